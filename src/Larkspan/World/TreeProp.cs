/*
 * On waking, builds a tree from cached WorldKit meshes, with the kind choosing trunk height and
 * crown layout. Meshes are made at unit size and scaled through each child's transform, so trees
 * of different sizes still share them.
 */
using System.Numerics;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>A low-poly tree: a trunk that blocks the player and one to three crown shapes. Equal trees share meshes.</summary>
public sealed class TreeProp : Behaviour
{
    public TreeKind kind = TreeKind.Round;
    [DataRange(0.05, 50)]
    public float size = 1f;
    public Color leafColor = new(0.42f, 0.60f, 0.28f);

    protected override void Awake()
    {
        // A Trunk child means the tree is already built, so crowns and collider are skipped too.
        if (Transform.Find("Trunk") != null) return;
        var bark = WorldKit.Lit(new Color(0.45f, 0.32f, 0.22f), "wood");
        var leaves = WorldKit.Lit(leafColor, "plaster");
        var s = size;
        var trunkH = kind == TreeKind.Pine ? 1.4f : 2.4f;
        var trunk = WorldKit.Part(SceneObject, "Trunk", WorldKit.Cylinder(0.18f, trunkH, 7), bark, new Vector3(0, trunkH * 0.5f, 0));
        trunk.Transform.LocalScale = new Vector3(s, s, s);
        // Replaces the unscaled position so the foot stays on the ground: at size 2 a 2.4 trunk is
        // 4.8 tall with its centre at 2.4.
        trunk.Transform.LocalPosition = new Vector3(0, trunkH * 0.5f * s, 0);
        WorldKit.Solid(trunk.SceneObject, Vector3.Zero, new Vector3(0.45f, trunkH, 0.45f));
        switch (kind)
        {
            case TreeKind.Round:
                Crown("Crown", WorldKit.Sphere(1.5f, 8, 6), new Vector3(0, 3.4f, 0), Vector3.One, leaves);
                Crown("Crown2", WorldKit.Sphere(1.0f, 8, 6), new Vector3(0.7f, 2.9f, 0.4f), Vector3.One, leaves);
                break;
            case TreeKind.Pine:
                Crown("Crown", WorldKit.Cone(1.4f, 2.6f, 8), new Vector3(0, 2.4f, 0), Vector3.One, leaves);
                Crown("Crown2", WorldKit.Cone(1.05f, 2.2f, 8), new Vector3(0, 3.6f, 0), Vector3.One, leaves);
                Crown("Crown3", WorldKit.Cone(0.7f, 1.6f, 8), new Vector3(0, 4.6f, 0), Vector3.One, leaves);
                break;
            // Any other kind gets one sphere stretched 1.7 times upwards, reaching from 1.96 to
            // 6.04 before scaling, so it overlaps the trunk's top at 2.4.
            default:
                Crown("Crown", WorldKit.Sphere(1.2f, 8, 6), new Vector3(0, 4.0f, 0), new Vector3(1f, 1.7f, 1f), leaves);
                break;
        }
    }

    private void Crown(string name, Platform.Rendering.Mesh mesh, Vector3 at, Vector3 scale, Platform.Rendering.Material mat)
    {
        var c = WorldKit.Part(SceneObject, name, mesh, mat, at * size);
        c.Transform.LocalScale = scale * size;
    }
}
