using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.App;

/// <summary>
/// `larkspan content docs`: the reference of every component a scene file may name and the fields it sets, made from
/// the component types themselves so it cannot drift from what the loader accepts.
/// </summary>
public static class ContentDocs
{
    public const string DefaultOutput = "docs/components.md";

    public static int Run(string output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
            File.WriteAllText(output, Generate());
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"larkspan: cannot write '{output}': {ex.Message}");
            return 2;
        }
    }

    public static string Generate()
    {
        var sb = new StringBuilder();
        sb.Append("# Components and fields\n\n");
        sb.Append("Made by `larkspan content docs` from the component types (a test checks it is up to date); do not edit it by hand.\n");
        sb.Append("A component entry in a scene or template is `{ \"type\": NAME, FIELD: VALUE, ... }`; how each kind of value is\n");
        sb.Append("written is in [scene-format.md](scene-format.md). A field the entry does not mention keeps the default shown.\n\n");
        var all = SceneSchema.ComponentTypes(typeof(GameApp).Assembly, typeof(Component).Assembly);
        Section(sb, "Game components", all.Where(t => t.Assembly == typeof(GameApp).Assembly));
        Section(sb, "Engine components", all.Where(t => t.Assembly == typeof(Component).Assembly));
        return sb.ToString();
    }

    private static void Section(StringBuilder sb, string title, IEnumerable<Type> types)
    {
        sb.Append("## ").Append(title).Append("\n\n");
        foreach (var type in types)
        {
            var members = SceneSchema.FieldsOf(type);
            sb.Append("### ").Append(type.Name).Append("\n\n");
            var kind = typeof(Behaviour).IsAssignableFrom(type) ? "behaviour (takes `\"enabled\": false`)" : "component";
            sb.Append('`').Append(type.FullName).Append("`, ").Append(kind).Append(".\n\n");
            if (members.Count == 0)
            {
                sb.Append("No fields.\n\n");
                continue;
            }
            var defaults = DefaultsOf(type);
            sb.Append("| field | value | default |\n| --- | --- | --- |\n");
            foreach (var m in members)
            {
                var value = defaults != null && defaults.TryGetValue(m.Name, out var v) ? v : "";
                sb.Append("| `").Append(m.Name).Append("` | ").Append(Cell(Describe(m.Type))).Append(" | ").Append(Cell(value)).Append(" |\n");
            }
            sb.Append('\n');
        }
    }

    /// <summary>What the constructor leaves in each field, read from a fresh instance outside any scene.</summary>
    private static Dictionary<string, string>? DefaultsOf(Type type)
    {
        object instance;
        try { instance = Activator.CreateInstance(type)!; }
        catch (Exception) { return null; }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            values[f.Name] = Show(f.GetValue(instance));
        foreach (var p in type.GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0) continue;
            try { values.TryAdd(p.Name, Show(p.GetValue(instance))); }
            catch (Exception) { values.TryAdd(p.Name, ""); }
        }
        return values;
    }

    private static string Show(object? v) => v switch
    {
        null => "null",
        string s => s.Length > 40 ? "\"" + s[..37] + "...\"" : "\"" + s + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        int or long => Convert.ToString(v, CultureInfo.InvariantCulture)!,
        Enum e => e.ToString(),
        Vector2 a => Vec(a.X, a.Y),
        Vector3 a => Vec(a.X, a.Y, a.Z),
        Vector4 a => Vec(a.X, a.Y, a.Z, a.W),
        Color c => Vec(c.R, c.G, c.B, c.A),
        ICollection { Count: 0 } => "empty",
        _ => "",
    };

    private static string Vec(params float[] v) => "[" + string.Join(", ", v.Select(x => x.ToString("0.###", CultureInfo.InvariantCulture))) + "]";

    private static string Describe(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return Describe(inner) + " or null";
        if (t == typeof(int) || t == typeof(long)) return "whole number";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(bool)) return "true / false";
        if (t == typeof(string)) return "string";
        if (t.IsEnum)
        {
            var names = Enum.GetNames(t);
            return names.Length <= 8 ? $"{t.Name}: {string.Join(", ", names)}" : $"{t.Name} name";
        }
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z]";
        if (t == typeof(Color)) return "colour";
        if (t == typeof(SceneObject) || t == typeof(Transform)) return "object path";
        if (typeof(Component).IsAssignableFrom(t)) return $"path of an object with {t.Name}";
        if (t == typeof(WiredEvent)) return "listeners";
        if (ConverterTypes.TryGetValue(t.Name, out var written)) return written;
        if (t.IsArray) return "list of " + Describe(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + Describe(t.GetGenericArguments()[0]);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return "object of " + Describe(t.GetGenericArguments()[1]);
        return t.Name;
    }

    // Field types other systems teach the loader, by what a scene file writes for them.
    private static readonly Dictionary<string, string> ConverterTypes = new(StringComparer.Ordinal)
    {
        ["Mesh"] = "mesh: shape name, {\"shape\", ...} or {\"file\"}",
        ["Material"] = "material: colour or {\"color\", \"texture\", ...}",
        ["Texture"] = "texture: procedural name or image file",
        ["AudioClip"] = "sound name or audio file",
        ["Sprite"] = "sprite name or PNG file",
        ["UiFont"] = "font name or TTF file",
        ["AnimationClip"] = "clip name, file or inline clip",
        ["AnimatorController"] = "animator name or file",
    };

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
