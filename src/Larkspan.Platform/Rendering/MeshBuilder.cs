using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>Collects vertices and triangles; every triangle is turned to face along its vertices' normals.</summary>
internal sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle wound so that cross(b - a, c - a) agrees with the vertex normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        if (face.LengthSquared() < 1e-14f) return; // degenerate (a pole of a sphere)
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) with one normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var i0 = Vertex(a, n, uvA);
        var i1 = Vertex(b, n, uvB);
        var i2 = Vertex(c, n, uvC);
        var i3 = Vertex(d, n, uvD);
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
    }

    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        var i0 = Vertex(a, n, new Vector2(0, 0));
        var i1 = Vertex(b, n, new Vector2(1, 0));
        var i2 = Vertex(c, n, new Vector2(0.5f, 1));
        Triangle(i0, i1, i2);
    }

    public Mesh Build(string name) =>
        new(name, Positions.ToArray(), Normals.ToArray(), Uvs.ToArray(), Indices.ToArray());
}
