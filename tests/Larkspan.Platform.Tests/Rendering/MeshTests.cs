/*
 * Checks generated, merged and loaded meshes by their numbers alone, without a window. Most tests
 * take three indices at a time, look up the corners and use their cross product as the face
 * direction, so a change in index order shows up as a sign change. Separate tests cover vertex and
 * triangle counts, bounds, texture coordinates and rejected input. The sky tests build a whole
 * mesh and its slices with the same arguments, then compare the triangles as sets.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws on an unknown one. A flat plane can't join this
    /// list: its bounds centre lies in its own surface, so the outward test would give zero and
    /// fail.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "bevelledbox", "sphere", "cylinder", "cone", "capsule", "roof" };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "bevelledbox" => Mesh.BevelledBox(new Vector3(2, 1, 1.5f), 0.1f),
        "sphere" => Mesh.Sphere(1.5f, 12, 8),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 10),
        "cone" => Mesh.Cone(0.7f, 1.5f, 9),
        "capsule" => Mesh.Capsule(0.4f, 2f, 10, 4),
        "roof" => Mesh.GableRoof(4f, 2f, 6f),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>Catches triangles wound inwards (culled away in the window) and normals that disagree with the faces.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ConvexShapes_FaceOutwards_AndNormalsAgree(string shape)
    {
        var m = Make(shape);
        // The centre of the bounds lies inside these convex shapes, so an outward face has it on
        // its back side. A hollow or bent shape would break that reasoning.
        var centre = m.BoundsCenter;
        for (var i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            // Swapping two corners flips this vector. Its length is twice the triangle's area, so
            // a collapsed triangle gives zero and fails the strict comparisons below as well.
            var face = Vector3.Cross(b - a, c - a);
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape} triangle {i / 3} faces inwards");
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i + k]]) > 0, $"{shape} triangle {i / 3} disagrees with its normals");
        }
        // The dot products above test only the sign, so a normal of the wrong length would pass
        // them; length 1 is checked here to three decimals.
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Box_HasFourVerticesPerFace_AndItsSize()
    {
        var m = Mesh.Box(new Vector3(1, 2, 3));
        // Six faces with four corners each give 24 vertices, and two triangles per face give 12.
        // Sharing the 8 corners between faces would leave no room for a separate normal per face.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
        Assert.Equal(new Vector3(1, 2, 3), m.BoundsSize);
        Assert.Equal(Vector3.Zero, m.BoundsCenter);
    }

    [Fact]
    public void Box_WorldUvs_RepeatPerMetre()
    {
        var m = Mesh.Box(new Vector3(4, 2, 1), uvPerMetre: 0.5f);
        var maxU = m.Uvs.Max(uv => uv.X);
        Assert.Equal(2f, maxU, 4); // the 4 m side holds two repeats
    }

    [Fact]
    public void Plane_FacesUp()
    {
        var m = Mesh.Plane(10, 4, 3);
        // Three cells per side need 4 x 4 = 16 vertices, and 3 x 3 cells of two triangles make 18.
        Assert.Equal(16, m.VertexCount);
        Assert.Equal(18, m.TriangleCount);
        var a = m.Positions[m.Indices[0]];
        var face = Vector3.Cross(m.Positions[m.Indices[1]] - a, m.Positions[m.Indices[2]] - a);
        Assert.True(face.Y > 0);
    }

    [Fact]
    public void Merge_TransformsParts_AndKeepsMirroredPartsOutward()
    {
        var box = Mesh.Box(Vector3.One);
        // The second part is scaled by -1 on X, which reverses its winding unless Merge turns the
        // triangles back. System.Numerics applies the left matrix first, so the box is mirrored
        // about its own centre and then moved to -10; the other order would land it at +10.
        var merged = Mesh.Merge(new[]
        {
            (box, Matrix4x4.CreateTranslation(10, 0, 0)),
            (box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0)),
        });
        Assert.Equal(48, merged.VertexCount);
        // The mirrored unit box reaches half a unit past its centre: -10 - 0.5 = -10.5.
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), merged.BoundsMin);
        for (var part = 0; part < 2; part++)
        {
            var centre = new Vector3(part == 0 ? 10 : -10, 0, 0);
            // A box has 12 triangles, hence 36 indices. The loop relies on Merge keeping the parts
            // in the order given: indices 0 to 35 belong to the box at +10 and 36 to 71 to the one
            // at -10.
            for (var i = part * 36; i < (part + 1) * 36; i += 3)
            {
                var a = merged.Positions[merged.Indices[i]];
                var face = Vector3.Cross(merged.Positions[merged.Indices[i + 1]] - a, merged.Positions[merged.Indices[i + 2]] - a);
                Assert.True(Vector3.Dot(face, a - centre) > 0, $"part {part} triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void Constructor_RejectsBadIndices()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        // Three vertices allow indices 0 to 2, so 3 is the first one past the end.
        Assert.Contains("out of range", Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, uv, new[] { 0, 1, 3 })).Message);
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, uv, new[] { 0, 1 })).Message);
    }

    [Fact]
    public void ObjLoader_ReadsQuadsAndTriangles_IntoOurAxes()
    {
        // A unit quad facing +Z in OBJ's right-handed axes, plus a triangle with negative indices.
        const string obj = """
            # test
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            f 1/1/1 2/2/1 3/3/1 4/4/1
            f -4//1 -3//1 -2//1
            """;
        var m = ObjLoader.Read(new StringReader(obj), "quad.obj");
        // The quad splits into two triangles and the last face adds one. Negative OBJ indices
        // count back from the newest vertex, so with four vertices -4, -3 and -2 mean the first,
        // second and third.
        Assert.Equal(3, m.TriangleCount);
        Assert.Contains(new Vector3(-1, 0, 0), m.Positions); // X mirrored
        Assert.Contains(new Vector2(1, 0), m.Uvs); // v flipped: OBJ (1,1) is the top-right
        var a = m.Positions[m.Indices[0]];
        var face = Vector3.Cross(m.Positions[m.Indices[1]] - a, m.Positions[m.Indices[2]] - a);
        // Mirroring X reverses the winding but leaves a +Z normal as it was, so the loader must
        // also reverse the corner order for the two to agree.
        Assert.True(Vector3.Dot(face, m.Normals[m.Indices[0]]) > 0, "winding must agree with the normal after mirroring");
    }

    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3\n", "bad.obj:2")]
    [InlineData("v 0 0 x\n", "bad.obj:1")]
    [InlineData("# nothing\n", "no faces")]
    public void ObjLoader_NamesFileAndLine(string text, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => ObjLoader.Read(new StringReader(text), "bad.obj"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void SkyDomeSector_SplitByRings_HoldsTheWholeSlicesTriangles()
    {
        // Parts drawn side by side must cover the slice with no gap between them (a crack shows the clear colour).
        static HashSet<(Vector3, Vector3, Vector3)> Triangles(params Mesh[] parts)
        {
            // Triangles are equal only if their corners match exactly and come in the same order,
            // so the split meshes must compute the very same floats as the whole one.
            var set = new HashSet<(Vector3, Vector3, Vector3)>();
            foreach (var m in parts)
                for (var t = 0; t < m.Indices.Length; t += 3)
                    set.Add((m.Positions[m.Indices[t]], m.Positions[m.Indices[t + 1]], m.Positions[m.Indices[t + 2]]));
            return set;
        }
        var whole = Mesh.SkyDomeSector(2, 8, rings: 32);
        var upper = Mesh.SkyDomeSector(2, 8, rings: 32, fromRing: 0, toRing: 21);
        var lower = Mesh.SkyDomeSector(2, 8, rings: 32, fromRing: 21, toRing: 32);
        // A set hides repeats, so the counts are compared too: a triangle present in both parts
        // would raise the sum.
        Assert.Equal(whole.TriangleCount, upper.TriangleCount + lower.TriangleCount);
        Assert.True(Triangles(whole).SetEquals(Triangles(upper, lower)));
        // The lower part starts on ring 21, wholly below the horizon.
        var top = MathF.Cos(Mesh.SkyDomeRingAngle(21, 32));
        Assert.All(lower.Positions, p => Assert.True(p.Y <= top + 1e-5f));
        Assert.True(top < 0f);
    }

    [Fact]
    public void StarField_SlicesHoldTheWholeSetOnce_InTheUpperHalf_EachAStarsSize()
    {
        // The slices are culled one by one: together they must be the very stars of the whole field, each once.
        const float size = 1f / 420f;
        var whole = Mesh.StarField(500, size, seed: 7);
        var slices = Enumerable.Range(0, 8).Select(i => Mesh.StarField(500, size, seed: 7, i, 8)).ToArray();
        Assert.Equal(500, whole.TriangleCount);
        Assert.Equal(whole.TriangleCount, slices.Sum(m => m.TriangleCount));
        // The first corner of each triangle stands for its star here, not its middle. With the
        // total already equal, matching sets mean that no star was dropped or repeated, as long as
        // no two stars share that corner.
        var centres = new HashSet<Vector3>(slices.SelectMany(m => Enumerable.Range(0, m.TriangleCount).Select(t => m.Positions[m.Indices[t * 3]])));
        Assert.True(centres.SetEquals(Enumerable.Range(0, 500).Select(t => whole.Positions[whole.Indices[t * 3]])));
        for (var t = 0; t < whole.TriangleCount; t++)
        {
            var a = whole.Positions[whole.Indices[t * 3]];
            var b = whole.Positions[whole.Indices[t * 3 + 1]];
            var c = whole.Positions[whole.Indices[t * 3 + 2]];
            // On the sphere above the horizon, as bright as a star may be, and of one star's area (as the dome's stars were).
            Assert.InRange(((a + b + c) / 3f).Y, -1e-3f, 1f);
            Assert.InRange(((a + b + c) / 3f).Length(), 0.999f, 1.001f);
            Assert.InRange(whole.Uvs[whole.Indices[t * 3]].X, 0.55f, 1f);
            // Half the cross product's length is the triangle's area. The tolerance scales with
            // the area, about 0.0000057, because a fixed one of ordinary size would accept nearly
            // any tiny triangle.
            Assert.Equal(size * size, Vector3.Cross(b - a, c - a).Length() * 0.5f, size * size * 1e-3f);
        }
    }
}
