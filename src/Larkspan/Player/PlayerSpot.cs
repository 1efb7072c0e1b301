using System.Globalization;
using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan;

/// <summary>
/// Where the player stands and looks, and the box in their arms, kept in the save so that a restart resumes there
/// instead of at the spawn. Written at every normal exit, inside every world-changing action (so the spot commits
/// with it), and at least every <see cref="MovingInterval"/> seconds while the player moves.
/// </summary>
/// <remarks>
/// The key is "PlayerSpot/" + scene; its value "x y z yaw pitch" (invariant numbers), then the carried box's world
/// id if there is one. A spot with no ground under it or no room to stand is not used: the player starts at the spawn.
/// </remarks>
public sealed class PlayerSpot : Behaviour
{
    public const string KeyPrefix = "PlayerSpot/";
    public const float MovingInterval = 2f;

    // Moves smaller than these are standing still.
    private const float StillDistance = 0.05f;
    private const float StillDegrees = 2f;

    private string _key = "";
    private Vector3 _written;
    private float _writtenYaw;
    private float _writtenAt;
    private bool _restored;
    private string? _carry;
    private (float Yaw, float Pitch)? _view;
    private float _yaw;
    private float _pitch;
    private ItemScript? _carried;

    public static string KeyOf(string scene) => KeyPrefix + scene;

    protected override void Awake()
    {
        _key = KeyOf(SceneObject.Scene!.Name);
        Engine.SetService(this);
    }

    protected override void Start()
    {
        // Only a scene whose world is kept keeps the spot: a story level starts afresh every time.
        if (WorldState.Of(Engine) is not { IsDestroyed: false })
        {
            Enabled = false;
            return;
        }
        var saved = this.Store().GetString(_key, "");
        if (saved.Length == 0) return;
        if (!TryParse(saved, out var at, out var yaw, out var pitch, out _carry))
        {
            Log.Warning($"{this.Store().FilePath}: '{_key}' is not a spot ('{saved}'); the player starts at the spawn");
            return;
        }
        if (!Walkable(at))
        {
            Log.Info($"the saved spot {at} has no room to stand any more; the player starts at the spawn");
            _carry = null;
            return;
        }
        Transform.Position = at;
        _view = (yaw, pitch);
        _written = at;
        _writtenYaw = yaw;
    }

    protected override void Update()
    {
        if (!_restored)
        {
            // Every start-up is done (the world put back its boxes): a box that was in the arms goes back there.
            _restored = true;
            // The view after the camera rig's own start, which reads its angles from the scene.
            if (_view is var (yaw, pitch))
            {
                CameraScript.Instance?.SetView(yaw, pitch);
                GetComponent<FirstPersonController>()?.RotationUpdate();
            }
            if (_carry != null) TakeUp(_carry);
            _carry = null;
            _writtenAt = Time.Elapsed;
            return;
        }
        // Kept each frame: at the exit the rig and the hero may go before this does.
        if (CameraScript.Instance is { } rig)
        {
            _yaw = rig.h;
            _pitch = rig.v;
        }
        _carried = Carried();
        if (Time.Elapsed < _writtenAt + MovingInterval) return;
        _writtenAt = Time.Elapsed;
        if (Vector3.DistanceSquared(Transform.Position, _written) < StillDistance * StillDistance
            && MathF.Abs(_yaw - _writtenYaw) < StillDegrees) return;
        Write();
        this.Store().Save();
    }

    protected override void OnDestroy()
    {
        Engine.RemoveService(this);
        // Leaving the scene or the game: the store commits what is pending as it closes.
        if (_restored) Write(fresh: false);
    }

    /// <summary>Puts the spot (and the carried box) in the store's pending writes; the next save commits them.</summary>
    public void Write() => Write(fresh: true);

    /// <param name="fresh">False as the scene goes: the view and the box as last seen, the rig and the box going first.</param>
    private void Write(bool fresh)
    {
        if (!_restored || !IsAttached) return;
        var p = Transform.Position;
        if (fresh && CameraScript.Instance is { } rig)
        {
            _yaw = rig.h;
            _pitch = rig.v;
        }
        if (fresh) _carried = Carried();
        // A float's default format is already the shortest text that reads back the same; "R" gives that text too
        // but through a path that allocates beside the string.
        var text = string.Create(CultureInfo.InvariantCulture, $"{p.X} {p.Y} {p.Z} {_yaw} {_pitch}");
        if (_carried != null) text += " " + WorldState.IdOf(_carried);
        this.Store().SetString(_key, text);
        _written = p;
        _writtenYaw = _yaw;
    }

    private static ItemScript? Carried()
    {
        var hero = HeroPlayerScript.Instance;
        if (hero == null || !hero.isHoldingBox) return null;
        var item = hero.InteractableObject;
        return item != null && !item.IsDestroyed && item.GetComponent<BoxScript>() is { isHolding: true } ? item : null;
    }

    internal static bool TryParse(string text, out Vector3 at, out float yaw, out float pitch, out string? carry)
    {
        at = default;
        yaw = pitch = 0f;
        carry = null;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 5 or > 6) return false;
        Span<float> v = stackalloc float[5];
        for (var i = 0; i < 5; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        at = new Vector3(v[0], v[1], v[2]);
        yaw = v[3];
        pitch = v[4];
        if (parts.Length == 6) carry = parts[5];
        return true;
    }

    /// <summary>Ground under the feet and room for the body (nothing built or placed on the spot since).</summary>
    private bool Walkable(Vector3 feet)
    {
        var physics = Engine.Module<PhysicsWorld>();
        var player = 1 << GameLayers.Player;
        var ground = (GetComponent<FirstPersonController>()?.GroundLayers ?? -1) & ~player;
        if (!physics.Raycast(new Ray(feet + new Vector3(0, 0.5f, 0), -Vector3.UnitY), out var hit, 1.5f, ground, QueryTriggerInteraction.Ignore))
            return false;
        var solid = ~(player | (1 << GameLayers.Ground));
        for (var y = 0.45f; y < 1.8f; y += 0.45f)
            if (physics.CheckSphere(new Vector3(feet.X, hit.point.Y + y, feet.Z), 0.3f, solid, QueryTriggerInteraction.Ignore)) return false;
        return true;
    }

    private void TakeUp(string id)
    {
        var hero = HeroPlayerScript.Instance;
        if (hero == null || hero.isHoldingBox) return;
        foreach (var item in SceneObject.Scene!.FindObjectsOfType<ItemScript>())
        {
            if (item.IsDestroyed || WorldState.IdOf(item) != id || item.GetComponent<BoxScript>() is not { isHolding: false } box) continue;
            box.Interact();
            if (box.isHolding) hero.InteractableObject = item;
            return;
        }
    }
}
