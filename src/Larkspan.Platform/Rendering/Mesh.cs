using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// Triangle mesh as plain CPU arrays (built in code or loaded from OBJ). Front faces are those whose
/// <c>cross(b - a, c - a)</c> points outwards; the window host uploads the mesh to the GPU on first draw.
/// </summary>
/// <remarks>Change the arrays, then call <see cref="MarkChanged"/> so the GPU copy is rebuilt.</remarks>
public sealed partial class Mesh
{
    /// <summary>The GPU takes 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException($"mesh '{name}': vertex arrays differ in length");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        if (positions.Length > MaxVertices) throw new ArgumentException($"mesh '{name}': {positions.Length} vertices, at most {MaxVertices}");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"mesh '{name}': index {i} out of range");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; set; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Color[]? Colors { get; }
    public int[] Indices { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the GPU copy follows it.</summary>
    public int Version { get; private set; }

    /// <summary>GPU copy, owned by the window renderer.</summary>
    internal object? Gpu;
    internal int GpuVersion = -1;

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
