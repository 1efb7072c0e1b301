namespace Larkspan.Platform.Rendering;

/// <summary>Holds a mesh for the renderer on the same object (scene data that names the mesh apart from the material).</summary>
public sealed class MeshFilter : Behaviour
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (IsAttached && GetComponent<MeshRenderer>() is { } r) r.Mesh = value;
        }
    }

    protected override void Awake()
    {
        if (_mesh != null && GetComponent<MeshRenderer>() is { } r && r.Mesh == null) r.Mesh = _mesh;
    }
}
