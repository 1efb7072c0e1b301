using System.Numerics;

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
        public Batch(Mesh mesh, Material material)
        {
            Mesh = mesh;
            Material = material;
        }

        public readonly Mesh Mesh;
        public readonly Material Material;
        public readonly List<MeshRenderer> Members = new();

        /// <summary>World matrices already in raylib's layout (transposed), one per member.</summary>
        public Matrix4x4[] Transforms = new Matrix4x4[4];
    }

    private readonly Dictionary<(Mesh, Material), Batch> _batchByKey = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleSystem> _particles = new();
    private WindowRenderer? _gpu;

    public int DrawOrder => 0;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    internal List<Batch> Batches => _batches;

    /// <summary>The GPU side once the window host has drawn (benchmarks compare against raw raylib with it).</summary>
    internal WindowRenderer? Gpu => _gpu;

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

    internal void AddRenderer(MeshRenderer r)
    {
        if (r.Batch != null || r.Mesh == null || r.Material == null) return;
        var key = (r.Mesh, r.Material);
        if (!_batchByKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(r.Mesh, r.Material);
            _batchByKey.Add(key, batch);
            _batches.Add(batch);
        }
        if (batch.Transforms.Length <= batch.Members.Count) Array.Resize(ref batch.Transforms, batch.Transforms.Length * 2);
        r.Batch = batch;
        r.BatchIndex = batch.Members.Count;
        r.SeenVersion = -1;
        batch.Members.Add(r);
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
            moved.BatchIndex = i;
        }
        batch.Members.RemoveAt(last);
        r.Batch = null;
        r.BatchIndex = -1;
        if (batch.Members.Count == 0)
        {
            // Forget empty groups so tinted one-off materials do not pile up.
            _batchByKey.Remove((batch.Mesh, batch.Material));
            _batches.Remove(batch);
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
        if (RenderSettings.Sun is { IsActiveAndEnabled: true } s && s.Engine == Engine) return s;
        foreach (var l in _lights)
            if (l.Type == LightType.Directional) return l;
        return null;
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
    }
}
