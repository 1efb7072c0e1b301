/*
 * Awake assembles the fountain from primitive parts and keeps the water's material in a field;
 * Update then moves that material's texture offset each frame. The pool and the small top disc
 * share the material, so one write scrolls both.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>A round stone fountain whose water surface scrolls its texture (its own material copy).</summary>
public sealed class Fountain : Behaviour
{
    [DataRange(0.1, 100)]
    public float radius = 2.2f;
    public float scrollSpeed = 0.08f;
    public Color waterColor = new(0.45f, 0.66f, 0.80f, 1f);

    private Material? _water;
    private Vector2 _offset;

    protected override void Awake()
    {
        // With a "Basin" child already there nothing is built and _water stays null, so Update
        // leaves the water still.
        if (Transform.Find("Basin") != null) return;
        var stone = WorldKit.Lit(new Color(0.86f, 0.82f, 0.74f), "paving");
        var basin = WorldKit.Part(SceneObject, "Basin", WorldKit.Cylinder(radius, 0.6f, 24), stone, new Vector3(0, 0.3f, 0));
        // The box hangs on the basin's own object, already raised 0.3, hence the zero centre. It
        // is square: at radius 2.2 its sides are 3.52, inside the round rim at the middles and
        // past it at the corners.
        WorldKit.Solid(basin.SceneObject, Vector3.Zero, new Vector3(radius * 1.6f, 0.6f, radius * 1.6f));
        var water = WorldKit.Part(SceneObject, "Water", WorldKit.Cylinder(radius - 0.18f, 0.04f, 24), WorldKit.Lit(waterColor, "asphalt"), new Vector3(0, 0.62f, 0));
        _water = water.InstanceMaterial;
        _water.EmissionColor = new Color(0.05f, 0.12f, 0.16f);
        _water.EnableKeyword(Material.EmissionKeyword);
        WorldKit.Part(SceneObject, "Column", WorldKit.Cylinder(0.22f, 1.6f, 12), stone, new Vector3(0, 1.2f, 0));
        WorldKit.Part(SceneObject, "Bowl", WorldKit.Cylinder(0.8f, 0.18f, 18), stone, new Vector3(0, 1.95f, 0));
        WorldKit.Part(SceneObject, "TopWater", WorldKit.Cylinder(0.68f, 0.04f, 18), _water, new Vector3(0, 2.05f, 0));
        WorldKit.Part(SceneObject, "Finial", WorldKit.Sphere(0.16f, 10, 6), stone, new Vector3(0, 2.25f, 0));
    }

    protected override void Update()
    {
        if (_water == null) return;
        _offset.X += scrollSpeed * Time.DeltaTime;
        _offset.Y += scrollSpeed * 0.5f * Time.DeltaTime;
        // Taking off a whole texture width keeps the offset small without a visible jump where the
        // texture repeats; at 0.08 a second X wraps about every 12.5 seconds.
        if (_offset.X > 1f) _offset.X -= 1f;
        if (_offset.Y > 1f) _offset.Y -= 1f;
        _water.MainTextureOffset = _offset;
    }

    /// <summary>The scrolled offset so far (the water's texture offset).</summary>
    public Vector2 Offset => _offset;
}
