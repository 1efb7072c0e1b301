namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Catalogues: JSON files of plain data records (tasks, equipment, conversations) read into game types with the
/// scene loader's rules. Public fields and settable properties bind by exact name, lists, arrays and
/// string-keyed dictionaries of records, enums by name, colours, vectors. An unknown field, a wrong type or
/// malformed JSON is a <see cref="SceneDataException"/> naming the file and the field ("[2].Reward").
/// </summary>
public static class Catalog
{
    /// <param name="contentRoot">The content folder.</param>
    /// <param name="file">The catalogue, relative to the content folder (e.g. "catalogues/tasks.json").</param>
    public static T Load<T>(string contentRoot, string file)
    {
        var root = ContentText.ReadJson(contentRoot, file, "catalogue");
        var ctx = new SceneLoadContext(contentRoot, null, null) { File = file };
        var value = ValueBinder.Convert(root, typeof(T), ctx);
        return value is T t ? t : throw new SceneDataException(file, $"expected {typeof(T).Name}, got null");
    }
}
