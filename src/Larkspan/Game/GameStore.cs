using Larkspan.Platform.Storage;

namespace Larkspan;

/// <summary>The running engine's save store, reached from any game component.</summary>
public static class GameStore
{
    public static KeyValueStore Store(this Component component) =>
        component.Engine.GetService<KeyValueStore>() ?? throw new InvalidOperationException("no save store is attached to the engine");
}
