using System.Collections;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>A cabinet that opens once and stays open; what it holds is reachable a second later.</summary>
public sealed class CabinetScript : Behaviour, IRemembered
{
    public const string OpenClip = "Open";

    public bool isOpened;
    public SceneObject? itemInCabinet;

    protected override void Start()
    {
        if (!isOpened) DrawerScript.SetHeldCollider(itemInCabinet, false);
    }

    /// <summary>Puts back an opened cabinet: open, its own sphere off and what it holds reachable.</summary>
    public bool Restore(int state)
    {
        if (state != WorldState.Open) return true;
        isOpened = true;
        DrawerScript.PoseAtEnd(GetComponent<Larkspan.Platform.Animation.Animation>(), OpenClip);
        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) sphere.Enabled = false;
        DrawerScript.SetHeldCollider(itemInCabinet, true);
        return true;
    }

    public void Open()
    {
        if (isOpened) return;
        isOpened = true;
        AudioManager.Instance!.Play_Audio_Cabinet_Open();
        DrawerScript.PlayClip(this, OpenClip);
        // The cabinet's own sphere is what the player aimed at; off, the ray reaches what is inside.
        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) sphere.Enabled = false;
        StartCoroutine(ActivateInsideCollider());
        GameEvents.Emit(this, "cabinet", ("cabinet", SceneObject), ("state", "opened"));
        WorldState.Report(SceneObject, WorldState.Open);
    }

    public IEnumerator ActivateInsideCollider()
    {
        yield return Wait.Seconds(1f);
        DrawerScript.SetHeldCollider(itemInCabinet, true);
    }
}
