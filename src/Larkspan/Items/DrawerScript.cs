using System.Collections;
using Larkspan.Platform;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>A drawer that slides out and in, optionally locked; what lies in it is reachable a second after it opens.</summary>
public sealed class DrawerScript : Behaviour
{
    public const string LockedMessage = "Locked! Find the key.";
    public const string OpenClip = "DrawerOpen";
    public const string CloseClip = "DrawerClose";
    public const float TryInterval = 1f;
    public const float RevealDelay = 1f;

    public bool isOpened;
    public bool isLocked;
    public int KeyID_ToOpen;
    private float LastTimeTry;
    public SceneObject? itemInDrawer;

    protected override void Start() => SetHeldCollider(itemInDrawer, false);

    public void Interact()
    {
        if (isOpened)
        {
            isOpened = false;
            AudioManager.Instance.Play_Audio_Drawer_Open();
            PlayClip(this, CloseClip);
            GameEvents.Emit(this, "drawer", ("drawer", SceneObject.Path), ("state", "closed"));
            return;
        }
        var now = Time.Elapsed;
        if (!(now > LastTimeTry + TryInterval)) return;
        LastTimeTry = now;

        if (isLocked)
        {
            if (!HeroPlayerScript.Instance.Keys_Grabbed.Contains(KeyID_ToOpen))
            {
                AudioManager.Instance.Play_Door_TryOpen();
                GameCanvas.Instance.Show_WarningShort(LockedMessage);
                GameEvents.Emit(this, "drawer", ("drawer", SceneObject.Path), ("state", "refused"), ("key", KeyID_ToOpen));
                return;
            }
            isLocked = false;
            AudioManager.Instance.Play_Door_UnLock();
        }

        isOpened = true;
        AudioManager.Instance.Play_Audio_Drawer_Open();
        PlayClip(this, OpenClip);
        StartCoroutine(ActivateInsideCollider());
        GameEvents.Emit(this, "drawer", ("drawer", SceneObject.Path), ("state", "opened"));
    }

    public IEnumerator ActivateInsideCollider()
    {
        yield return Wait.Seconds(RevealDelay);
        SetHeldCollider(itemInDrawer, true);
    }

    /// <summary>The held object's first collider decides whether it can be targeted.</summary>
    internal static void SetHeldCollider(SceneObject? held, bool on)
    {
        if (held == null || held.IsDestroyed) return;
        var c = held.GetComponent<Collider>();
        if (c != null) c.Enabled = on;
    }

    internal static void PlayClip(Component owner, string clip)
    {
        var anim = owner.GetComponent<Larkspan.Platform.Animation.Animation>();
        if (anim == null) return;
        if (anim.GetClip(clip) == null)
        {
            Log.Warning($"{owner.SceneObject.Path}: no clip '{clip}'");
            return;
        }
        anim.Play(clip);
    }
}
