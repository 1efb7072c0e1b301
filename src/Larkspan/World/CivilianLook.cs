/*
 * Assembles a civilian's body once from simple meshes, using the build, colours and hair style
 * held in public fields. Awake makes a "Model" child that carries the scale, hangs the limb
 * pivots, trunk and head under it, then passes the head to Hair for the style's own parts. The
 * fields are read only during that build, so they must be set before Awake runs; later changes
 * leave the finished body as it was.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>
/// Builds a townsperson's body when it wakes: legs, torso, arms, head and hair or hat, sized by its build and
/// painted in its own colours. The limbs hang from pivots at the hips and shoulders under "Model", which the
/// walk and talk clips swing.
/// </summary>
public sealed class CivilianLook : Behaviour
{
    /// <summary>
    /// Stretches y only, about the model's origin: at 1.1 the hip pivots rise from 0.92 to 1.012.
    /// </summary>
    public float heightScale = 1f;
    /// <summary>
    /// Applies to x and z alike, so a wider figure is also deeper.
    /// </summary>
    public float widthScale = 1f;
    public Color skinColor = new(0.87f, 0.70f, 0.56f);
    public Color shirtColor = new(0.35f, 0.50f, 0.70f);
    public Color trouserColor = new(0.25f, 0.26f, 0.32f);
    public Color shoeColor = new(0.18f, 0.13f, 0.10f);
    /// <summary>
    /// Also paints the cap or hat, since Hair uses one material for every style.
    /// </summary>
    public Color hairColor = new(0.28f, 0.18f, 0.10f);
    public HairStyle hair = HairStyle.Short;

    /// <summary>A skirt in the trouser colour instead of trousers.</summary>
    public bool skirt;

    protected override void Awake()
    {
        // An existing "Model" child stops the build, which avoids a second body but also leaves
        // the colours and scales unapplied.
        if (Transform.Find("Model") != null) return;
        var model = WorldKit.Child(SceneObject, "Model");
        model.Transform.LocalScale = new Vector3(widthScale, heightScale, widthScale);
        var skin = WorldKit.Lit(skinColor);
        var shirt = WorldKit.Lit(shirtColor);
        var trousers = WorldKit.Lit(trouserColor);
        var shoes = WorldKit.Lit(shoeColor);
        var hairMat = WorldKit.Lit(hairColor);

        // The sign mirrors x, so -1 gives the "_L" limbs at negative x. Part offsets are relative
        // to the pivot: the thigh's -0.43 is half its 0.86 length, so its top meets the hip and it
        // swings from there.
        foreach (var side in new[] { -1f, 1f })
        {
            var leg = WorldKit.Child(model, side < 0 ? "Leg_L" : "Leg_R", new Vector3(0.1f * side, 0.92f, 0));
            WorldKit.Part(leg, "Thigh", WorldKit.Bevel(new Vector3(0.15f, 0.86f, 0.17f), 0.04f), trousers, new Vector3(0, -0.43f, 0));
            WorldKit.Part(leg, "Shoe", WorldKit.Bevel(new Vector3(0.15f, 0.09f, 0.27f), 0.03f), shoes, new Vector3(0, -0.87f, 0.05f));
            var arm = WorldKit.Child(model, side < 0 ? "Arm_L" : "Arm_R", new Vector3(0.27f * side, 1.47f, 0));
            WorldKit.Part(arm, "Sleeve", WorldKit.Bevel(new Vector3(0.12f, 0.58f, 0.13f), 0.04f), shirt, new Vector3(0, -0.28f, 0));
            WorldKit.Part(arm, "Hand", WorldKit.Sphere(0.065f, 8, 6), skin, new Vector3(0, -0.62f, 0));
        }
        // The legs are still built beneath the skirt, which hangs from the model and so does not
        // follow the leg pivots.
        if (skirt) WorldKit.Part(model, "Skirt", WorldKit.Cone(0.3f, 0.55f, 12), trousers, new Vector3(0, 0.62f, 0));
        WorldKit.Part(model, "Torso", WorldKit.Bevel(new Vector3(0.44f, 0.62f, 0.25f), 0.07f), shirt, new Vector3(0, 1.2f, 0));
        WorldKit.Part(model, "Neck", WorldKit.Cylinder(0.06f, 0.1f, 8), skin, new Vector3(0, 1.54f, 0));
        var head = WorldKit.Child(model, "Head", new Vector3(0, 1.68f, 0));
        WorldKit.Part(head, "Face", WorldKit.Sphere(0.13f, 12, 9), skin);
        var eye = WorldKit.Lit(new Color(0.10f, 0.08f, 0.07f));
        // The eye centres lie about 0.128 from the head's centre, just within the face's 0.13
        // radius, so roughly half of each eye shows.
        WorldKit.Part(head, "Eye_L", WorldKit.Sphere(0.018f, 6, 4), eye, new Vector3(-0.045f, 0.02f, 0.118f));
        WorldKit.Part(head, "Eye_R", WorldKit.Sphere(0.018f, 6, 4), eye, new Vector3(0.045f, 0.02f, 0.118f));
        WorldKit.Part(head, "Nose", WorldKit.Sphere(0.022f, 6, 4), skin, new Vector3(0, -0.01f, 0.13f));
        Hair(head, hairMat);
    }

    private void Hair(SceneObject head, Material mat)
    {
        // A value without a case adds nothing and leaves the head bare.
        switch (hair)
        {
            case HairStyle.Short:
                // Set back by 0.02, the 0.138 sphere reaches 0.118 forward, short of the face's
                // 0.13, so the face stays uncovered.
                WorldKit.Part(head, "Hair", WorldKit.Sphere(0.138f, 12, 9), mat, new Vector3(0, 0.035f, -0.02f), scale: new Vector3(1f, 0.8f, 1f));
                break;
            case HairStyle.Long:
                WorldKit.Part(head, "Hair", WorldKit.Sphere(0.14f, 12, 9), mat, new Vector3(0, 0.03f, -0.025f), scale: new Vector3(1.02f, 0.85f, 1f));
                WorldKit.Part(head, "Tail", WorldKit.Bevel(new Vector3(0.25f, 0.32f, 0.09f), 0.04f), mat, new Vector3(0, -0.1f, -0.1f));
                break;
            case HairStyle.Bun:
                WorldKit.Part(head, "Hair", WorldKit.Sphere(0.138f, 12, 9), mat, new Vector3(0, 0.035f, -0.02f), scale: new Vector3(1f, 0.8f, 1f));
                WorldKit.Part(head, "Bun", WorldKit.Sphere(0.065f, 8, 6), mat, new Vector3(0, 0.11f, -0.11f));
                break;
            case HairStyle.Cap:
                WorldKit.Part(head, "Cap", WorldKit.Sphere(0.14f, 12, 9), mat, new Vector3(0, 0.05f, 0), scale: new Vector3(1f, 0.7f, 1f));
                WorldKit.Part(head, "Brim", WorldKit.Bevel(new Vector3(0.2f, 0.02f, 0.12f), 0.01f), mat, new Vector3(0, 0.06f, 0.15f));
                break;
            case HairStyle.Hat:
                WorldKit.Part(head, "Brim", WorldKit.Cylinder(0.22f, 0.02f, 14), mat, new Vector3(0, 0.08f, 0));
                WorldKit.Part(head, "Crown", WorldKit.Cylinder(0.13f, 0.16f, 12), mat, new Vector3(0, 0.17f, 0));
                break;
        }
    }
}
