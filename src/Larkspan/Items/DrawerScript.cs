using System.Collections;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>A drawer that slides out and in, optionally locked; what lies in it is reachable a second after it opens.</summary>
public sealed class DrawerScript : Behaviour, IRemembered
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

    private bool _openedBefore;

    protected override void Start()
    {
        // A drawer the world state put back as opened before keeps what it holds reachable.
        if (!_openedBefore) SetHeldCollider(itemInDrawer, false);
    }

    public void Interact() => TryInteract();

    /// <summary>The player's use: true when the drawer opened (closing, a refusal or a throttled try is false).</summary>
    public bool TryInteract()
    {
        if (isOpened)
        {
            isOpened = false;
            AudioManager.Instance!.Play_Audio_Drawer_Open();
            PlayClip(this, CloseClip);
            GameEvents.Emit(this, "drawer", ("drawer", SceneObject), ("state", "closed"));
            WorldState.Report(SceneObject, WorldState.Unlocked);
            return false;
        }
        var now = Time.Elapsed;
        if (!(now > LastTimeTry + TryInterval)) return false;
        LastTimeTry = now;

        if (isLocked)
        {
            if (!HeroPlayerScript.Instance!.Keys_Grabbed.Contains(KeyID_ToOpen))
            {
                AudioManager.Instance!.Play_Door_TryOpen();
                GameCanvas.Instance!.Show_WarningShort(LockedMessage);
                GameEvents.Emit(this, "drawer", ("drawer", SceneObject), ("state", "refused"), ("key", KeyID_ToOpen));
                return false;
            }
            isLocked = false;
            AudioManager.Instance!.Play_Door_UnLock();
        }

        isOpened = true;
        AudioManager.Instance!.Play_Audio_Drawer_Open();
        PlayClip(this, OpenClip);
        StartCoroutine(ActivateInsideCollider());
        GameEvents.Emit(this, "drawer", ("drawer", SceneObject), ("state", "opened"));
        WorldState.Report(SceneObject, WorldState.Open);
        return true;
    }

    /// <summary>Puts back what the world state kept: unlocked, what it holds reachable, and out when it stood open.</summary>
    public bool Restore(int state)
    {
        isLocked = false;
        _openedBefore = true;
        SetHeldCollider(itemInDrawer, true);
        if (state != WorldState.Open) return true;
        isOpened = true;
        PoseAtEnd(GetComponent<Larkspan.Platform.Animation.Animation>(), OpenClip);
        return true;
    }

    /// <summary>Shows a clip's last pose at once, as if it had played to its end.</summary>
    internal static void PoseAtEnd(Larkspan.Platform.Animation.Animation? anim, string clip)
    {
        if (anim == null || anim.GetClip(clip) == null) return;
        anim.Play(clip);
        var state = anim[clip];
        state.speed = 1f;
        state.time = state.length;
        anim.Sample();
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
