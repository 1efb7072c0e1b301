/*
 * Turns OBJ text into one Mesh in a single pass, then fills in missing normals. Read collects v,
 * vt and vn lines into lists, and each f line looks its corners up there, so a face can refer just
 * to entries above it. Corners become output vertices through a dictionary, and polygons become
 * triangle fans. Once the text ends, vertices without a normal get one from the surrounding
 * triangles, and the Mesh constructor checks the arrays. Load is the same path with a file as the
 * reader.
 */
using System.Globalization;
using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// Reads Wavefront OBJ (v, vt, vn, f; polygons fanned into triangles) into our mesh arrays. OBJ is right-handed,
/// so X is mirrored (and the winding turned) to land in our left-handed axes; v is flipped to our top-row-first images.
/// </summary>
public static class ObjLoader
{
    /// <summary>
    /// The path doubles as the source name, so it appears in error messages and its file name
    /// without extension becomes the mesh's name.
    /// </summary>
    public static Mesh Load(string path)
    {
        using var reader = new StreamReader(path);
        return Read(reader, path);
    }

    /// <summary>Reads OBJ text; <paramref name="source"/> names the file in errors.</summary>
    public static Mesh Read(TextReader reader, string source)
    {
        var v = new List<Vector3>();
        var vt = new List<Vector2>();
        var vn = new List<Vector3>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        // Runs parallel to positions, normals and uvs; it marks which normals came from the text,
        // since a zero placeholder is stored for the others.
        var hasNormal = new List<bool>();
        var indices = new List<int>();
        // Maps a (position, uv, normal) index triple to its output vertex, with -1 for an absent
        // part. Corners that agree on all three share a vertex; a differing uv or normal splits
        // it, because the mesh has one index per vertex for all arrays.
        var map = new Dictionary<(int, int, int), int>();
        var face = new List<int>(8);
        var lineNo = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNo++;
            var t = line.Trim();
            if (t.Length == 0 || t[0] == '#') continue;
            var parts = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                // Keywords without a case, such as o, g, s and usemtl, are skipped, so all groups
                // end up in one mesh.
                switch (parts[0])
                {
                    case "v":
                        v.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3])));
                        break;
                    case "vt":
                        vt.Add(new Vector2(F(parts[1]), parts.Length > 2 ? 1f - F(parts[2]) : 0f));
                        break;
                    case "vn":
                        vn.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3])));
                        break;
                    case "f":
                        face.Clear();
                        for (var i = 1; i < parts.Length; i++)
                        {
                            var refs = parts[i].Split('/');
                            var pi = Index(refs[0], v.Count);
                            var ti = refs.Length > 1 && refs[1].Length > 0 ? Index(refs[1], vt.Count) : -1;
                            var ni = refs.Length > 2 && refs[2].Length > 0 ? Index(refs[2], vn.Count) : -1;
                            if (!map.TryGetValue((pi, ti, ni), out var vi))
                            {
                                vi = positions.Count;
                                map[(pi, ti, ni)] = vi;
                                positions.Add(v[pi]);
                                uvs.Add(ti >= 0 ? vt[ti] : Vector2.Zero);
                                normals.Add(ni >= 0 ? Vector3.Normalize(vn[ni]) : Vector3.Zero);
                                hasNormal.Add(ni >= 0);
                            }
                            face.Add(vi);
                        }
                        if (face.Count < 3) throw new FormatException("a face needs at least 3 vertices");
                        // Mirroring X turned the winding over: reverse it so cross(b - a, c - a) points outwards again.
                        for (var i = 1; i + 1 < face.Count; i++)
                        {
                            // The fan pivots on the first corner: a quad 0-1-2-3 becomes 0-2-1 and
                            // 0-3-2. This gives correct triangles for convex polygons.
                            indices.Add(face[0]);
                            indices.Add(face[i + 1]);
                            indices.Add(face[i]);
                        }
                        break;
                }
            }
            catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                // Short lines surface as IndexOutOfRangeException from parts; wrapping them here
                // gives bad numbers, missing fields and bad references the same file and line
                // prefix.
                throw new FormatException($"{source}:{lineNo}: {ex.Message} in '{t}'", ex);
            }
        }
        if (indices.Count == 0) throw new FormatException($"{source}: no faces");

        // Vertices without a normal take the average of their faces' normals.
        var accum = new Vector3[positions.Count];
        for (var i = 0; i < indices.Count; i += 3)
        {
            var a = positions[indices[i]];
            var n = Vector3.Cross(positions[indices[i + 1]] - a, positions[indices[i + 2]] - a);
            // The cross product's length is twice the triangle's area, so large faces weigh more
            // in the sum. Vertices split by uv accumulate separately.
            for (var k = 0; k < 3; k++) accum[indices[i + k]] += n;
        }
        // A sum of zero, as from degenerate faces, cannot be normalised, so such a vertex points
        // up instead.
        for (var i = 0; i < normals.Count; i++)
            if (!hasNormal[i]) normals[i] = accum[i].LengthSquared() > 0 ? Vector3.Normalize(accum[i]) : Vector3.UnitY;

        return new Mesh(Path.GetFileNameWithoutExtension(source), positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Converts an OBJ reference to a list index. Positive ones count from 1 and negative ones back
    /// from the newest entry: with count 8, 1 gives 0 and -1 gives 7. Zero gives 8, which is out of
    /// range and throws.
    /// </summary>
    private static int Index(string s, int count)
    {
        var i = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var r = i > 0 ? i - 1 : count + i;
        if (r < 0 || r >= count) throw new FormatException($"index {i} refers to none of the {count} entries so far");
        return r;
    }
}
