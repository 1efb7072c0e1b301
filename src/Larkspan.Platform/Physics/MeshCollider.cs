using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Larkspan.Platform.Physics;

/// <summary>
/// A static triangle mesh in the object's space. Triangles are one-sided: they block from the side that
/// cross(B - A, C - A) points to. Set <see cref="doubleSided"/> for thin geometry that must block from both sides. Always static; a rigid body
/// on the object is ignored for it.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[]? vertices;
    public int[]? triangles;
    public bool doubleSided;

    private int _version;

    /// <summary>Sets the mesh; the world rebuilds the shape on its next step or query.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        if (meshTriangles.Length % 3 != 0)
            throw new ArgumentException($"mesh collider on '{(IsAttached ? SceneObject.Path : "?")}': triangle index count {meshTriangles.Length} is not a multiple of 3");
        foreach (var i in meshTriangles)
            if ((uint)i >= (uint)meshVertices.Length)
                throw new ArgumentException($"mesh collider on '{(IsAttached ? SceneObject.Path : "?")}': index {i} is out of range (vertices: {meshVertices.Length})");
        vertices = meshVertices;
        triangles = meshTriangles;
        _version++;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offsetPos, Quaternion offsetRot)
    {
        if (vertices == null || triangles == null || triangles.Length < 3) return;
        var verts = new JVector[vertices.Length];
        for (var i = 0; i < verts.Length; i++)
            verts[i] = (offsetPos + Vector3.Transform(vertices[i] * scale, offsetRot)).ToJ();
        var count = triangles.Length / 3 * 3;
        var idx = new List<int>(doubleSided ? count * 2 : count);
        for (var t = 0; t + 2 < count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (n.LengthSquared() < 1e-14f) continue; // degenerate: Jitter refuses it
            idx.Add(a); idx.Add(b); idx.Add(c);
            if (doubleSided) { idx.Add(a); idx.Add(c); idx.Add(b); }
        }
        if (idx.Count == 0) return;
        var mesh = new TriangleMesh(verts, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx));
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }

    internal override void ShapeParams(out Vector3 a, out Vector3 b)
    {
        a = new Vector3(vertices?.Length ?? 0, triangles?.Length ?? 0, _version);
        b = new Vector3(doubleSided ? 1 : 0, 0, 0);
    }
}
