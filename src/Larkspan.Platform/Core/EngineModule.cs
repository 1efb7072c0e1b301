namespace Larkspan.Platform.Core;

/// <summary>
/// An engine subsystem (physics, UI, audio, rendering) that hooks into fixed points of the frame.
/// Modules are created on first use through <see cref="Engine.Module{T}"/> and called in <see cref="Priority"/> order.
/// </summary>
public abstract class EngineModule : IDisposable
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Priority => 0;

    /// <summary>After components are created and started, before Update: physics steps, pointer events.</summary>
    public virtual void BeforeUpdate() { }

    /// <summary>After LateUpdate, before the overlay: layout, camera-dependent work.</summary>
    public virtual void AfterLateUpdate() { }

    /// <summary>After end-of-frame destruction.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>A scene was unloaded (its objects are already destroyed).</summary>
    public virtual void SceneUnloaded(Scene scene) { }

    public virtual void Dispose() { }
}
