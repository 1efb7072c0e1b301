using System.Numerics;
using Larkspan.Platform.Hosts;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// Keeps the engine's cameras, renderers, lights, sprites and particle systems (they register themselves
/// when enabled) and draws them in the window host. Nothing here touches the GPU until <see cref="Draw"/>.
/// </summary>
/// <remarks>
/// Mesh renderers are grouped by (mesh, material); each group keeps its instance matrices and refreshes a
/// matrix only when that renderer's transform version moved, so a still town costs one check per renderer.
/// </remarks>
public sealed class RenderModule : EngineModule, IWindowDrawer
{
    /// <summary>Groups of at least this many renderers are drawn with one instanced call.</summary>
    public const int InstancingThreshold = 3;

    internal sealed class Batch
    {
        public Batch(Mesh mesh, Material material, bool overWorld)
        {
            Mesh = mesh;
            Material = material;
            OverWorld = overWorld;
        }

        public readonly Mesh Mesh;
        public readonly Material Material;

        /// <summary>Drawn by the main camera after the world, over a cleared depth (see <see cref="MeshRenderer.DrawOverWorld"/>).</summary>
        public readonly bool OverWorld;
        public readonly List<MeshRenderer> Members = new();

        /// <summary>World matrices already in raylib's layout (transposed), one per member.</summary>
        public Matrix4x4[] Transforms = new Matrix4x4[4];

        /// <summary>World bounding sphere per member: centre in xyz, radius in w.</summary>
        public Vector4[] Spheres = new Vector4[4];

        /// <summary>Per member: seen by the camera of the last <see cref="Cull(in Frustum)"/>.</summary>
        public bool[] Visible = new bool[4];

        /// <summary>The visible members' matrices, packed for one instanced call; <see cref="Transforms"/> when all are visible.</summary>
        public Matrix4x4[] Drawn = new Matrix4x4[4];
        public int DrawnCount;
        public bool AllVisible = true;

        /// <summary>Mesh version the spheres were computed for: an edited mesh moves every member's bounds.</summary>
        public int BoundsMeshVersion = -1;

        public Matrix4x4[] DrawSource => AllVisible ? Transforms : Drawn;

        public void Grow()
        {
            var n = Transforms.Length * 2;
            Array.Resize(ref Transforms, n);
            Array.Resize(ref Spheres, n);
            Array.Resize(ref Visible, n);
            Drawn = new Matrix4x4[n];
        }
    }

    /// <summary>
    /// Off draws every renderer and counts every point/spot light as the old renderer did (benchmarks compare
    /// the two in one run).
    /// </summary>
    public bool CullingEnabled { get; set; } = true;

    /// <summary>This engine's fog, ambient light and sky (what <see cref="RenderSettings"/> reads and writes).</summary>
    public RenderEnvironment Environment { get; } = new();

    private readonly Dictionary<(Mesh, Material, bool), Batch> _batchByKey = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleSystem> _particles = new();
    private WindowRenderer? _gpu;
    private UI.UiGpu? _uiGpu;

    public int DrawOrder => 0;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    internal List<Batch> Batches => _batches;

    /// <summary>The GPU side once the window host has drawn (benchmarks compare against raw raylib with it).</summary>
    internal WindowRenderer? Gpu => _gpu;

    /// <summary>Sprite and font uploads of this engine's window (made on the first UI draw).</summary>
    internal UI.UiGpu UiGpu => _uiGpu ??= new UI.UiGpu();

    /// <summary>The UI pictures drawn last frame copied to the textures shown (at the frame's start, see <see cref="UI.UiGpu.PublishPictures"/>).</summary>
    internal void PublishUiPictures() => _uiGpu?.PublishPictures();

    /// <summary>Number of (mesh, material) groups with at least one renderer.</summary>
    public int BatchCount
    {
        get
        {
            var n = 0;
            foreach (var b in _batches) if (b.Members.Count > 0) n++;
            return n;
        }
    }

    public int RendererCount
    {
        get
        {
            var n = 0;
            foreach (var b in _batches) n += b.Members.Count;
            return n;
        }
    }

    /// <summary>Draw calls and instances of the last drawn frame (0 headless).</summary>
    public int LastDrawCalls { get; internal set; }
    public int LastInstances { get; internal set; }

    /// <summary>Renderers that passed the frustum test in the last drawn frame, summed over its cameras.</summary>
    public int LastVisibleRenderers { get; internal set; }

    /// <summary>
    /// The opaque world groups with something in view, as indices into <paramref name="batches"/> ordered by their
    /// nearest visible member's centre from <paramref name="eye"/>; returns how many. <paramref name="order"/> and
    /// <paramref name="keys"/> hold at least one entry per group.
    /// </summary>
    internal static int OpaqueNearestFirst(List<Batch> batches, Vector3 eye, int[] order, float[] keys)
    {
        var n = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.OverWorld || b.Material.Transparent || b.DrawnCount == 0) continue;
            var near = float.MaxValue;
            for (var k = 0; k < b.Members.Count; k++)
                if (b.Visible[k])
                {
                    var sp = b.Spheres[k];
                    near = MathF.Min(near, Vector3.DistanceSquared(eye, new Vector3(sp.X, sp.Y, sp.Z)));
                }
            order[n] = i;
            keys[n] = near;
            n++;
        }
        Array.Sort(keys, order, 0, n);
        return n;
    }

    /// <summary>Which renderers a view draws: all, only those that never moved (a map's baked picture), or only those that did.</summary>
    internal enum Motion { All, Still, Moving }

    /// <summary>Bumped whenever a renderer joins or leaves (or changes group) and whenever one first moves: a baked map is out of date.</summary>
    internal int StillVersion { get; private set; }

    /// <summary>Renderers kept by the last <see cref="Cull(Camera)"/> (one camera).</summary>
    public int VisibleCount { get; private set; }

    internal void AddRenderer(MeshRenderer r)
    {
        if (r.Batch != null || r.Mesh == null || r.Material == null) return;
        var key = (r.Mesh, r.Material, r.DrawOverWorld);
        if (!_batchByKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(r.Mesh, r.Material, r.DrawOverWorld);
            _batchByKey.Add(key, batch);
            _batches.Add(batch);
        }
        if (batch.Transforms.Length <= batch.Members.Count) batch.Grow();
        r.Batch = batch;
        r.BatchIndex = batch.Members.Count;
        r.SeenVersion = -1;
        batch.Members.Add(r);
        StillVersion++;
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        var batch = r.Batch;
        if (batch == null) return;
        var i = r.BatchIndex;
        var last = batch.Members.Count - 1;
        if (i != last)
        {
            var moved = batch.Members[last];
            batch.Members[i] = moved;
            batch.Transforms[i] = batch.Transforms[last];
            batch.Spheres[i] = batch.Spheres[last];
            batch.Visible[i] = batch.Visible[last];
            moved.BatchIndex = i;
        }
        batch.Members.RemoveAt(last);
        StillVersion++;
        r.Batch = null;
        r.BatchIndex = -1;
        if (batch.Members.Count == 0)
        {
            // Forget empty groups so tinted one-off materials do not pile up.
            _batchByKey.Remove((batch.Mesh, batch.Material, batch.OverWorld));
            _batches.Remove(batch);
        }
    }

    /// <summary>The enabled camera tagged "MainCamera" (first enabled), otherwise the enabled one of highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.SceneObject.CompareTag("MainCamera")) return c;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddLight(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void RemoveLight(Light l) => _lights.Remove(l);
    internal void AddSprite(SpriteRenderer s) { if (!_sprites.Contains(s)) _sprites.Add(s); }
    internal void RemoveSprite(SpriteRenderer s) => _sprites.Remove(s);
    internal void AddParticles(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void RemoveParticles(ParticleSystem p) => _particles.Remove(p);

    /// <summary>The sun: <see cref="RenderSettings.Sun"/> if enabled, else the first enabled directional light.</summary>
    public Light? FindSun()
    {
        if (Environment.Sun is { IsActiveAndEnabled: true } s && s.Engine == Engine) return s;
        foreach (var l in _lights)
            if (l.Type == LightType.Directional) return l;
        return null;
    }

    /// <summary>
    /// Brings every renderer's instance matrix and world bounding sphere up to date; only renderers whose
    /// transform version moved (or whose mesh was edited) are recomputed.
    /// </summary>
    internal void RefreshTransforms()
    {
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            var members = batch.Members;
            var mesh = batch.Mesh;
            var meshChanged = batch.BoundsMeshVersion != mesh.Version;
            batch.BoundsMeshVersion = mesh.Version;
            var localCenter = mesh.BoundsCenter;
            var localRadius = mesh.BoundsSize.Length() * 0.5f;
            for (var i = 0; i < members.Count; i++)
            {
                var r = members[i];
                var t = r.Transform;
                if (t.Version == r.SeenVersion && !meshChanged) continue;
                if (r.SeenVersion != -1 && t.Version != r.SeenVersion && !r.Moving)
                {
                    r.Moving = true;
                    StillVersion++;
                }
                r.SeenVersion = t.Version;
                var world = t.WorldMatrix;
                batch.Transforms[i] = Matrix4x4.Transpose(world);
                batch.Spheres[i] = WorldSphere(world, localCenter, localRadius);
            }
        }
    }

    /// <summary>A sphere holding the mesh's local bounds after <paramref name="world"/>: the largest axis scale sets the radius.</summary>
    internal static Vector4 WorldSphere(in Matrix4x4 world, Vector3 localCenter, float localRadius)
    {
        var center = Vector3.Transform(localCenter, world);
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return new Vector4(center, localRadius * scale);
    }

    /// <summary>
    /// Marks what <paramref name="camera"/> sees and packs each group's visible matrices for drawing; returns
    /// the number of renderers kept. The window draw does this per camera; headless callers may too.
    /// </summary>
    public int Cull(Camera camera)
    {
        RefreshTransforms();
        return Cull(Frustum.FromCamera(camera));
    }

    internal int Cull(in Frustum frustum) => Cull(frustum, Vector3.Zero, 0f, 0f);

    /// <summary>The world bounds (min x, min z, max x, max z) and lowest and highest points of every renderer that never moved.</summary>
    internal (Vector4 Rect, float Low, float High) StillBounds()
    {
        var rect = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        float low = float.MaxValue, high = float.MinValue;
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            if (batch.OverWorld) continue;
            for (var i = 0; i < batch.Members.Count; i++)
            {
                if (batch.Members[i].Moving) continue;
                var s = batch.Spheres[i];
                rect = new Vector4(MathF.Min(rect.X, s.X - s.W), MathF.Min(rect.Y, s.Z - s.W), MathF.Max(rect.Z, s.X + s.W), MathF.Max(rect.W, s.Z + s.W));
                low = MathF.Min(low, s.Y - s.W);
                high = MathF.Max(high, s.Y + s.W);
            }
        }
        return (rect, low, high);
    }

    /// <summary>As <see cref="Cull(in Frustum)"/>, also dropping renderers of bounding radius below <paramref name="minRadius"/> plus <paramref name="perDistance"/> times their distance from <paramref name="eye"/>.</summary>
    internal int Cull(in Frustum frustum, Vector3 eye, float minRadius, float perDistance, Motion motion = Motion.All)
    {
        var small = minRadius > 0f || perDistance > 0f;
        var total = 0;
        var cull = CullingEnabled;
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            var count = batch.Members.Count;
            var spheres = batch.Spheres;
            var visible = batch.Visible;
            if (!cull && motion == Motion.All)
            {
                for (var i = 0; i < count; i++) visible[i] = true;
                batch.AllVisible = true;
                batch.DrawnCount = count;
                total += count;
                continue;
            }
            var xf = batch.Transforms;
            var drawn = batch.Drawn;
            var n = 0;
            for (var i = 0; i < count; i++)
            {
                var s = spheres[i];
                var c = new Vector3(s.X, s.Y, s.Z);
                var seen = frustum.Intersects(c, s.W) && (!small || s.W >= minRadius + perDistance * Vector3.Distance(c, eye)) &&
                           (motion == Motion.All || batch.Members[i].Moving == (motion == Motion.Moving));
                visible[i] = seen;
                if (seen) drawn[n++] = xf[i];
            }
            batch.AllVisible = n == count;
            batch.DrawnCount = n;
            total += n;
        }
        VisibleCount = total;
        return total;
    }

    /// <summary>Whether <paramref name="renderer"/> was kept by the last cull (false if it is not drawn at all).</summary>
    public bool WasVisible(MeshRenderer renderer) =>
        renderer.Batch is { } b && renderer.BatchIndex >= 0 && b.Visible[renderer.BatchIndex];

    /// <summary>The renderer's world bounding sphere as of the last refresh (centre, radius).</summary>
    public (Vector3 Center, float Radius) WorldBounds(MeshRenderer renderer)
    {
        if (renderer.Batch is not { } b || renderer.BatchIndex < 0) return (renderer.Transform.Position, 0f);
        var s = b.Spheres[renderer.BatchIndex];
        return (new Vector3(s.X, s.Y, s.Z), s.W);
    }

    /// <summary>
    /// The up-to-<c>nearest.Length</c> enabled point/spot lights nearest <paramref name="eye"/> (by distance to
    /// their range sphere) whose range touches <paramref name="frustum"/>; returns how many were written.
    /// </summary>
    public int PickLights(in Frustum frustum, Vector3 eye, Light[] nearest, float[] distances)
    {
        var n = 0;
        var max = Math.Min(nearest.Length, distances.Length);
        var cull = CullingEnabled;
        for (var i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f) continue;
            var pos = l.Transform.Position;
            if (cull && !frustum.Intersects(pos, l.Range)) continue;
            var d = Vector3.DistanceSquared(pos, eye) - l.Range * l.Range;
            if (n < max) { nearest[n] = l; distances[n] = d; n++; continue; }
            var worst = 0;
            for (var k = 1; k < max; k++) if (distances[k] > distances[worst]) worst = k;
            if (d >= distances[worst]) continue;
            nearest[worst] = l;
            distances[worst] = d;
        }
        return n;
    }

    /// <summary>Draws every enabled camera's view. Window host only (creates GPU resources on first call).</summary>
    public void Draw()
    {
        _gpu ??= new WindowRenderer(this);
        _gpu.Draw();
    }

    public override void Dispose()
    {
        _gpu?.Dispose();
        _gpu = null;
        _uiGpu?.Dispose();
        _uiGpu = null;
    }
}
