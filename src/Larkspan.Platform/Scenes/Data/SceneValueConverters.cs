using System.Collections.Concurrent;
using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Field types that other parts of the engine teach the scene loader (meshes, materials, clips, sprites by name).
/// A registered converter wins over the built-in handling of the same type.
/// </summary>
public static class SceneValueConverters
{
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, SceneLoadContext, object?>> Converters = new();

    public static void Register<T>(Func<JsonElement, SceneLoadContext, T> convert)
    {
        ArgumentNullException.ThrowIfNull(convert);
        Converters[typeof(T)] = (element, context) => convert(element, context);
    }

    public static bool IsRegistered(Type type) => Converters.ContainsKey(type);

    internal static Func<JsonElement, SceneLoadContext, object?>? Find(Type type) =>
        Converters.TryGetValue(type, out var f) ? f : null;
}
