using System.Numerics;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>
/// A lawn with two crossing gravel paths and a low hedge round it, open where the paths leave.
/// Benches, trees and the fountain are placed as their own objects.
/// </summary>
public sealed class Park : Behaviour
{
    [DataRange(1, 500)]
    public float width = 24f;
    [DataRange(1, 500)]
    public float depth = 20f;
    [DataRange(0, 50)]
    public float pathWidth = 2.4f;
    [DataRange(0, 10)]
    public float hedgeHeight = 0.8f;
    public Color lawnColor = new(0.85f, 1f, 0.8f);
    public Color pathColor = new(0.86f, 0.78f, 0.64f);

    protected override void Awake()
    {
        if (Transform.Find("Lawn") != null) return;
        WorldKit.Part(SceneObject, "Lawn", WorldKit.Plane(width, depth, 0.5f), WorldKit.Lit(lawnColor, "grass"), new Vector3(0, 0.015f, 0));
        var paths = new WorldKit.Batch();
        paths.Add(WorldKit.Plane(pathWidth, depth, 0.5f), new Vector3(0, 0.03f, 0));
        paths.Add(WorldKit.Plane((width - pathWidth) * 0.5f, pathWidth, 0.5f), new Vector3(-(width + pathWidth) * 0.25f, 0.03f, 0));
        paths.Add(WorldKit.Plane((width - pathWidth) * 0.5f, pathWidth, 0.5f), new Vector3((width + pathWidth) * 0.25f, 0.03f, 0));
        paths.Build(SceneObject, "Paths", WorldKit.Lit(pathColor, "paving"));

        var hedge = WorldKit.Child(SceneObject, "Hedge");
        var b = new WorldKit.Batch();
        var t = 0.6f;
        void Run(Vector3 c, Vector3 s)
        {
            if (s.X < 0.1f || s.Z < 0.1f) return;
            b.Add(WorldKit.Bevel(s, 0.12f), c);
            WorldKit.Solid(hedge, c, s);
        }
        var y = hedgeHeight * 0.5f;
        // The long sides run out to the outer corners, over the ends of the short sides: a corner is one
        // square edge to slide round, not a notch between two box ends that catches the player.
        var outer = width * 0.5f + t * 0.5f;
        var seg = outer - pathWidth * 0.5f - 0.2f;
        foreach (var z in new[] { -depth * 0.5f, depth * 0.5f })
        {
            Run(new Vector3(-(outer - seg * 0.5f), y, z), new Vector3(seg, hedgeHeight, t));
            Run(new Vector3(outer - seg * 0.5f, y, z), new Vector3(seg, hedgeHeight, t));
        }
        var segZ = (depth - pathWidth) * 0.5f - 0.2f;
        foreach (var x in new[] { -width * 0.5f, width * 0.5f })
        {
            Run(new Vector3(x, y, -(depth * 0.5f - segZ * 0.5f)), new Vector3(t, hedgeHeight, segZ));
            Run(new Vector3(x, y, depth * 0.5f - segZ * 0.5f), new Vector3(t, hedgeHeight, segZ));
        }
        b.Build(hedge, "Bushes", WorldKit.Lit(new Color(0.36f, 0.55f, 0.28f), "plaster"));
    }
}
