/*
 * Builds a lamp post from simple parts with a point light, and switches light and head together.
 * Awake creates the parts and keeps the light and the head's renderer in fields; SetLit later
 * changes those two. Height, light colour, intensity and range are read only while building.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>A lamp post with a warm point light; a day-night clock switches it with <see cref="SetLit"/>.</summary>
public sealed class StreetLamp : Behaviour
{
    [DataRange(0.5, 50)]
    public float height = 4.2f;
    public bool lit = true;
    public Color lightColor = new(1f, 0.78f, 0.48f);
    [DataRange(0)]
    public float intensity = 1.4f;
    [DataRange(0, 500)]
    public float range = 11f;

    /// <summary>
    /// Null until Awake builds the lamp. A SetLit call before that just records lit, which Awake
    /// then applies to both light and head.
    /// </summary>
    private Light? _light;
    private MeshRenderer? _head;

    public Light? Light => _light;

    protected override void Awake()
    {
        if (Transform.Find("Pole") != null) return;
        var iron = WorldKit.Lit(new Color(0.20f, 0.22f, 0.24f));
        WorldKit.Part(SceneObject, "Base", WorldKit.Cylinder(0.16f, 0.5f, 10), iron, new Vector3(0, 0.25f, 0));
        var pole = WorldKit.Part(SceneObject, "Pole", WorldKit.Cylinder(0.07f, height, 8), iron, new Vector3(0, height * 0.5f, 0));
        // The pole's object already sits at half height, so the collider's centre is zero; the box
        // is 0.3 wide around a shaft 0.14 across.
        WorldKit.Solid(pole.SceneObject, Vector3.Zero, new Vector3(0.3f, height, 0.3f));
        WorldKit.Part(SceneObject, "Cap", WorldKit.Cone(0.34f, 0.3f, 10), iron, new Vector3(0, height + 0.52f, 0));
        _head = WorldKit.Part(SceneObject, "Head", WorldKit.Cylinder(0.2f, 0.42f, 10), HeadMaterial(lit), new Vector3(0, height + 0.18f, 0));
        var lightObj = WorldKit.Child(SceneObject, "Light", new Vector3(0, height, 0));
        _light = lightObj.AddComponent<Light>();
        _light.Type = LightType.Point;
        _light.Color = lightColor;
        _light.Intensity = intensity;
        _light.Range = range;
        _light.Enabled = lit;
    }

    /// <summary>Turns the lamp on or off (light and glowing glass).</summary>
    public void SetLit(bool on)
    {
        lit = on;
        if (_light != null) _light.Enabled = on;
        if (_head != null) _head.Material = HeadMaterial(on);
    }

    private static Material HeadMaterial(bool on) =>
        on ? WorldKit.Glow(new Color(1f, 0.88f, 0.62f)) : WorldKit.Lit(new Color(0.75f, 0.74f, 0.68f));
}
