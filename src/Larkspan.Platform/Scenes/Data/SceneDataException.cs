using System.Text;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Scene, template or catalogue data that cannot be loaded. The message names the file (relative to content/),
/// and where known the object path, component type, field and 1-based line.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string detail, string? objectPath = null, string? componentType = null,
        string? field = null, int? line = null, Exception? inner = null)
        : base(Compose(file, detail, objectPath, componentType, field, line), inner)
    {
        File = file;
        Detail = detail;
        ObjectPath = objectPath;
        ComponentType = componentType;
        Field = field;
        Line = line;
    }

    public string File { get; }
    public string Detail { get; }
    public string? ObjectPath { get; }
    public string? ComponentType { get; }
    public string? Field { get; }

    /// <summary>1-based line, when the JSON parser reported one.</summary>
    public int? Line { get; }

    private static string Compose(string file, string detail, string? objectPath, string? componentType, string? field, int? line)
    {
        var sb = new StringBuilder(file);
        if (line != null) sb.Append(':').Append(line.Value);
        sb.Append(':');
        if (objectPath != null) sb.Append(" object '").Append(objectPath).Append('\'');
        if (componentType != null) sb.Append(" component ").Append(componentType);
        if (field != null) sb.Append(" field '").Append(field).Append('\'');
        if (objectPath != null || componentType != null || field != null) sb.Append(':');
        sb.Append(' ').Append(detail);
        return sb.ToString();
    }
}
