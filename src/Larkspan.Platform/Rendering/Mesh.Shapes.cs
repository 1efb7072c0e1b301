using System.Numerics;

namespace Larkspan.Platform.Rendering;

public sealed partial class Mesh
{
    /// <summary>
    /// A box centred on the origin. <paramref name="uvPerMetre"/> 0 maps each face to 0..1; above 0 the
    /// texture repeats that many times per metre, so brick stays brick-sized on any wall.
    /// </summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0f)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        for (var axis = 0; axis < 3; axis++)
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var (u, v) = FaceAxes(axis);
                var hu = Dot(h, u);
                var hv = Dot(h, v);
                var c = n * Dot(h, n);
                var su = uvPerMetre > 0 ? hu * 2 * uvPerMetre : 1f;
                var sv = uvPerMetre > 0 ? hv * 2 * uvPerMetre : 1f;
                b.Quad(c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv, n,
                    new Vector2(0, sv), new Vector2(su, sv), new Vector2(su, 0), new Vector2(0, 0));
            }
        return b.Build("box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A box whose edges are cut at 45° by <paramref name="bevel"/> metres (flat shaded, reads well in low light).</summary>
    public static Mesh BevelledBox(Vector3 size, float bevel, float uvPerMetre = 0f)
    {
        var h = size * 0.5f;
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.99f);
        if (bevel <= 0f) return Box(size, uvPerMetre);
        var b = new MeshBuilder();
        var inner = h - new Vector3(bevel);

        // Main faces, inset by the bevel.
        for (var axis = 0; axis < 3; axis++)
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var (u, v) = FaceAxes(axis);
                var iu = Dot(inner, u);
                var iv = Dot(inner, v);
                var c = n * Dot(h, n);
                var su = uvPerMetre > 0 ? Dot(h, u) * 2 * uvPerMetre : 1f;
                var sv = uvPerMetre > 0 ? Dot(h, v) * 2 * uvPerMetre : 1f;
                var fu = Dot(h, u) > 0 ? iu / Dot(h, u) : 1f;
                var fv = Dot(h, v) > 0 ? iv / Dot(h, v) : 1f;
                float U(float t) => (0.5f + 0.5f * t * fu) * su;
                float V(float t) => (0.5f - 0.5f * t * fv) * sv;
                b.Quad(c - u * iu - v * iv, c + u * iu - v * iv, c + u * iu + v * iv, c - u * iu + v * iv, n,
                    new Vector2(U(-1), V(-1)), new Vector2(U(1), V(-1)), new Vector2(U(1), V(1)), new Vector2(U(-1), V(1)));
            }

        // Edge strips: between the faces of axes a and b, running along axis c.
        for (var c = 0; c < 3; c++)
        {
            var a = (c + 1) % 3;
            var d = (c + 2) % 3;
            for (var sa = -1; sa <= 1; sa += 2)
                for (var sd = -1; sd <= 1; sd += 2)
                {
                    var onA = Axis(a) * (sa * Comp(h, a)) + Axis(d) * (sd * Comp(inner, d));
                    var onD = Axis(a) * (sa * Comp(inner, a)) + Axis(d) * (sd * Comp(h, d));
                    var along = Axis(c) * Comp(inner, c);
                    var n = Vector3.Normalize(Axis(a) * sa + Axis(d) * sd);
                    b.Quad(onA - along, onA + along, onD + along, onD - along, n,
                        new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 0.1f), new Vector2(0, 0.1f));
                }
        }

        // Corner triangles.
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    b.FlatTriangle(
                        s * new Vector3(h.X, inner.Y, inner.Z),
                        s * new Vector3(inner.X, h.Y, inner.Z),
                        s * new Vector3(inner.X, inner.Y, h.Z),
                        Vector3.Normalize(s));
                }
        return b.Build("bevelledbox");
    }

    /// <summary>A flat plane on XZ facing +Y, centred on the origin, split into <paramref name="divisions"/>² quads.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1, float uvPerMetre = 0f)
    {
        divisions = Math.Max(1, divisions);
        var b = new MeshBuilder();
        var su = uvPerMetre > 0 ? width * uvPerMetre : 1f;
        var sv = uvPerMetre > 0 ? depth * uvPerMetre : 1f;
        for (var j = 0; j <= divisions; j++)
            for (var i = 0; i <= divisions; i++)
            {
                var tx = (float)i / divisions;
                var tz = (float)j / divisions;
                b.Vertex(new Vector3((tx - 0.5f) * width, 0, (tz - 0.5f) * depth), Vector3.UnitY, new Vector2(tx * su, (1 - tz) * sv));
            }
        var row = divisions + 1;
        for (var j = 0; j < divisions; j++)
            for (var i = 0; i < divisions; i++)
            {
                var k = j * row + i;
                b.Triangle(k, k + 1, k + row + 1);
                b.Triangle(k, k + row + 1, k + row);
            }
        return b.Build("plane");
    }

    /// <summary>A UV sphere centred on the origin with smooth normals.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build("sphere");
    }

    /// <summary>
    /// A unit sphere seen from inside, its rings closest together at the horizon and wider apart toward the poles:
    /// what a sky works out per vertex changes fastest just above and below the horizon.
    /// </summary>
    public static Mesh SkyDome(int segments = 48, int rings = 32) => SkyDomeSector(0, 1, segments, rings);

    /// <summary>
    /// One of <paramref name="sectors"/> equal slices (by azimuth) of <see cref="SkyDome"/>: the very vertices and
    /// triangles of the whole dome that fall in it, so slices drawn side by side look as the whole dome does.
    /// Optionally only the rings from <paramref name="fromRing"/> to <paramref name="toRing"/> (0 at the top).
    /// </summary>
    public static Mesh SkyDomeSector(int sector, int sectors, int segments = 48, int rings = 32, int fromRing = 0, int toRing = int.MaxValue)
    {
        segments = Math.Max(3, segments);
        rings = SkyDomeRings(rings);
        fromRing = Math.Clamp(fromRing, 0, rings - 1);
        toRing = Math.Clamp(toRing, fromRing + 1, rings);
        sectors = Math.Clamp(sectors, 1, segments);
        var first = segments * sector / sectors;
        var columns = segments * (sector + 1) / sectors - first;
        var b = new MeshBuilder();
        for (var r = fromRing; r <= toRing; r++)
        {
            var phi = SkyDomeRingAngle(r, rings);
            for (var c = 0; c <= columns; c++)
            {
                var s = first + c;
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n, -n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        Grid(b, 0, columns, toRing - fromRing);
        var part = fromRing > 0 || toRing < rings ? $" rings {fromRing}-{toRing}" : "";
        return b.Build((sectors == 1 ? "sky dome" : $"sky dome {sector + 1}/{sectors}") + part);
    }

    /// <summary>
    /// <paramref name="count"/> small triangles, each of the area of a square of side <paramref name="size"/>, on the unit sphere's upper half, spread evenly
    /// at random (the same for one seed), each facing the centre; a star's brightness (0.55 to 1) in its first texture coordinate.
    /// Optionally only those in one of <paramref name="sectors"/> equal slices by azimuth.
    /// </summary>
    public static Mesh StarField(int count, float size, int seed, int sector = 0, int sectors = 1)
    {
        var random = new Random(seed);
        var b = new MeshBuilder();
        // Base and height both size times the square root of two; centred on the triangle's centroid.
        var half = size * MathF.Sqrt(0.5f);
        var height = size * MathF.Sqrt(2f);
        for (var i = 0; i < count; i++)
        {
            // Even over the sphere: the height uniform, the azimuth uniform.
            var y = random.NextSingle();
            var theta = 2f * MathF.PI * random.NextSingle();
            var ring = MathF.Sqrt(MathF.Max(1f - y * y, 0f));
            var d = new Vector3(ring * MathF.Cos(theta), y, ring * MathF.Sin(theta));
            var across = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
            var up = Vector3.Cross(across, d);
            var uv = new Vector2(0.55f + 0.45f * random.NextSingle(), 0f);
            if (Math.Min((int)(theta / (2f * MathF.PI) * sectors), sectors - 1) != sector) continue;
            // One triangle, not a quad: software GL sets up every triangle on the main thread.
            var first = b.Vertex(d - across * half - up * (height / 3f), -d, uv);
            b.Vertex(d + across * half - up * (height / 3f), -d, uv);
            b.Vertex(d + up * (height * 2f / 3f), -d, uv);
            b.Triangle(first, first + 1, first + 2);
        }
        return b.Build(sectors == 1 ? "star field" : $"star field {sector + 1}/{sectors}");
    }

    /// <summary>The ring count a sky dome is built with (even, so a ring lies on the horizon).</summary>
    public static int SkyDomeRings(int rings) => Math.Max(2, rings + rings % 2);

    /// <summary>The angle from straight up of ring <paramref name="r"/> of a dome with <paramref name="rings"/> rings.</summary>
    public static float SkyDomeRingAngle(int r, int rings)
    {
        var u = 2f * r / rings - 1f;
        return MathF.PI * 0.5f * (1f + MathF.Sign(u) * MathF.Pow(MathF.Abs(u), 1.5f));
    }

    /// <summary>A cylinder along Y centred on the origin (from -height/2 to +height/2), with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16) => Frustum("cylinder", radius, radius, height, segments);

    /// <summary>A cone along Y centred on the origin: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16) => Frustum("cone", radius, 0f, height, segments);

    /// <summary>A capsule along Y centred on the origin; <paramref name="height"/> is the total height, ends included.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int capRings = 6)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(2, capRings);
        var half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        var rows = 0;
        for (var hemi = 0; hemi < 2; hemi++)
            for (var r = 0; r <= capRings; r++)
            {
                // phi from 0 (top) to pi/2 for the upper cap, pi/2 to pi for the lower one.
                var phi = (hemi * capRings + r) * (MathF.PI / 2) / capRings;
                var y0 = hemi == 0 ? half : -half;
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = n * radius + new Vector3(0, y0, 0);
                    b.Vertex(p, n, new Vector2((float)s / segments, 0.5f - p.Y / MathF.Max(height, 1e-4f)));
                }
                rows++;
            }
        Grid(b, 0, segments, rows - 1);
        return b.Build("capsule");
    }

    /// <summary>
    /// A gable roof: a triangular prism with its ridge along Z, base on y = 0 (width along X), apex at
    /// <paramref name="height"/>, centred on X and Z. Sloped faces repeat the texture per metre when asked.
    /// </summary>
    public static Mesh GableRoof(float width, float height, float depth, float uvPerMetre = 0f)
    {
        var b = new MeshBuilder();
        var hw = width * 0.5f;
        var hd = depth * 0.5f;
        var slope = MathF.Sqrt(hw * hw + height * height);
        var su = uvPerMetre > 0 ? depth * uvPerMetre : 1f;
        var sv = uvPerMetre > 0 ? slope * uvPerMetre : 1f;
        for (var side = -1; side <= 1; side += 2)
        {
            var n = Vector3.Normalize(new Vector3(side * height, hw, 0));
            b.Quad(new Vector3(side * hw, 0, -hd), new Vector3(side * hw, 0, hd), new Vector3(0, height, hd), new Vector3(0, height, -hd), n,
                new Vector2(0, sv), new Vector2(su, sv), new Vector2(su, 0), new Vector2(0, 0));
        }
        for (var end = -1; end <= 1; end += 2)
        {
            var n = new Vector3(0, 0, end);
            var i0 = b.Vertex(new Vector3(-hw, 0, end * hd), n, new Vector2(0, 1));
            var i1 = b.Vertex(new Vector3(hw, 0, end * hd), n, new Vector2(1, 1));
            var i2 = b.Vertex(new Vector3(0, height, end * hd), n, new Vector2(0.5f, 0));
            b.Triangle(i0, i1, i2);
        }
        b.Quad(new Vector3(-hw, 0, -hd), new Vector3(hw, 0, -hd), new Vector3(hw, 0, hd), new Vector3(-hw, 0, hd), -Vector3.UnitY,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.Build("gableroof");
    }

    /// <summary>Several meshes baked into one (a static prop group): positions through each matrix, colours kept.</summary>
    public static Mesh Merge(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "merged")
    {
        var vertexCount = 0;
        var indexCount = 0;
        var anyColors = false;
        foreach (var (m, _) in parts)
        {
            vertexCount += m.VertexCount;
            indexCount += m.Indices.Length;
            anyColors |= m.Colors != null;
        }
        var pos = new Vector3[vertexCount];
        var nrm = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var col = anyColors ? new Color[vertexCount] : null;
        var idx = new int[indexCount];
        var vo = 0;
        var io = 0;
        foreach (var (m, xf) in parts)
        {
            Matrix4x4.Invert(xf, out var inv);
            var normalXf = Matrix4x4.Transpose(inv);
            for (var i = 0; i < m.VertexCount; i++)
            {
                pos[vo + i] = Vector3.Transform(m.Positions[i], xf);
                var n = Vector3.TransformNormal(m.Normals[i], normalXf);
                nrm[vo + i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                uv[vo + i] = m.Uvs[i];
                if (col != null) col[vo + i] = m.Colors?[i] ?? Color.White;
            }
            var mirrored = xf.GetDeterminant() < 0;
            for (var i = 0; i < m.Indices.Length; i += 3)
            {
                idx[io + i] = m.Indices[i] + vo;
                idx[io + i + 1] = m.Indices[mirrored ? i + 2 : i + 1] + vo;
                idx[io + i + 2] = m.Indices[mirrored ? i + 1 : i + 2] + vo;
            }
            vo += m.VertexCount;
            io += m.Indices.Length;
        }
        return new Mesh(name, pos, nrm, uv, idx, col);
    }

    /// <summary>A copy whose every vertex carries one colour (for merging differently tinted parts under one material).</summary>
    public Mesh WithColor(Color color)
    {
        var colors = new Color[VertexCount];
        Array.Fill(colors, color);
        return new Mesh(Name, (Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), (Vector2[])Uvs.Clone(), (int[])Indices.Clone(), colors);
    }

    /// <summary>A unit quad in the XY plane facing -Z (towards a camera looking along +Z): sprites and particles.</summary>
    internal static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        return b.Build("quad");
    }

    private static Mesh Frustum(string name, float r0, float r1, float height, int segments)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        // Side normal tilts by the slope of the side.
        var slope = (r0 - r1) / MathF.Max(height, 1e-5f);
        for (var s = 0; s <= segments; s++)
        {
            var t = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            var u = (float)s / segments;
            b.Vertex(dir * r0 + new Vector3(0, y0, 0), n, new Vector2(u, 1));
            b.Vertex(dir * r1 + new Vector3(0, y1, 0), n, new Vector2(u, 0));
        }
        for (var s = 0; s < segments; s++)
        {
            var k = s * 2;
            b.Triangle(k, k + 2, k + 3);
            if (r1 > 0) b.Triangle(k, k + 3, k + 1);
        }
        Cap(b, r0, y0, -1, segments);
        if (r1 > 0) Cap(b, r1, y1, 1, segments);
        return b.Build(name);
    }

    private static void Cap(MeshBuilder b, float r, float y, int sign, int segments)
    {
        var n = new Vector3(0, sign, 0);
        var centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        var first = b.Positions.Count;
        for (var s = 0; s <= segments; s++)
        {
            var t = 2 * MathF.PI * s / segments;
            b.Vertex(new Vector3(MathF.Cos(t) * r, y, MathF.Sin(t) * r), n, new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t)));
        }
        for (var s = 0; s < segments; s++) b.Triangle(centre, first + s, first + s + 1);
    }

    private static void Grid(MeshBuilder b, int start, int segments, int rows)
    {
        var row = segments + 1;
        for (var r = 0; r < rows; r++)
            for (var s = 0; s < segments; s++)
            {
                var k = start + r * row + s;
                b.Triangle(k, k + row, k + row + 1);
                b.Triangle(k, k + row + 1, k + 1);
            }
    }

    // Texture u runs horizontally and v vertically on side faces, so bricks lie flat on every wall.
    private static (Vector3 U, Vector3 V) FaceAxes(int axis) => axis switch
    {
        0 => (Vector3.UnitZ, Vector3.UnitY),
        1 => (Vector3.UnitX, Vector3.UnitZ),
        _ => (Vector3.UnitX, Vector3.UnitY),
    };

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    private static float Comp(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    private static float Dot(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Dot(a, b));
}
