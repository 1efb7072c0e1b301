/*
 * Builds a park bench from boxes when it wakes: six wooden slats, two leg frames and two solid
 * boxes. The meshes come from WorldKit.Mesh under a key made from the length, while the wood
 * colour goes into the material alone.
 */
using System.Numerics;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>A park bench: slatted seat and back on iron legs. All benches share one baked mesh per material.</summary>
public sealed class Bench : Behaviour
{
    [DataRange(0.2, 50)]
    public float length = 1.8f;
    public Color woodColor = new(0.62f, 0.42f, 0.26f);

    protected override void Awake()
    {
        // Slats already present mean that the bench is built; going on would double its parts.
        if (Transform.Find("Slats") != null) return;
        // Two decimals tell the meshes apart: lengths 1.8 and 1.801 share one.
        var key = $"bench {length:0.##}";
        var slats = WorldKit.Mesh(key + " slats", () =>
        {
            var b = new List<(Platform.Rendering.Mesh, Matrix4x4)>();
            var slat = Platform.Rendering.Mesh.Box(new Vector3(length, 0.04f, 0.11f), 1f);
            // Centres at -0.16, -0.02 and 0.12; slats 0.11 deep leave gaps of 0.03.
            for (var i = 0; i < 3; i++) b.Add((slat, Matrix4x4.CreateTranslation(0, 0.45f, -0.16f + i * 0.14f)));
            for (var i = 0; i < 3; i++)
                b.Add((slat, Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(0, 0.62f + i * 0.14f, 0.24f + i * 0.035f)));
            return Platform.Rendering.Mesh.Merge(b, key);
        });
        var legs = WorldKit.Mesh(key + " legs", () =>
        {
            var b = new List<(Platform.Rendering.Mesh, Matrix4x4)>();
            var leg = Platform.Rendering.Mesh.Box(new Vector3(0.06f, 0.45f, 0.5f));
            var post = Platform.Rendering.Mesh.Box(new Vector3(0.06f, 0.5f, 0.06f));
            foreach (var x in new[] { -length * 0.4f, length * 0.4f })
            {
                b.Add((leg, Matrix4x4.CreateTranslation(x, 0.225f, 0)));
                // Rotation comes first in the product, so the post leans about its own centre and
                // is then moved into place, at the same angle as the back slats.
                b.Add((post, Matrix4x4.CreateRotationX(-0.25f) * Matrix4x4.CreateTranslation(x, 0.7f, 0.27f)));
            }
            return Platform.Rendering.Mesh.Merge(b, key + " legs");
        });
        WorldKit.Part(SceneObject, "Slats", slats, WorldKit.Lit(woodColor, "wood"));
        WorldKit.Part(SceneObject, "Legs", legs, WorldKit.Lit(new Color(0.18f, 0.2f, 0.2f)));
        // Seat and back apart, so that something lying on the seat can be seen and picked up.
        WorldKit.Solid(SceneObject, new Vector3(0, 0.235f, -0.02f), new Vector3(length, 0.47f, 0.46f));
        // Reaches from 0.47 to 0.97, starting where the seat's box ends.
        WorldKit.Solid(SceneObject, new Vector3(0, 0.72f, 0.29f), new Vector3(length, 0.5f, 0.1f));
    }
}
