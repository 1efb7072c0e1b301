/*
 * Assembles the boat from primitive parts under one "Hull" child when the object wakes. The three
 * public colours are read only then, so a later change to them does not repaint the parts. Parts
 * are placed in the hull's own space, with y = 0 at the keel and the bow towards +z.
 */
using System.Numerics;
using Larkspan;

/// <summary>A small fishing boat built at load: a hull with a pointed bow, a wheelhouse, a mast and a rail. Faces +z.</summary>
public sealed class StoryBoat : Behaviour
{
    public Color hull = new(0.2f, 0.35f, 0.55f);
    public Color deck = new(0.62f, 0.45f, 0.28f);
    public Color cabin = new(0.94f, 0.94f, 0.9f);

    protected override void Awake()
    {
        // A boat that already has a "Hull" child is left alone, so waking twice does not double
        // the parts.
        if (Transform.Find("Hull") != null) return;
        var paint = WorldKit.Lit(hull);
        var root = WorldKit.Child(SceneObject, "Hull");
        WorldKit.Part(root, "Body", WorldKit.Bevel(new Vector3(2.4f, 1.1f, 5.2f), 0.2f), paint, new Vector3(0, 0.55f, -0.4f));
        // The bow: two boxes turned in to a point.
        WorldKit.Part(root, "BowL", WorldKit.Box(new Vector3(0.35f, 1.1f, 2.0f)), paint, new Vector3(-0.52f, 0.55f, 2.6f), new Vector3(0, 30, 0));
        WorldKit.Part(root, "BowR", WorldKit.Box(new Vector3(0.35f, 1.1f, 2.0f)), paint, new Vector3(0.52f, 0.55f, 2.6f), new Vector3(0, -30, 0));
        WorldKit.Part(root, "BowFill", WorldKit.Box(new Vector3(1.3f, 1.1f, 1.2f)), paint, new Vector3(0, 0.55f, 2.2f));
        // 0.04 wider than the body, so it stands 0.02 proud on each side instead of sharing the
        // hull's surface.
        WorldKit.Part(root, "Stripe", WorldKit.Box(new Vector3(2.44f, 0.12f, 5.0f)), WorldKit.Lit(new Color(0.85f, 0.2f, 0.15f)), new Vector3(0, 0.95f, -0.4f));
        WorldKit.Part(root, "Deck", WorldKit.Box(new Vector3(2.1f, 0.06f, 5.4f)), WorldKit.Lit(deck, "wood"), new Vector3(0, 1.1f, 0f));
        var white = WorldKit.Lit(cabin, "plaster");
        // Spans y 1.10 to 2.40 (1.75 ± 0.65), so it rises from the hull's top and meets the roof's
        // underside at 2.40.
        WorldKit.Part(root, "Wheelhouse", WorldKit.Bevel(new Vector3(1.5f, 1.3f, 1.5f), 0.08f), white, new Vector3(0, 1.75f, -1.4f));
        WorldKit.Part(root, "Roof", WorldKit.Box(new Vector3(1.7f, 0.1f, 1.7f)), paint, new Vector3(0, 2.45f, -1.4f));
        var glass = WorldKit.Lit(new Color(0.55f, 0.7f, 0.8f), "", new Color(0.1f, 0.14f, 0.18f));
        // The wheelhouse front lies at z = -1.4 + 0.75 = -0.65, so this thin pane rests just
        // outside it.
        WorldKit.Part(root, "Window", WorldKit.Box(new Vector3(1.2f, 0.45f, 0.04f)), glass, new Vector3(0, 1.95f, -0.63f));
        var pole = WorldKit.Lit(new Color(0.85f, 0.82f, 0.75f));
        WorldKit.Part(root, "Mast", WorldKit.Cylinder(0.05f, 3.2f, 8), pole, new Vector3(0, 2.7f, 0.8f));
        WorldKit.Part(root, "Boom", WorldKit.Cylinder(0.035f, 1.8f, 8), pole, new Vector3(0, 2.2f, 1.5f), new Vector3(80, 0, 0));
        foreach (var x in new[] { -1.05f, 1.05f })
            WorldKit.Part(root, "Rail", WorldKit.Box(new Vector3(0.04f, 0.04f, 3.0f)), pole, new Vector3(x, 1.45f, 0.6f));
    }
}
