using System.Numerics;
using System.Security.Cryptography;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Navigation;

/// <summary>
/// Baked grids kept in a folder, one file a scene, under a key of everything the bake reads: the settings, every
/// static collider as the physics world holds it (kind, layer, shape, scale, offset and pose; a mesh's vertices and
/// triangles), and the builds of the engine and the physics library (any change to the bake or the queries it
/// makes). A file whose key differs, or that does not read back whole, is baked again and written over.
/// </summary>
public sealed class NavGridCache
{
    /// <summary>Free room a kept grid must leave on its disk.</summary>
    public const long RoomToSpare = 64L << 20;

    public NavGridCache(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Grids read from the folder and baked (and written) since this was made.</summary>
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    /// <summary>The grid for the world as it stands: read from the folder when its key matches, else baked and kept.</summary>
    public NavGrid Get(PhysicsWorld physics, NavBakeSettings settings, string scene)
    {
        physics.SyncTransforms();
        var key = Key(physics, settings);
        var path = Path.Combine(Folder, FileName(scene));
        var (w, d) = NavGrid.SizeFor(settings);
        try
        {
            if (File.Exists(path) && NavGrid.FromBytes(File.ReadAllBytes(path), key, settings, w, d) is { } kept)
            {
                Hits++;
                return kept;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Misses++;
        var grid = NavGrid.Bake(physics, settings);
        Keep(grid, key, path);
        return grid;
    }

    private static string FileName(string scene)
    {
        var chars = scene.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] != '_' && chars[i] != '-') chars[i] = '_';
        return new string(chars) + ".navgrid";
    }

    /// <summary>Written beside and renamed into place, so a kill leaves the old file or the new one whole.</summary>
    private static void Keep(NavGrid grid, byte[] key, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            var bytes = grid.ToBytes(key);
            // The grid only saves time; the save beside it needs the room more. Kept only with plenty to spare.
            if (new DriveInfo(folder).AvailableFreeSpace < bytes.Length + RoomToSpare)
            {
                Log.Info($"navigation: too little free room to keep the baked grid in {path}");
                return;
            }
            // A name of this process's own: two games on one data folder never write into each other's file.
            var temp = $"{path}.{Environment.ProcessId}.new";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A folder we cannot write only costs the next start its bake.
            Log.Warning($"navigation: cannot keep the baked grid in {path} ({ex.Message})");
        }
    }

    /// <summary>What the bake of <paramref name="settings"/> over this world depends on, as a SHA-256.</summary>
    internal static byte[] Key(PhysicsWorld physics, in NavBakeSettings settings)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buf = new byte[16];
        void Guid(Guid g) { g.TryWriteBytes(buf); h.AppendData(buf); }
        void Int(int v) { BitConverter.TryWriteBytes(buf, v); h.AppendData(buf, 0, 4); }
        void Float(float v) { BitConverter.TryWriteBytes(buf, v); h.AppendData(buf, 0, 4); }
        void Vec(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
        void Text(string s) { Int(s.Length); h.AppendData(System.Text.Encoding.UTF8.GetBytes(s)); }

        // The code that bakes and the queries it makes: a rebuilt engine with the same source keeps the same id.
        Guid(typeof(NavGrid).Module.ModuleVersionId);
        Guid(typeof(Jitter2.World).Module.ModuleVersionId);
        Float(settings.AgentRadius); Float(settings.AgentHeight); Float(settings.StepHeight); Float(settings.MaxSlope);
        Float(settings.CellSize); Vec(settings.BoundsMin); Vec(settings.BoundsMax); Int(settings.LayerMask);
        var colliders = physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var s = c.State;
            if (s.Body == null || !NavGrid.IsStatic(c)) continue;
            Text(c.GetType().Name);
            Int(s.Layer);
            Vec(s.ParamA); Vec(s.ParamB); Vec(s.Scale); Vec(s.OffPos);
            Float(s.OffRot.X); Float(s.OffRot.Y); Float(s.OffRot.Z); Float(s.OffRot.W);
            var p = s.Body.Position;
            var q = s.Body.Orientation;
            Float(p.X); Float(p.Y); Float(p.Z);
            Float(q.X); Float(q.Y); Float(q.Z); Float(q.W);
            Int(s.Shapes.Count);
            if (c is MeshCollider m)
            {
                Int(m.doubleSided ? 1 : 0);
                Int(m.vertices?.Length ?? -1);
                foreach (var v in m.vertices ?? Array.Empty<Vector3>()) Vec(v);
                Int(m.triangles?.Length ?? -1);
                foreach (var t in m.triangles ?? Array.Empty<int>()) Int(t);
            }
        }
        return h.GetHashAndReset();
    }
}
