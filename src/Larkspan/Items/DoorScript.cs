using System.Collections;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>
/// A hinged door leaf, alone or one of a pair, optionally locked by a numbered key. The swing is the leaf's
/// opening clip; closing plays it backwards from its end.
/// </summary>
public sealed class DoorScript : Behaviour, IRemembered
{
    public const string LockedMessage = "It is locked. Need the right Key!";
    public const string LeftClip = "Custom_Animation_DoorLeft_Open";
    public const string RightClip = "Custom_Animation_DoorRight_Open";
    public const float PartnerRadius = 7f;
    public const float TryInterval = 1f;
    public const float OpenDelay = 0.5f;

    public bool isLocked;
    public bool giveLockMessage;
    public bool isOpened;
    public int KeyID_ToOpen;
    private Larkspan.Platform.Animation.Animation? animation;
    public bool leftDoor;
    private float LastTimeTry;

    /// <summary>The building this door lets into; the objective arrow leads to it while the door is shut.</summary>
    public Building? opensInto;

    /// <summary>The other leaf of a pair, when the scene names it; otherwise the nearby search decides.</summary>
    public DoorScript? partnerDoor;

    private readonly List<Collider> _nearby = new();

    protected override void Start()
    {
        animation = GetComponent<Larkspan.Platform.Animation.Animation>();
        // Naming one leaf's partner pairs both ways.
        if (partnerDoor != null && partnerDoor.partnerDoor == null) partnerDoor.partnerDoor = this;
    }

    public void TryToOpen() => Try(openOnly: false);

    /// <summary>The player's try: true when the door opened or was unlocked (it swings open half a second later).</summary>
    public bool TryOpen() => Try(openOnly: false);

    /// <summary>Puts back what the world state kept: unlocked, and standing open at the end of its swing.</summary>
    public bool Restore(int state)
    {
        isLocked = false;
        if (state != WorldState.Open) return true;
        isOpened = true;
        animation ??= GetComponent<Larkspan.Platform.Animation.Animation>();
        DrawerScript.PoseAtEnd(animation, leftDoor ? LeftClip : RightClip);
        return true;
    }

    /// <summary>Opens from a wired message: unlocks both leaves and never shuts one that already stands open.</summary>
    public void UnlockAndOpen()
    {
        isLocked = false;
        var partner = FindPartner();
        if (partner != null) partner.isLocked = false;
        StartCoroutine(OpenSequence(openOnly: true));
    }

    public IEnumerator OpenTheDoor() => OpenSequence(openOnly: false);

    private IEnumerator OpenSequence(bool openOnly)
    {
        // Let the delayed try through the one-second throttle that the unlocking try just started.
        LastTimeTry -= 1f;
        yield return Wait.Seconds(OpenDelay);
        Try(openOnly);
    }

    private bool Try(bool openOnly)
    {
        var now = Time.Elapsed;
        if (!(now > LastTimeTry + TryInterval)) return false;
        LastTimeTry = now;

        if (isLocked)
        {
            if (HeroPlayerScript.Instance!.Keys_Grabbed.Contains(KeyID_ToOpen))
            {
                isLocked = false;
                AudioManager.Instance!.Play_Door_UnLock();
                GameEvents.Emit(this, "door", ("door", SceneObject), ("state", "unlocked"), ("key", KeyID_ToOpen));
                var partner = FindPartner();
                if (partner != null)
                {
                    partner.isLocked = false;
                    partner.StartCoroutine(partner.OpenTheDoor());
                }
                StartCoroutine(OpenTheDoor());
                WorldState.Report(SceneObject, WorldState.Unlocked);
                return true;
            }
            AudioManager.Instance!.Play_Door_TryOpen();
            if (giveLockMessage) GameCanvas.Instance!.ShowWarningPanel(LockedMessage, false);
            GameEvents.Emit(this, "door", ("door", SceneObject), ("state", "refused"), ("key", KeyID_ToOpen));
            return false;
        }

        // The partner's own search finds this leaf, whose throttle was just set, so the nesting stops there.
        FindPartner()?.Try(openOnly);

        if (isOpened)
        {
            if (openOnly) return false;
            isOpened = false;
            AudioManager.Instance!.Play_Door_Close();
            PlaySwing(backwards: true);
            GameEvents.Emit(this, "door", ("door", SceneObject), ("state", "closed"));
            WorldState.Report(SceneObject, WorldState.Unlocked);
            return false;
        }
        else
        {
            PlaySwing(backwards: false);
            isOpened = true;
            AudioManager.Instance!.Play_Door_Wooden_Open();
            GameEvents.Emit(this, "door", ("door", SceneObject), ("state", "opened"));
            WorldState.Report(SceneObject, WorldState.Open);
            return true;
        }
    }

    private void PlaySwing(bool backwards)
    {
        animation ??= GetComponent<Larkspan.Platform.Animation.Animation>();
        if (animation == null) return;
        var name = leftDoor ? LeftClip : RightClip;
        if (animation.GetClip(name) == null)
        {
            Log.Warning($"{SceneObject.Path}: door has no clip '{name}'");
            return;
        }
        var state = animation[name];
        state.time = backwards ? state.length : 0f;
        state.speed = backwards ? -1f : 1f;
        animation.Play(name);
    }

    /// <summary>
    /// The other leaf of this door's pair, or null. A named partner wins; otherwise the first door within
    /// 7 units counts only when it takes the same key and its own search finds this door back, so a key
    /// never opens an unrelated door that happens to stand close by.
    /// </summary>
    public DoorScript? FindPartner()
    {
        if (partnerDoor != null)
        {
            if (partnerDoor.IsDestroyed) return null;
            partnerDoor.partnerDoor ??= this;
            return partnerDoor;
        }
        var found = NearestByQuery();
        if (found == null || found.KeyID_ToOpen != KeyID_ToOpen) return null;
        if (found.partnerDoor != null) return found.partnerDoor == this ? found : null;
        return found.NearestByQuery() == this ? found : null;
    }

    /// <summary>The first door collider in the 7-unit sphere that is not this leaf.</summary>
    private DoorScript? NearestByQuery()
    {
        _nearby.Clear();
        Engine.Module<PhysicsWorld>().OverlapSphere(Transform.Position, PartnerRadius, _nearby);
        DoorScript? first = null;
        for (var i = 0; i < _nearby.Count && first == null; i++)
        {
            var c = _nearby[i];
            if (c.Transform == Transform) continue;
            var door = c.SceneObject.GetComponent<DoorScript>();
            if (door != null && !door.IsDestroyed) first = door;
        }
        _nearby.Clear();
        return first;
    }
}
