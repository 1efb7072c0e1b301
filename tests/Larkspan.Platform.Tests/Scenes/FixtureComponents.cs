/*
 * Supplies the components and records that test scenes name in their JSON, so that the loader has
 * real types to fill. FixtureDoor spreads over many kinds of field, from numbers and enums to
 * references, lists and events, while the smaller types each bring one special case. Type and
 * member names are matched by scene text, so renaming one breaks the scenes that use it.
 */
using System.Numerics;
using Larkspan.Platform.Input;

namespace Larkspan.Platform.Tests.Scenes;

// Component and record types that the fixture scenes name.

public enum DoorMode { Closed, Open, Locked }

[Serializable]
public sealed class DoorSound
{
    public string Clip = "";
    public float Volume = 1f;
}

[Serializable]
public struct SwingRange
{
    public float Min;
    public float Max;
}

/// <summary>An asset-like type the loader only knows through a registered converter.</summary>
public sealed record FixtureClip(string Name);

/// <summary>
/// Many fields start at something other than the type's default, such as Speed 1 or Turn as
/// identity, so a test can tell a key left out from one set to zero.
/// </summary>
public sealed class FixtureDoor : Behaviour
{
    public FixtureClip? Clip;
    public float Speed = 1f;
    public int Steps;
    public long Big;
    public double Exact;
    public string Label = "door";
    public bool Locked;
    public DoorMode Mode;
    public KeyCode OpenKey = KeyCode.None;
    public Color Tint = Color.White;
    public Color Glow;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Weights;
    public Quaternion Turn = Quaternion.Identity;
    /// <summary>
    /// Null means no value was given, which stays distinct from a written 0.
    /// </summary>
    public float? Optional;
    public SceneObject? Target;
    public Transform? Pivot;
    public FixtureCounter? Counter;
    public List<SceneObject> Stops = new();
    public FixtureCounter[] Counters = Array.Empty<FixtureCounter>();
    public List<Color> Palette = new();
    public KeyCode[] Keys = Array.Empty<KeyCode>();
    public DoorSound Sound = new();
    public SwingRange Swing;
    public List<DoorSound> Sounds = new();
    public WiredEvent OnOpen = new();
    public SceneObject? Spawn;
    public int Property { get; set; }

    /// <summary>What Awake saw: references are bound before any component wakes.</summary>
    public string? TargetSeenInAwake;

    /// <summary>
    /// Copies the name at wake time, so a reference bound later would leave null here even if
    /// Target is set in the end.
    /// </summary>
    protected override void Awake() => TargetSeenInAwake = Target?.Name;
}

public sealed class FixtureCounter : Behaviour
{
    public int Hits;
    public int Step = 1;

    public void Hit() => Hits += Step;
    private void Reset() => Hits = 0;
}

public sealed class FixtureCrate : Component
{
    public float Weight = 1f;

    /// <summary>
    /// The limits apply to Size alone; Weight has none.
    /// </summary>
    [Larkspan.Platform.Scenes.DataRange(0.01, 500)]
    public float Size = 1f;
    public string Label = "";
    public FixtureHinge? Hinge;
}

public sealed class FixtureHinge : Component
{
    public float Angle;
}

public sealed class FixturePicky : Component
{
    private int _limit;

    public int Limit
    {
        get => _limit;
        // Zero is accepted. A value of -1 throws before the assignment, so the old limit stays.
        set => _limit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }
}

/// <summary>Fields that share their names with the entry's own keys.</summary>
public sealed class FixtureTyped : Component
{
    /// <summary>
    /// The lower-case names are deliberate, as they must equal the JSON keys.
    /// </summary>
    public DoorMode type;
    public bool enabled;
}
