/*
 * Builds the fence once, in Awake: pickets, rails and posts are gathered in one batch that becomes
 * the "Pickets" child, and a single box stands in for them in collisions.
 */
using System.Numerics;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>A picket fence along local X from 0 to <see cref="length"/>, baked into one mesh, with one collider.</summary>
public sealed class Fence : Behaviour
{
    [DataRange(0.1, 500)]
    public float length = 6f;
    [DataRange(0.05, 20)]
    public float height = 1.0f;
    [DataRange(0.02, 50)]
    public float spacing = 0.22f;
    public Color color = new(0.93f, 0.91f, 0.86f);

    protected override void Awake()
    {
        if (Transform.Find("Pickets") != null) return;
        var b = new WorldKit.Batch();
        // At least two, since the step divides by count - 1. Gaps stretch to end on the last
        // picket: length 6, spacing 0.22 gives 28 pickets about 0.222 apart.
        var count = Math.Max(2, (int)(length / spacing) + 1);
        var picket = WorldKit.Box(new Vector3(0.08f, height, 0.03f));
        for (var i = 0; i < count; i++)
            b.Add(picket, new Vector3(i * (length / (count - 1)), height * 0.5f, 0));
        var rail = WorldKit.Box(new Vector3(length, 0.07f, 0.03f));
        b.Add(rail, new Vector3(length * 0.5f, height * 0.3f, 0.03f));
        b.Add(rail, new Vector3(length * 0.5f, height * 0.75f, 0.03f));
        // Counts bays, not posts: length 6 gives 3 bays and 4 posts. Below 2 it is 0, leaving one
        // post at the start.
        var posts = (int)(length / 2f);
        for (var i = 0; i <= posts; i++)
            b.Add(WorldKit.Box(new Vector3(0.1f, height + 0.12f, 0.1f)), new Vector3(i * (length / Math.Max(posts, 1)), (height + 0.12f) * 0.5f, 0.05f));
        b.Build(SceneObject, "Pickets", WorldKit.Lit(color, "wood"));
        WorldKit.Solid(SceneObject, new Vector3(length * 0.5f, height * 0.5f, 0.03f), new Vector3(length, height, 0.16f));
    }
}
