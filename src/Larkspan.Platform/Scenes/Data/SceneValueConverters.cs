using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Field types that other parts of an engine teach its scene loader (meshes, materials, clips, sprites by name).
/// A registered converter wins over the built-in handling of the same type. One set per engine: <see cref="Engine.Converters"/>.
/// </summary>
/// <remarks>Registered at set-up and read while scenes build, both on the game thread.</remarks>
public sealed class SceneValueConverters
{
    private readonly Dictionary<Type, Func<JsonElement, SceneLoadContext, object?>> _converters = new();

    public void Register<T>(Func<JsonElement, SceneLoadContext, T> convert)
    {
        ArgumentNullException.ThrowIfNull(convert);
        _converters[typeof(T)] = (element, context) => convert(element, context);
    }

    public bool IsRegistered(Type type) => _converters.ContainsKey(type);

    internal Func<JsonElement, SceneLoadContext, object?>? Find(Type type) =>
        _converters.TryGetValue(type, out var f) ? f : null;
}
