/*
 * Builds a motionless figure in Awake, under a Figure child whose origin is at ground level
 * between the feet. Parts of one colour are gathered in a batch, and each batch is built as a
 * named child with its own material. The offsets are fixed numbers that depend on one another, so
 * resizing one part means moving its neighbours.
 */
using System.Numerics;

namespace Larkspan;

/// <summary>A standing person drawn from simple parts (legs, body, apron, arms, head, hair), facing local +Z; no colliders.</summary>
public sealed class PersonFigure : Behaviour
{
    public Color shirtColor = new(0.78f, 0.36f, 0.30f);
    public Color apronColor = new(0.22f, 0.42f, 0.40f);
    public Color trouserColor = new(0.22f, 0.22f, 0.28f);
    public Color skinColor = new(0.93f, 0.76f, 0.62f);
    public Color hairColor = new(0.36f, 0.22f, 0.14f);

    protected override void Awake()
    {
        // An existing Figure child means the parts are there, and a second build would double
        // them. The colours are read only past this point.
        if (Transform.Find("Figure") != null) return;
        var root = WorldKit.Child(SceneObject, "Figure");
        var legs = new WorldKit.Batch();
        // Cylinders are placed by their centre: 0.82 tall at 0.41 puts the bottom at 0, and the
        // top just enters the body, which starts at 1.12 - 0.31 = 0.81.
        legs.Add(WorldKit.Cylinder(0.08f, 0.82f, 10), new Vector3(-0.1f, 0.41f, 0));
        legs.Add(WorldKit.Cylinder(0.08f, 0.82f, 10), new Vector3(0.1f, 0.41f, 0));
        legs.Build(root, "Legs", WorldKit.Lit(trouserColor));
        var shoes = new WorldKit.Batch();
        shoes.Add(WorldKit.Bevel(new Vector3(0.12f, 0.07f, 0.24f), 0.02f), new Vector3(-0.1f, 0.035f, 0.04f));
        shoes.Add(WorldKit.Bevel(new Vector3(0.12f, 0.07f, 0.24f), 0.02f), new Vector3(0.1f, 0.035f, 0.04f));
        shoes.Build(root, "Shoes", WorldKit.Lit(new Color(0.2f, 0.14f, 0.1f)));
        var body = new WorldKit.Batch();
        body.Add(WorldKit.Bevel(new Vector3(0.44f, 0.62f, 0.26f), 0.09f), new Vector3(0, 1.12f, 0));
        body.Add(WorldKit.Cylinder(0.065f, 0.56f, 8), new Vector3(-0.28f, 1.12f, 0.02f), new Vector3(0, 0, 8f));
        body.Add(WorldKit.Cylinder(0.065f, 0.56f, 8), new Vector3(0.28f, 1.12f, 0.02f), new Vector3(0, 0, -8f));
        body.Build(root, "Body", WorldKit.Lit(shirtColor));
        var apron = new WorldKit.Batch();
        // The body's front is at 0.13, so this panel, spanning 0.125 to 0.145, is sunk slightly
        // into it and leaves no gap.
        apron.Add(WorldKit.Box(new Vector3(0.4f, 0.74f, 0.02f)), new Vector3(0, 0.98f, 0.135f));
        apron.Add(WorldKit.Box(new Vector3(0.2f, 0.02f, 0.02f)), new Vector3(0, 1.02f, 0.15f));
        apron.Build(root, "Apron", WorldKit.Lit(apronColor));
        var skin = new WorldKit.Batch();
        skin.Add(WorldKit.Cylinder(0.05f, 0.1f, 8), new Vector3(0, 1.47f, 0));
        skin.Add(WorldKit.Sphere(0.135f, 14, 10), new Vector3(0, 1.62f, 0), null, new Vector3(1f, 1.1f, 1f));
        skin.Add(WorldKit.Sphere(0.06f, 8, 5), new Vector3(-0.31f, 0.82f, 0.03f));
        skin.Add(WorldKit.Sphere(0.06f, 8, 5), new Vector3(0.31f, 0.82f, 0.03f));
        skin.Build(root, "Skin", WorldKit.Lit(skinColor));
        var hair = new WorldKit.Batch();
        hair.Add(WorldKit.Sphere(0.145f, 14, 8), new Vector3(0, 1.67f, -0.02f), null, new Vector3(1.02f, 0.85f, 1.02f));
        hair.Add(WorldKit.Sphere(0.08f, 10, 6), new Vector3(0, 1.66f, -0.15f));
        hair.Build(root, "Hair", WorldKit.Lit(hairColor));
        var eyes = new WorldKit.Batch();
        // The centre lies about on the head's surface, near 0.124 at this point, so roughly half
        // of each eye shows.
        eyes.Add(WorldKit.Sphere(0.018f, 6, 4), new Vector3(-0.05f, 1.64f, 0.125f));
        eyes.Add(WorldKit.Sphere(0.018f, 6, 4), new Vector3(0.05f, 1.64f, 0.125f));
        eyes.Build(root, "Eyes", WorldKit.Lit(new Color(0.12f, 0.1f, 0.1f)));
    }
}
