using System.Reflection;
using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Scenes from JSON files under a content folder: <c>build.json</c> lists them, <c>scenes/</c> holds them,
/// <c>templates/</c> the objects they copy. Parsing (<see cref="Prepare"/>) is safe on any thread;
/// <see cref="Build"/> makes the objects on the game thread, a slice at a time.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    public const string BuildListFile = "build.json";

    // Objects created between progress reports; the scene manager checks its time budget at each one.
    private const int ObjectsPerStep = 8;

    private readonly ComponentTypeIndex _types;

    /// <param name="contentRoot">The content folder itself (the one holding build.json).</param>
    /// <param name="componentAssemblies">Assemblies whose component types scene files may name; the engine's own are always included.</param>
    public JsonSceneSource(string contentRoot, params Assembly[] componentAssemblies)
        : this(contentRoot, (IEnumerable<Assembly>)componentAssemblies)
    {
    }

    public JsonSceneSource(string contentRoot, IEnumerable<Assembly> componentAssemblies)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        _types = new ComponentTypeIndex(componentAssemblies.Append(typeof(Component).Assembly));
        BuildList = ReadBuildList(ContentRoot);
    }

    /// <summary>The content folder shipped beside the executable.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string ContentRoot { get; }
    public BuildList BuildList { get; }

    public object Prepare(BuildEntry entry)
    {
        var reader = new SceneFileReader(ContentRoot, _types);
        var roots = reader.ReadScene(entry.File);
        var nodes = ObjectTreeBuilder.Flatten(roots, out var fieldCount);

        // Read the templates that fields name now, off the game thread. A template that fails here is
        // read again when bound, where the error can name the field that asked for it.
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in roots) ObjectTreeBuilder.CollectTemplateReferences(r, wanted);
        var templates = new Dictionary<string, ObjectDef>(StringComparer.Ordinal);
        var queue = new Queue<string>(wanted);
        while (queue.Count > 0)
        {
            var path = TemplateKey(queue.Dequeue());
            if (templates.ContainsKey(path)) continue;
            ObjectDef def;
            try { def = reader.ReadTemplate(path, entry.File); }
            catch (SceneDataException) { continue; }
            templates[path] = def;
            var more = new HashSet<string>(StringComparer.Ordinal);
            ObjectTreeBuilder.CollectTemplateReferences(def, more);
            foreach (var m in more) queue.Enqueue(m);
        }
        return new PreparedScene(entry, nodes, fieldCount, reader, templates);
    }

    public IEnumerator<float> Build(object prepared, SceneBuilder target)
    {
        if (prepared is not PreparedScene scene) throw new ArgumentException("not a scene prepared by this source", nameof(prepared));
        var tree = new ObjectTreeBuilder(scene.Nodes);
        var total = (float)Math.Max(1, scene.Nodes.Count + scene.FieldCount);
        var done = 0;
        for (var i = 0; i < scene.Nodes.Count; i++)
        {
            tree.CreateObject(i);
            done++;
            if (done % ObjectsPerStep == 0) yield return done / total;
        }

        var assets = new TemplateAssets(ContentRoot, target.Engine, scene.Reader, scene.Templates);
        var ctx = new SceneLoadContext(ContentRoot, target.Engine, tree.Roots) { TemplateLoader = assets.Load };
        tree.PlaceInFrames(ctx);
        for (var c = 0; c < tree.ComponentCount; c++)
        {
            done += tree.BindComponent(c, ctx);
            yield return done / total;
        }

        foreach (var r in tree.Roots) target.AddRoot(r);
    }

    /// <summary>
    /// Builds a template (path under templates/, without ".json") as an object outside any scene, for
    /// <see cref="Engine.Instantiate"/>. Each call builds a new one; scene fields that name a template share one per load.
    /// </summary>
    public SceneObject LoadTemplate(string path, Engine? engine = null)
    {
        var reader = new SceneFileReader(ContentRoot, _types);
        var assets = new TemplateAssets(ContentRoot, engine, reader, new Dictionary<string, ObjectDef>());
        var ctx = new SceneLoadContext(ContentRoot, engine, Array.Empty<SceneObject>()) { File = "templates/" + TemplateKey(path) + ".json" };
        return assets.Load(path, ctx);
    }

    internal static string TemplateKey(string path) =>
        path.EndsWith(".json", StringComparison.Ordinal) ? path[..^5] : path;

    private static BuildList ReadBuildList(string contentRoot)
    {
        const string file = BuildListFile;
        var root = ContentText.ReadJson(contentRoot, file, "build list");
        if (root.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, "the build list is one JSON object with \"scenes\"");
        JsonElement scenes = default;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "scenes") throw new SceneDataException(file, $"unknown key '{p.Name}' (the build list has \"scenes\")", field: p.Name);
            scenes = p.Value;
        }
        if (scenes.ValueKind != JsonValueKind.Array) throw new SceneDataException(file, "\"scenes\" must be an array of scene entries", field: "scenes");

        var entries = new List<BuildEntry>();
        var taken = new Dictionary<string, int>(StringComparer.Ordinal);
        var index = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            var at = $"scenes[{index}]";
            if (s.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, "a scene entry must be an object", field: at);
            string? name = null, sceneFile = null;
            var aliases = new List<string>();
            foreach (var p in s.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": name = BuildText(p.Value, file, at + ".name"); break;
                    case "file": sceneFile = BuildText(p.Value, file, at + ".file"); break;
                    case "aliases":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneDataException(file, "expected an array of names", field: at + ".aliases");
                        var k = 0;
                        foreach (var a in p.Value.EnumerateArray()) aliases.Add(BuildText(a, file, $"{at}.aliases[{k++}]"));
                        break;
                    default: throw new SceneDataException(file, $"unknown key '{p.Name}' (a scene entry has \"name\", \"aliases\" and \"file\")", field: $"{at}.{p.Name}");
                }
            }
            if (name == null) throw new SceneDataException(file, "a scene entry needs a \"name\"", field: at);
            if (sceneFile == null) throw new SceneDataException(file, $"scene '{name}' needs a \"file\"", field: at);
            foreach (var n in aliases.Prepend(name))
            {
                if (taken.TryGetValue(n, out var other))
                    throw new SceneDataException(file, $"the name '{n}' is used by scenes {other} and {index}", field: at);
                taken[n] = index;
            }
            if (!File.Exists(Path.Combine(contentRoot, sceneFile)))
                throw new SceneDataException(file, $"scene '{name}': file '{sceneFile}' not found", field: at + ".file");
            entries.Add(new BuildEntry(index, name, aliases, sceneFile));
            index++;
        }
        return new BuildList(entries);
    }

    private static string BuildText(JsonElement e, string file, string field) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } text
            ? text
            : throw new SceneDataException(file, "expected a non-empty string", field: field);

    private sealed record PreparedScene(
        BuildEntry Entry,
        List<ObjectTreeBuilder.Node> Nodes,
        int FieldCount,
        SceneFileReader Reader,
        Dictionary<string, ObjectDef> Templates);

    /// <summary>Template objects named by field values, built once per load and kept outside the scene.</summary>
    private sealed class TemplateAssets(string contentRoot, Engine? engine, SceneFileReader reader, Dictionary<string, ObjectDef> preRead)
    {
        private readonly Dictionary<string, SceneObject> _built = new(StringComparer.Ordinal);

        public SceneObject Load(string path, SceneLoadContext from)
        {
            var key = TemplateKey(path);
            if (_built.TryGetValue(key, out var done)) return done;
            if (!preRead.TryGetValue(key, out var def))
            {
                try { def = reader.ReadTemplate(key, from.File); }
                catch (SceneDataException ex) { throw from.Error($"template '{path}' cannot be loaded: {ex.Message}", ex); }
            }
            var nodes = ObjectTreeBuilder.Flatten(new[] { def }, out _);
            var tree = new ObjectTreeBuilder(nodes);
            for (var i = 0; i < nodes.Count; i++) tree.CreateObject(i);
            var root = tree.Roots[0];
            // Registered before its fields bind, so a template that names itself gets itself.
            _built[key] = root;
            var ctx = new SceneLoadContext(contentRoot, engine, tree.Roots) { TemplateLoader = Load };
            tree.PlaceInFrames(ctx);
            for (var c = 0; c < tree.ComponentCount; c++) tree.BindComponent(c, ctx);
            return root;
        }
    }
}
