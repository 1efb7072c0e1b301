namespace Larkspan.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform. Renderers sharing a mesh and a material are
/// drawn together in one instanced call; an unmoved renderer costs a version check per frame.
/// </summary>
public sealed class MeshRenderer : Behaviour, ICopyAware
{
    private Mesh? _mesh;
    private Material? _material;
    private bool _ownMaterial;
    private bool _overWorld;

    /// <summary>Accepted for scene data; shadows are not drawn.</summary>
    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// <summary>
    /// Drawn by the main camera after the world, against its own depth only, so it never sinks into a wall or a
    /// table however close the view comes (first-person hands and tools).
    /// </summary>
    public bool DrawOverWorld
    {
        get => _overWorld;
        set
        {
            if (_overWorld == value) return;
            _overWorld = value;
            Rebatch();
        }
    }

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Rebatch();
        }
    }

    /// <summary>The material as set (possibly shared with other renderers).</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            _ownMaterial = false;
            Rebatch();
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use, so changes tint only this object.</summary>
    public Material InstanceMaterial
    {
        get
        {
            if (_ownMaterial && _material != null) return _material;
            var copy = _material != null ? new Material(_material) : new Material();
            Material = copy;
            _ownMaterial = true;
            return copy;
        }
    }

    // Batch bookkeeping, owned by RenderModule.
    internal RenderModule.Batch? Batch;
    internal int BatchIndex = -1;
    internal int SeenVersion = -1;

    /// <summary>Moved since it was first drawn: a baked map leaves it out and draws it live.</summary>
    internal bool Moving;

    protected override void OnEnable() => Engine.Module<RenderModule>().AddRenderer(this);

    // A copy of a drawn renderer must join its group afresh, not share the original's slot.
    void ICopyAware.OnCopied(Component source)
    {
        Batch = null;
        BatchIndex = -1;
        SeenVersion = -1;
    }

    protected override void OnDisable() => Engine.FindModule<RenderModule>()?.RemoveRenderer(this);

    private void Rebatch()
    {
        if (!IsAttached || !IsActiveAndEnabled) return;
        var module = Engine.Module<RenderModule>();
        module.RemoveRenderer(this);
        module.AddRenderer(this);
    }
}
