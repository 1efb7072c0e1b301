namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Where a value being bound comes from, handed to field converters so their errors name the same place
/// as the loader's own, and so they can reach objects of the scene being built.
/// </summary>
public sealed class SceneLoadContext
{
    private readonly IReadOnlyList<SceneObject>? _roots;

    internal SceneLoadContext(string contentRoot, Engine? engine, IReadOnlyList<SceneObject>? roots)
    {
        ContentRoot = contentRoot;
        Engine = engine;
        _roots = roots;
    }

    public string ContentRoot { get; }

    /// <summary>The engine the scene is built for; null for catalogues and standalone templates.</summary>
    public Engine? Engine { get; }

    /// <summary>The data file, relative to content/.</summary>
    public string File { get; internal set; } = "";

    public string? ObjectPath { get; internal set; }

    /// <summary>The object whose component is being bound; null in catalogues.</summary>
    public SceneObject? Owner { get; internal set; }

    public string? ComponentType { get; internal set; }
    public string? Field { get; internal set; }

    /// <summary>False for catalogues, which are plain data.</summary>
    public bool AllowsReferences => _roots != null;

    /// <summary>Absolute path of a file given relative to content/.</summary>
    public string FullPath(string contentRelativePath) => Path.Combine(ContentRoot, contentRelativePath);

    public SceneDataException Error(string detail) => new(File, detail, ObjectPath, ComponentType, Field);

    /// <summary>An error about one key inside the value being converted: field 'Mesh' becomes 'Mesh.radius'.</summary>
    public SceneDataException MemberError(string member, string detail) =>
        new(File, detail, ObjectPath, ComponentType, Field == null ? member : Field + "." + member);

    internal SceneDataException Error(string detail, Exception inner) => new(File, detail, ObjectPath, ComponentType, Field, inner: inner);

    /// <summary>Builds (once per load) the template object a field names with {"template": "path"}; null in catalogues.</summary>
    internal Func<string, SceneLoadContext, SceneObject>? TemplateLoader { get; init; }

    /// <summary>
    /// A template object by its path under templates/ (without ".json"), built outside any scene for
    /// copying with Instantiate. The same path gives the same object throughout one load.
    /// </summary>
    public SceneObject LoadTemplate(string path)
    {
        if (TemplateLoader == null) throw Error($"catalogues cannot refer to templates ('{path}')");
        return TemplateLoader(path, this);
    }

    /// <summary>
    /// An object by path: "Town/Shop/Door" from the scene root (a bare name is the first object of that name,
    /// depth first), "./Child" or "../Sibling" from the owner, "." for the owner itself.
    /// </summary>
    public SceneObject ResolveObject(string path)
    {
        if (_roots == null) throw Error($"catalogues cannot refer to scene objects ('{path}')");
        var found = path.StartsWith('.') ? ResolveRelative(path) : ResolveFromRoot(path);
        return found ?? throw Error($"reference '{path}' matches no object");
    }

    private SceneObject? ResolveRelative(string path)
    {
        var current = Owner;
        foreach (var part in path.Split('/'))
        {
            if (current == null) return null;
            if (part is "." or "") continue;
            if (part == "..") { current = current.Transform.Parent?.SceneObject; continue; }
            current = current.Transform.Find(part)?.SceneObject;
        }
        return current;
    }

    private SceneObject? ResolveFromRoot(string path) => Scene.FindIn(_roots!, path);
}
