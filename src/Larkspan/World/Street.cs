using System.Numerics;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>
/// A stretch of road along local Z with a raised pavement on each side. Pavements can be cut where
/// another street joins (<see cref="leftGaps"/>, <see cref="rightGaps"/>: [from, to] along the length, from the start).
/// The origin is the middle of the road; segments should meet, not overlap, so road surfaces never fight.
/// </summary>
public sealed class Street : Behaviour
{
    [DataRange(0.5, 2000)]
    public float length = 60f;
    [DataRange(0.5, 200)]
    public float width = 8f;
    [DataRange(0, 50)]
    public float pavementWidth = 3f;
    [DataRange(0, 2)]
    public float kerbHeight = 0.15f;
    public bool leftPavement = true;
    public bool rightPavement = true;
    public Vector2[] leftGaps = Array.Empty<Vector2>();
    public Vector2[] rightGaps = Array.Empty<Vector2>();
    public Color pavementColor = new(0.86f, 0.82f, 0.76f);

    /// <summary>"road" has a centre line; "asphalt" is plain (squares, lanes).</summary>
    public string surface = "road";

    protected override void Awake()
    {
        if (Transform.Find("Road") != null) return;
        WorldKit.Part(SceneObject, "Road", WorldKit.Plane(width, length, 1f / width), WorldKit.Lit(Color.White, surface),
            new Vector3(0, 0.02f, 0));
        var paving = WorldKit.Lit(pavementColor, "paving");
        if (leftPavement) Side(-1, leftGaps, paving);
        if (rightPavement) Side(1, rightGaps, paving);
    }

    private void Side(int sign, Vector2[] gaps, Platform.Rendering.Material paving)
    {
        var side = WorldKit.Child(SceneObject, sign < 0 ? "PavementLeft" : "PavementRight", new Vector3(sign * (width + pavementWidth) * 0.5f, 0, 0));
        var batch = new WorldKit.Batch();
        var from = 0f;
        var sorted = (Vector2[])gaps.Clone();
        Array.Sort(sorted, (a, b) => a.X.CompareTo(b.X));
        foreach (var g in sorted)
        {
            Slab(side, batch, from, g.X);
            from = g.Y;
        }
        Slab(side, batch, from, length);
        batch.Build(side, "Slabs", paving);
    }

    private void Slab(SceneObject side, WorldKit.Batch batch, float from, float to)
    {
        if (to - from < 0.05f) return;
        var c = new Vector3(0, kerbHeight * 0.5f, -length * 0.5f + (from + to) * 0.5f);
        var s = new Vector3(pavementWidth, kerbHeight, to - from);
        batch.Add(WorldKit.Bevel(s, 0.03f, 0.5f), c);
        WorldKit.Solid(side, c, s);
    }
}
