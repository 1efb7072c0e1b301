/*
 * Parses scene and template JSON into ObjectDef trees, with includes and the templates that
 * objects are based on already expanded, and creates no scene objects. ReadScene walks a file and
 * its includes; ReadTemplate loads one template; both hand their entries to ReadObject, which
 * recurses into children and calls back into ReadTemplate when an entry names a template. They
 * share _chain to detect cycles and _templates to parse each template once, both unlocked, so one
 * reader must not be used from two threads at once. Field names are checked here against the
 * component type, while values stay raw JSON until ObjectTreeBuilder.BindComponent converts them.
 */
using System.Numerics;
using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Reads scene, include and template files into object definitions. Touches only files and reflection,
/// so it may run on a worker thread. One reader serves one load (its template cache lives as long).
/// </summary>
internal sealed class SceneFileReader
{
    private readonly string _contentRoot;
    private readonly ComponentTypeIndex _types;
    /// <summary>
    /// Keyed by the full file name, so "props/crate" and "props/crate.json" share the entry
    /// "templates/props/crate.json". The stored tree is handed to every user of the template, so it
    /// must be cloned before it is changed.
    /// </summary>
    private readonly Dictionary<string, ObjectDef> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Scene and template files being read right now, outermost first. A file leaves once it is
    /// done, so only true recursion counts as a cycle: if a scene includes b and c, and both
    /// include d, d is read twice and its roots are added twice.
    /// </summary>
    private readonly List<string> _chain = new();

    public SceneFileReader(string contentRoot, ComponentTypeIndex types)
    {
        _contentRoot = contentRoot;
        _types = types;
    }

    /// <summary>Root objects of a scene file, includes first.</summary>
    public List<ObjectDef> ReadScene(string file)
    {
        var roots = new List<ObjectDef>();
        ReadSceneFile(file, roots, "scene file");
        return roots;
    }

    /// <summary>
    /// The file string is also its identity in _chain, compared exactly, so a top-level caller
    /// should pass the form that includes produce, such as "scenes/town.json".
    /// </summary>
    private void ReadSceneFile(string file, List<ObjectDef> roots, string what)
    {
        // If a includes b and b includes a, the chain is [a, b] when a comes up again, and the
        // error is reported against b, the last entry, because it holds the include that closes
        // the circle.
        if (_chain.Contains(file))
            throw new SceneDataException(_chain[^1], $"include cycle: {string.Join(" -> ", _chain)} -> {file}");
        var root = ContentText.ReadJson(_contentRoot, file, what);
        if (root.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, "a scene file holds one JSON object");
        _chain.Add(file);
        // Handled before the key loop below, so included roots come first even when "objects" is
        // written above "include".
        if (root.TryGetProperty("include", out var includes))
        {
            if (includes.ValueKind != JsonValueKind.Array) throw new SceneDataException(file, "\"include\" must be an array of paths");
            foreach (var inc in includes.EnumerateArray())
            {
                if (inc.ValueKind != JsonValueKind.String) throw new SceneDataException(file, "\"include\" must be an array of paths");
                // Include paths are taken as written under scenes/; no ".json" is appended, unlike
                // template paths.
                ReadSceneFile("scenes/" + inc.GetString(), roots, $"include file (listed in {file})");
            }
        }
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "include") continue;
            if (p.Name != "objects") throw new SceneDataException(file, $"unknown key '{p.Name}' (a scene file has \"include\" and \"objects\")");
            if (p.Value.ValueKind != JsonValueKind.Array) throw new SceneDataException(file, "\"objects\" must be an array");
            foreach (var o in p.Value.EnumerateArray()) roots.Add(ReadObject(o, null, file));
        }
        _chain.RemoveAt(_chain.Count - 1);
    }

    /// <summary>A template's object tree, expanded (templates may use templates).</summary>
    public ObjectDef ReadTemplate(string path, string referencedFrom)
    {
        var file = "templates/" + (path.EndsWith(".json", StringComparison.Ordinal) ? path : path + ".json");
        // A tree is cached only after it has been read completely, so a hit here can never hide a
        // cycle.
        if (_templates.TryGetValue(file, out var cached)) return cached;
        if (_chain.Contains(file))
            throw new SceneDataException(referencedFrom, $"template cycle: {string.Join(" -> ", _chain)} -> {file}");
        var root = ContentText.ReadJson(_contentRoot, file, $"template '{path}' (used in {referencedFrom})");
        _chain.Add(file);
        ObjectDef def;
        // Popped even when reading throws, so a failed template does not stay in the chain and
        // look like a cycle to a later call.
        try { def = ReadObject(root, null, file); }
        finally { _chain.RemoveAt(_chain.Count - 1); }
        _templates[file] = def;
        return def;
    }

    /// <summary>
    /// The parent path is null for roots of scene files and of templates, so errors inside a
    /// template give paths from the template's own root, not from the object using it.
    /// </summary>
    private ObjectDef ReadObject(JsonElement o, string? parentPath, string file)
    {
        if (o.ValueKind != JsonValueKind.Object)
            throw new SceneDataException(file, "an object entry must be a JSON object", parentPath);
        ObjectDef def;
        if (o.TryGetProperty("template", out var template))
        {
            if (template.ValueKind != JsonValueKind.String)
                throw new SceneDataException(file, "\"template\" must be a path", parentPath);
            var templatePath = template.GetString()!;
            var templateFile = "templates/" + (templatePath.EndsWith(".json", StringComparison.Ordinal) ? templatePath : templatePath + ".json");
            // Checked before ReadTemplate so that a missing file is reported at the object and its
            // "template" field. The name is not validated yet, so a nameless entry under Town
            // shows as "Town/?".
            if (!System.IO.File.Exists(Path.Combine(_contentRoot, templateFile)))
            {
                var at = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
                throw new SceneDataException(file, $"template '{templatePath}' not found ({templateFile})",
                    parentPath == null ? at : parentPath + "/" + at, field: "template");
            }
            // Work on a copy: the keys, components and "set" values applied below would otherwise
            // leak into every other use of the cached template.
            def = ReadTemplate(templatePath, file).Clone();
        }
        else
        {
            if (!o.TryGetProperty("name", out _))
                throw new SceneDataException(file, "an object needs a \"name\"", parentPath == null ? null : parentPath + "/?");
            def = new ObjectDef();
        }
        def.File = file;
        // Read ahead of the other keys because their errors and the children need the path. An
        // entry based on a template may omit the name and keeps the template's.
        if (o.TryGetProperty("name", out var name)) def.Name = Text(name, file, parentPath, "name");
        var path = parentPath == null ? def.Name : parentPath + "/" + def.Name;

        JsonElement? set = null;
        // Keys present here replace what the template gave and absent ones leave it alone, but
        // "components" and "children" append to the template's lists.
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "template":
                case "name": break;
                case "tag": def.Tag = Text(p.Value, file, path, "tag"); break;
                case "layer": def.Layer = Text(p.Value, file, path, "layer"); break;
                case "active":
                    def.Active = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new SceneDataException(file, "expected true or false", path, field: "active"),
                    };
                    break;
                case "position": def.Position = Vec3(p.Value, file, path, "position"); break;
                case "rotation": def.Rotation = Vec3(p.Value, file, path, "rotation"); break;
                case "scale": def.Scale = Vec3(p.Value, file, path, "scale"); break;
                case "relativeTo": def.RelativeTo = Text(p.Value, file, path, "relativeTo"); break;
                case "components":
                    foreach (var c in Array(p.Value, file, path, "components")) def.Components.Add(ReadComponent(c, path, file));
                    break;
                case "children":
                    foreach (var c in Array(p.Value, file, path, "children")) def.Children.Add(ReadObject(c, path, file));
                    break;
                // Held back until the loop ends, so "set" can reach components and children
                // written after it in the same entry.
                case "set": set = p.Value; break;
                default: throw new SceneDataException(file, $"unknown object key '{p.Name}'", path);
            }
        }
        if (set is { } s) ApplySet(def, s, path, file);
        return def;
    }

    private ComponentDef ReadComponent(JsonElement c, string path, string file)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw new SceneDataException(file, "a component entry needs a \"type\"", path);
        var name = typeName.GetString()!;
        var type = _types.Find(name, out var error) ?? throw new SceneDataException(file, error!, path, name);
        var def = new ComponentDef(type, file);
        ReadFields(def, c, path, file);
        return def;
    }

    /// <summary>
    /// In a component entry (isEntry true) "type" names the component's type and is skipped; in a
    /// "set" entry the type is already known, so "type" there means a field of that name.
    /// </summary>
    private static void ReadFields(ComponentDef def, JsonElement entry, string path, string file, bool isEntry = true)
    {
        var members = ValueBinder.MembersOf(def.Type);
        foreach (var p in entry.EnumerateObject())
        {
            if (isEntry && p.Name == "type") continue;
            // "@name" reaches a field whose name the entry itself uses ("@type" for a field called type).
            var fieldName = p.Name.StartsWith('@') ? p.Name[1..] : p.Name;
            if (p.Name == "enabled")
            {
                if (!typeof(Behaviour).IsAssignableFrom(def.Type))
                    throw new SceneDataException(file, $"{def.Type.Name} is not a Behaviour and has no enabled flag", path, def.Type.Name, "enabled");
                def.Enabled = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new SceneDataException(file, "expected true or false", path, def.Type.Name, "enabled"),
                };
                continue;
            }
            if (!members.TryGetValue(fieldName, out var member))
                throw new SceneDataException(file, $"{def.Type.Name} has no public field '{fieldName}'", path, def.Type.Name, fieldName);
            // The value is stored unconverted with the file that wrote it, so a bad value from
            // "set" is later blamed on the overriding file. Its JsonDocument must remain
            // undisposed until binding.
            def.SetField(new FieldDef(member, p.Value, file));
        }
    }

    /// <summary>"set": {"TypeName": {...}, "Child/Path:TypeName": {...}} overrides fields of copied components.</summary>
    private static void ApplySet(ObjectDef def, JsonElement set, string path, string file)
    {
        if (set.ValueKind != JsonValueKind.Object) throw new SceneDataException(file, "\"set\" must be an object", path);
        foreach (var p in set.EnumerateObject())
        {
            // Splits at the last colon: "Shelf/Lamp:Light" gives child path "Shelf/Lamp" and type
            // "Light", and a child name may itself contain colons. Without a colon, or with
            // nothing before it, the target is the object itself.
            var colon = p.Name.LastIndexOf(':');
            var childPath = colon < 0 ? null : p.Name[..colon];
            var typeName = colon < 0 ? p.Name : p.Name[(colon + 1)..];
            var target = def;
            var targetPath = path;
            if (!string.IsNullOrEmpty(childPath))
            {
                foreach (var part in childPath.Split('/'))
                {
                    target = target.Children.FirstOrDefault(c => c.Name == part)
                        ?? throw new SceneDataException(file, $"\"set\" names '{childPath}', which matches no child", path);
                    targetPath += "/" + part;
                }
            }
            // Matches the simple type name and takes the first hit, so with two components of one
            // type only the first can be overridden; children of equal name resolve the same way.
            var component = target.Components.FirstOrDefault(c => c.Type.Name == typeName)
                ?? throw new SceneDataException(file, $"\"set\" names {typeName}, which the object does not have", targetPath, typeName);
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw new SceneDataException(file, "a \"set\" entry must be an object of fields", targetPath, typeName);
            ReadFields(component, p.Value, targetPath, file, isEntry: false);
        }
    }

    private static string Text(JsonElement e, string file, string? path, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneDataException(file, "expected a string", path, field: key);

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string file, string path, string key) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new SceneDataException(file, "expected an array", path, field: key);

    /// <summary>
    /// Exactly three finite numbers; a single number for all axes, which StrictObjectReader.Vector3
    /// accepts, is an error here, even for "scale".
    /// </summary>
    private static Vector3 Vec3(JsonElement e, string file, string path, string key)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new SceneDataException(file, "expected [x, y, z]", path, field: key);
        if (!JsonNumbers.TryGetFinite(e[0], out float x) || !JsonNumbers.TryGetFinite(e[1], out float y) || !JsonNumbers.TryGetFinite(e[2], out float z))
            throw new SceneDataException(file, $"expected [x, y, z] finite numbers, got {e.GetRawText()}", path, field: key);
        return new Vector3(x, y, z);
    }
}
