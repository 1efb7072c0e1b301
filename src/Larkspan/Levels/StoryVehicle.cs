/*
 * Builds a bus or a car from one set of proportions when the object wakes: the flag picks length,
 * width and height, and nearly every part is sized from those three. The flag and paint are read
 * only then.
 */
using System.Numerics;
using Larkspan;

/// <summary>A bus or a small car built at load: a bevelled body, a band of windows, a roof and four wheels. Faces +z.</summary>
public sealed class StoryVehicle : Behaviour
{
    public bool bus;
    public Color paint = new(0.85f, 0.3f, 0.2f);

    protected override void Awake()
    {
        if (Transform.Find("Body") != null) return;
        var length = bus ? 9f : 4.2f;
        var width = bus ? 2.5f : 1.8f;
        var height = bus ? 2.6f : 1.2f;
        var body = WorldKit.Child(SceneObject, "Body");
        // The underside is at 0.45, level with the wheel centres, so a car's shell runs from 0.45
        // to 1.65.
        WorldKit.Part(body, "Shell", WorldKit.Bevel(new Vector3(width, height, length), 0.18f), WorldKit.Lit(paint), new Vector3(0, 0.45f + height * 0.5f, 0));
        var glass = WorldKit.Lit(new Color(0.55f, 0.7f, 0.8f), "", new Color(0.15f, 0.2f, 0.25f));
        WorldKit.Part(body, "Windows", WorldKit.Box(new Vector3(width + 0.04f, height * 0.38f, length * 0.86f)), glass, new Vector3(0, 0.45f + height * 0.7f, 0));
        WorldKit.Part(body, "Windscreen", WorldKit.Box(new Vector3(width * 0.86f, height * 0.4f, 0.06f)), glass, new Vector3(0, 0.45f + height * 0.68f, length * 0.5f + 0.01f));
        // A car's cabin spans 1.60 to 2.30, sinking 0.05 into the shell so that no gap shows.
        if (!bus) WorldKit.Part(body, "Cabin", WorldKit.Bevel(new Vector3(width * 0.9f, 0.7f, length * 0.55f), 0.15f), WorldKit.Lit(paint), new Vector3(0, 0.45f + height + 0.3f, -0.2f));
        var tyre = WorldKit.Lit(new Color(0.1f, 0.1f, 0.11f));
        // Wheels sit on the shell's side planes, at x = ±0.9 and z = ±1.344 for a car; the quarter
        // turn about z lays each axle across the vehicle.
        foreach (var x in new[] { -width * 0.5f, width * 0.5f })
            foreach (var z in new[] { -length * 0.32f, length * 0.32f })
                WorldKit.Part(body, "Wheel", WorldKit.Cylinder(0.45f, 0.3f, 14), tyre, new Vector3(x, 0.45f, z), new Vector3(0, 0, 90));
    }
}
