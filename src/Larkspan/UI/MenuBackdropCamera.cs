using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>
/// Circles the camera slowly around a point of the town behind the title screen, always looking at it.
/// Gives the scene a sky of its own when nothing else set one.
/// </summary>
public sealed class MenuBackdropCamera : Behaviour
{
    public Vector3 Target = new(0f, 2f, 0f);
    public float Radius = 22f;
    public float Height = 7f;

    /// <summary>Degrees per second; the menu keeps turning while a paused game's time scale is restored.</summary>
    public float Speed = 4f;

    public float StartAngle = 200f;
    public bool MakeSky = true;
    public Color SkyTop = new(0.30f, 0.50f, 0.82f);
    public Color SkyHorizon = new(0.95f, 0.78f, 0.60f);
    public Color SkyGround = new(0.45f, 0.40f, 0.36f);

    private float _angle;

    protected override void Awake()
    {
        _angle = StartAngle;
        if (MakeSky && RenderSettings.Skybox == null) RenderSettings.Skybox = Material.CreateSky(SkyTop, SkyHorizon, SkyGround);
        Place();
    }

    protected override void LateUpdate()
    {
        _angle = (_angle + Speed * Time.UnscaledDeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        var a = _angle * MathF.PI / 180f;
        var position = Target + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = position;
        Transform.Rotation = Platform.Core.Transform.LookRotation(Vector3.Normalize(Target - position), Vector3.UnitY);
    }
}
