using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// A light: directional (the sun, shining along the transform's forward), point or spot.
/// The renderer uses one directional light and the 8 point/spot lights nearest the camera.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Point and spot: distance at which the light has faded out.</summary>
    public float Range = 10f;

    /// <summary>Spot: full cone angle in degrees.</summary>
    public float SpotAngle = 30f;

    /// <summary>
    /// Point and spot: the room the light is shut in, a box in the light's own space (centre and size); a zero
    /// size leaves it open. Without shadows a lamp indoors would shine through its walls onto the street, so a
    /// light in a room lights only what lies wholly inside the box.
    /// </summary>
    public Vector3 RoomCenter;
    public Vector3 RoomSize;

    // Kept by the ground light map: whether this light is baked into it, and how long it has stood still.
    internal bool InGroundMap;
    internal int SeenVersion = -1;
    internal int StillFrames;

    public bool HasRoom => RoomSize.X > 0f && RoomSize.Y > 0f && RoomSize.Z > 0f;

    protected override void OnEnable() => Engine.Module<RenderModule>().AddLight(this);

    protected override void OnDisable() => Engine.FindModule<RenderModule>()?.RemoveLight(this);
}
