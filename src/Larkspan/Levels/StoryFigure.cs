/*
 * Builds a person or a dog as a tree of empty joint objects with meshes hung beneath them. Awake
 * picks the builder by kind, and each builder creates its materials, then the joints from the root
 * outwards, then one solid box on the figure's own object. Clips turn the joints, so the joint
 * names and nesting are a contract with those clips, while mesh names and offsets are not. Kind
 * and colours are read only while building.
 */
using System.Numerics;
using Larkspan;

/// <summary>
/// A low-poly person or dog built at load, with jointed parts named for the story animators' clips
/// (Hips, Body, Head, ArmL/ArmR, LegL/LegR for a person; Body, Head, Tail and four legs for a dog).
/// </summary>
public sealed class StoryFigure : Behaviour
{
    public enum Kind { Person, Dog }

    public Kind kind = Kind.Person;
    public Color shirt = new(0.25f, 0.45f, 0.7f);
    public Color trousers = new(0.2f, 0.22f, 0.3f);
    public Color skin = new(0.93f, 0.76f, 0.62f);
    public Color hair = new(0.3f, 0.2f, 0.12f);
    public Color coat = new(0.62f, 0.45f, 0.28f);

    protected override void Awake()
    {
        // A person's root joint is "Hips" and a dog's is "Body", so both names are tested before
        // building again.
        if (Transform.Find("Hips") != null || Transform.Find("Body") != null) return;
        if (kind == Kind.Dog) BuildDog();
        else BuildPerson();
    }

    private void BuildPerson()
    {
        var cloth = WorldKit.Lit(shirt);
        var legs = WorldKit.Lit(trousers);
        var face = WorldKit.Lit(skin);
        // Legs and body both hang from the hips, so moving this joint carries the whole person.
        var hips = WorldKit.Child(SceneObject, "Hips", new Vector3(0, 0.95f, 0));
        foreach (var (name, x) in new[] { ("LegL", -0.11f), ("LegR", 0.11f) })
        {
            // The joint sits at the top of the leg and the mesh hangs below it, so turning the
            // joint swings the leg from the hip. From 0.95 the mesh reaches down to 0.05, and the
            // shoe, centred at 0.05, puts its sole at y = 0.
            var leg = WorldKit.Child(hips, name, new Vector3(x, 0, 0));
            WorldKit.Part(leg, "Mesh", WorldKit.Bevel(new Vector3(0.16f, 0.9f, 0.18f), 0.04f), legs, new Vector3(0, -0.45f, 0));
            WorldKit.Part(leg, "Shoe", WorldKit.Bevel(new Vector3(0.17f, 0.1f, 0.28f), 0.03f), WorldKit.Lit(new Color(0.15f, 0.12f, 0.1f)), new Vector3(0, -0.9f, 0.05f));
        }
        var body = WorldKit.Child(hips, "Body", Vector3.Zero);
        WorldKit.Part(body, "Torso", WorldKit.Bevel(new Vector3(0.44f, 0.62f, 0.26f), 0.07f), cloth, new Vector3(0, 0.33f, 0));
        foreach (var (name, x) in new[] { ("ArmL", -0.29f), ("ArmR", 0.29f) })
        {
            // Arms and head are children of the body, so they follow when it leans; the joint is
            // at the shoulder, with sleeve and hand below it.
            var arm = WorldKit.Child(body, name, new Vector3(x, 0.6f, 0));
            WorldKit.Part(arm, "Sleeve", WorldKit.Bevel(new Vector3(0.13f, 0.6f, 0.14f), 0.04f), cloth, new Vector3(0, -0.28f, 0));
            WorldKit.Part(arm, "Hand", WorldKit.Sphere(0.07f), face, new Vector3(0, -0.62f, 0));
        }
        var head = WorldKit.Child(body, "Head", new Vector3(0, 0.7f, 0));
        WorldKit.Part(head, "Face", WorldKit.Sphere(0.15f, 12, 9), face, new Vector3(0, 0.14f, 0));
        WorldKit.Part(head, "Hair", WorldKit.Bevel(new Vector3(0.31f, 0.1f, 0.31f), 0.04f), WorldKit.Lit(hair), new Vector3(0, 0.26f, -0.01f));
        WorldKit.Part(head, "Nose", WorldKit.Box(new Vector3(0.04f, 0.05f, 0.05f)), face, new Vector3(0, 0.13f, 0.15f));
        WorldKit.Solid(SceneObject, new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.8f, 0.5f));
    }

    private void BuildDog()
    {
        var fur = WorldKit.Lit(coat);
        // Green and blue are cut more than red, which keeps the shade warm: the default coat
        // (0.62, 0.45, 0.28) gives about (0.34, 0.23, 0.13).
        var dark = WorldKit.Lit(new Color(coat.R * 0.55f, coat.G * 0.5f, coat.B * 0.45f));
        var body = WorldKit.Child(SceneObject, "Body", new Vector3(0, 0.42f, 0));
        WorldKit.Part(body, "Trunk", WorldKit.Bevel(new Vector3(0.3f, 0.28f, 0.7f), 0.08f), fur);
        foreach (var (name, x, z) in new[] { ("LegFL", -0.1f, 0.26f), ("LegFR", 0.1f, 0.26f), ("LegBL", -0.1f, -0.26f), ("LegBR", 0.1f, -0.26f) })
        {
            // The joint is at 0.42 - 0.08 = 0.34 above the ground, the leg's exact length, so the
            // paws touch y = 0.
            var leg = WorldKit.Child(body, name, new Vector3(x, -0.08f, z));
            WorldKit.Part(leg, "Mesh", WorldKit.Bevel(new Vector3(0.08f, 0.34f, 0.08f), 0.02f), fur, new Vector3(0, -0.17f, 0));
        }
        var head = WorldKit.Child(body, "Head", new Vector3(0, 0.16f, 0.38f));
        WorldKit.Part(head, "Skull", WorldKit.Bevel(new Vector3(0.22f, 0.2f, 0.24f), 0.06f), fur, new Vector3(0, 0.06f, 0.04f));
        WorldKit.Part(head, "Snout", WorldKit.Bevel(new Vector3(0.12f, 0.1f, 0.14f), 0.03f), dark, new Vector3(0, 0.01f, 0.2f));
        WorldKit.Part(head, "EarL", WorldKit.Box(new Vector3(0.05f, 0.12f, 0.04f)), dark, new Vector3(-0.08f, 0.19f, 0), new Vector3(0, 0, 15));
        WorldKit.Part(head, "EarR", WorldKit.Box(new Vector3(0.05f, 0.12f, 0.04f)), dark, new Vector3(0.08f, 0.19f, 0), new Vector3(0, 0, -15));
        // Placed at the trunk's rear end, with the mesh offset backwards, so the tail wags from
        // its root and not about its middle.
        var tail = WorldKit.Child(body, "Tail", new Vector3(0, 0.1f, -0.34f));
        WorldKit.Part(tail, "Mesh", WorldKit.Box(new Vector3(0.05f, 0.05f, 0.28f)), fur, new Vector3(0, 0.06f, -0.12f), new Vector3(-30, 0, 0));
        WorldKit.Solid(SceneObject, new Vector3(0, 0.35f, 0), new Vector3(0.35f, 0.7f, 0.9f));
    }
}
