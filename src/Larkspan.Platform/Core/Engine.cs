using Larkspan.Platform.Input;
using Larkspan.Platform.Scenes;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Core;

/// <summary>
/// One running game: clock, input, scenes and the frame loop. Everything runs on the thread that calls <see cref="Step"/>.
/// Frame order: activate a pending scene; create and start new components; modules' BeforeUpdate (physics);
/// Update; LateUpdate; modules' AfterLateUpdate; overlay; invokes and timed sequences; end-of-frame destruction.
/// </summary>
public sealed class Engine : IDisposable
{
    private long _order;
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _overlays = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<(SceneObject Obj, double Due)> _timedDestroys = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<EngineModule> _modules = new();
    private readonly Dictionary<Type, EngineModule> _moduleByType = new();
    private readonly Dictionary<Type, object> _services = new();
    private bool _listsDirty;

    [ThreadStatic] private static Engine? _current;

    public Engine(int seed = 0)
    {
        _current = this;
        Random = new GameRandom(seed);
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Invokes = new InvokeScheduler(this);
        PersistentScene = new Scene(this, "DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    /// <summary>
    /// The engine made or stepped last on this thread: what the static short-hands (<c>Physics.Raycast</c>,
    /// <c>Camera.Main</c>, <c>RenderSettings</c>, <c>Layers</c>) resolve through. Null once it is disposed.
    /// </summary>
    /// <remarks>Per thread, so engines on different threads (tests side by side) never see each other.</remarks>
    public static Engine? Current => _current;

    /// <summary>The current engine, or an error saying there is none (a static short-hand used outside a running game).</summary>
    public static Engine RequireCurrent() =>
        _current ?? throw new InvalidOperationException("no engine is running on this thread");

    /// <summary>Makes this the engine the static short-hands resolve to on this thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Names of the 32 layers for this engine's scenes.</summary>
    public LayerNames LayerNames { get; } = new();

    /// <summary>Field types the scene loader learns from the engine's parts and the game (meshes, sprites, clips).</summary>
    public Scenes.Data.SceneValueConverters Converters { get; } = new();

    /// <summary>
    /// What happens when a component hook throws or an error is logged. Fails fast unless told otherwise, so a test
    /// cannot pass over a broken component; the shipped game logs and runs on.
    /// </summary>
    public HookErrorPolicy HookErrors { get; set; } = HookErrorPolicy.Fail;

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>Objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    internal SequenceRunner Sequences { get; }
    internal InvokeScheduler Invokes { get; }

    private volatile bool _quitRequested;
    private volatile int _exitCode;

    /// <summary>Set by the host when the game asks to quit.</summary>
    public bool QuitRequested => _quitRequested;
    public int ExitCode => _exitCode;

    /// <summary>Asks the loop to end with this exit code. Signal handlers call it from their own thread, so the code
    /// is published before the flag that the game thread polls (the other order let a run end with 0 on SIGTERM).</summary>
    public void Quit(int exitCode = 0)
    {
        _exitCode = exitCode;
        _quitRequested = true;
    }

    /// <summary>Hook for opening a web address (the window host opens the system browser).</summary>
    public Action<string> OpenUrl { get; set; } = url => Log.Info($"open url: {url}");

    internal long NextOrder() => ++_order;

    // ---- hook errors ----

    /// <summary>A hook of <paramref name="owner"/> threw: fails the frame or logs, as <see cref="HookErrors"/> says.</summary>
    internal void HookFailed(object owner, string hook, Exception ex)
    {
        var path = owner switch
        {
            Component { IsAttached: true } c => c.SceneObject.Path,
            SceneObject o => o.Path,
            _ => "",
        };
        var name = owner is Component comp ? comp.GetType().Name + "." + hook : hook;
        // Bad content found by a component as it starts (a catalogue it reads) stops the load with the file named,
        // whatever the policy: playing on would only hide it.
        if (ex is Scenes.Data.SceneDataException data)
        {
            // What the component could not say itself: the object it sits on and the scene it came with.
            if (data.ObjectPath != null || path.Length == 0) throw data;
            var file = data.File.Length > 0 ? data.File : "scene " + ((owner as Component)?.SceneObject.Scene?.Name ?? "?");
            throw new Scenes.Data.SceneDataException(file, data.Detail, path, data.ComponentType ?? (owner as Component)?.GetType().Name,
                data.Field, data.Line, data);
        }
        // A save the game cannot read as it expects stops the run the same way: playing on would write over it.
        if (ex is Storage.StoreException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex);
        if (HookErrors == HookErrorPolicy.Fail)
        {
            // A failure already named by an inner hook keeps its first name (and its stack).
            if (ex is HookException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex);
            throw new HookException(path, name, ex);
        }
        Log.Write(LogLevel.Error, $"{path} ({name}): {ex}", handled: true);
    }

    /// <summary>Every line logged on this engine's thread while it is current (tests read warnings here).</summary>
    public event Action<LogLevel, string>? Logged;

    internal void RaiseLogged(LogLevel level, string message) => Logged?.Invoke(level, message);

    /// <summary>An error was logged on this engine's thread: under the fail policy, it fails naming the hook that logged it.</summary>
    internal void ErrorLogged(string message)
    {
        if (HookErrors != HookErrorPolicy.Fail) return;
        if (_hookOwner == null) throw new HookException("", "error log", null, message);
        var path = _hookOwner.IsAttached ? _hookOwner.SceneObject.Path : "";
        throw new HookException(path, _hookOwner.GetType().Name + "." + _hookName, null, "logged an error: " + message);
    }

    private Component? _hookOwner;
    private string? _hookName;

    /// <summary>Marks the hook running until the scope ends, so an error it logs can name it.</summary>
    internal HookScope EnterHook(Component owner, string hook)
    {
        Probe?.Enter(owner, hook);
        var scope = new HookScope(this, _hookOwner, _hookName);
        _hookOwner = owner;
        _hookName = hook;
        return scope;
    }

    internal readonly ref struct HookScope
    {
        private readonly Engine _engine;
        private readonly Component? _owner;
        private readonly string? _hook;

        public HookScope(Engine engine, Component? owner, string? hook)
        {
            _engine = engine;
            _owner = owner;
            _hook = hook;
        }

        public void Dispose()
        {
            _engine._hookOwner = _owner;
            _engine._hookName = _hook;
            _engine.Probe?.Exit();
        }
    }

    /// <summary>Told where the frame is (benchmarks); null in the game.</summary>
    public IFrameProbe? Probe { get; set; }

    // ---- services and modules ----

    // Scripts ask for services and modules by type every frame (singletons, the physics world): each type asked for
    // gets a slot number once, process-wide, and each engine keeps what it has under those numbers in arrays.
    private static int _slotCount;

    private static class Slot<T>
    {
        public static readonly int Id = Interlocked.Increment(ref _slotCount) - 1;
    }

    private object?[] _serviceSlots = new object?[64];
    private EngineModule?[] _moduleSlots = new EngineModule?[64];

    private static void Put<TValue>(ref TValue?[] slots, int id, TValue? value) where TValue : class
    {
        if (id >= slots.Length) Array.Resize(ref slots, Math.Max(id + 1, slots.Length * 2));
        slots[id] = value;
    }

    /// <summary>Registers a shared object (the store, the trace writer, the renderer) by its type.</summary>
    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        Put(ref _serviceSlots, Slot<T>.Id, service);
    }

    public T? GetService<T>() where T : class
    {
        var id = Slot<T>.Id;
        var slots = _serviceSlots;
        return id < slots.Length ? (T?)slots[id] : null;
    }

    /// <summary>Unregisters the service of that type if it is still this one (a component that registered itself and goes).</summary>
    public void RemoveService<T>(T service) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return;
        _services.Remove(typeof(T));
        Put(ref _serviceSlots, Slot<T>.Id, null);
    }

    /// <summary>The module of that type, created on first use.</summary>
    public T Module<T>() where T : EngineModule, new()
    {
        var id = Slot<T>.Id;
        if (id < _moduleSlots.Length && _moduleSlots[id] is { } cached) return (T)cached;
        if (_moduleByType.TryGetValue(typeof(T), out var m))
        {
            Put(ref _moduleSlots, id, m);
            return (T)m;
        }
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule
    {
        var id = Slot<T>.Id;
        if (id < _moduleSlots.Length && _moduleSlots[id] is { } cached) return (T)cached;
        if (!_moduleByType.TryGetValue(typeof(T), out var m)) return null;
        Put(ref _moduleSlots, id, m);
        return (T)m;
    }

    public void AddModule(EngineModule module)
    {
        module.Engine = this;
        _moduleByType[module.GetType()] = module;
        // A module may take another's place under its type: look-ups go back to the table once.
        Array.Clear(_moduleSlots);
        var i = 0;
        while (i < _modules.Count && _modules[i].Priority <= module.Priority) i++;
        _modules.Insert(i, module);
    }

    public IReadOnlyList<EngineModule> Modules => _modules;

    // ---- the frame ----

    /// <summary>Runs one frame with the given real (unscaled) frame time in seconds.</summary>
    public void Step(float unscaledDelta)
    {
        _current = this;
        Time.Advance(unscaledDelta);
        Input.BeginFrame(unscaledDelta);
        Scenes.Tick();
        RunStarts();

        for (var i = 0; i < _modules.Count; i++) RunModule(_modules[i], ModulePhase.BeforeUpdate);

        RunHooks(_updaters, HookPhase.Update);
        RunHooks(_lateUpdaters, HookPhase.LateUpdate);
        for (var i = 0; i < _modules.Count; i++) RunModule(_modules[i], ModulePhase.AfterLateUpdate);
        RunHooks(_overlays, HookPhase.Overlay);

        if (!Time.IsStopped) Invokes.Run();
        Sequences.Resume();
        RunDestroys();
        for (var i = 0; i < _modules.Count; i++) RunModule(_modules[i], ModulePhase.EndOfFrame);
        if (_listsDirty) Compact();
    }

    private enum ModulePhase { BeforeUpdate, AfterLateUpdate, EndOfFrame }

    private enum HookPhase { Update, LateUpdate, Overlay }

    /// <summary>
    /// One frame hook of every behaviour in the list that is on and started, in order. What <see cref="EnterHook"/>
    /// does for one call is done here inline: a hundred items each frame make the bookkeeping count.
    /// </summary>
    private void RunHooks(List<Behaviour> list, HookPhase phase)
    {
        var name = phase switch { HookPhase.Update => "Update", HookPhase.LateUpdate => "LateUpdate", _ => "OnOverlay" };
        var probe = Probe;
        var outerOwner = _hookOwner;
        var outerName = _hookName;
        // Indexed, and the count read each time: a hook may make objects whose behaviours join the list.
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.EffectiveActive || !b.Started) continue;
            probe?.Enter(b, name);
            _hookOwner = b;
            _hookName = name;
            try
            {
                if (phase == HookPhase.Update) b.CallUpdate();
                else if (phase == HookPhase.LateUpdate) b.CallLateUpdate();
                else ((IOverlay)b).OnOverlay();
            }
            catch (Exception ex) { HookFailed(b, name, ex); }
            finally
            {
                _hookOwner = outerOwner;
                _hookName = outerName;
                probe?.Exit();
            }
        }
    }

    private void RunModule(EngineModule module, ModulePhase phase)
    {
        Probe?.Enter(module, phase == ModulePhase.BeforeUpdate ? "BeforeUpdate" : phase == ModulePhase.AfterLateUpdate ? "AfterLateUpdate" : "EndOfFrame");
        switch (phase)
        {
            case ModulePhase.BeforeUpdate: module.BeforeUpdate(); break;
            case ModulePhase.AfterLateUpdate: module.AfterLateUpdate(); break;
            default: module.EndOfFrame(); break;
        }
        Probe?.Exit();
    }

    private void RunStarts()
    {
        // Starts can create objects whose components start in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            foreach (var b in _startBatch)
            {
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
                using var hook = EnterHook(b, "Start");
                try { b.CallStart(); }
                catch (Exception ex) { HookFailed(b, "Start", ex); }
            }
        }
        _startBatch.Clear();
    }

    /// <summary>Called when a behaviour becomes active and enabled.</summary>
    internal void Track(Behaviour b)
    {
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
        if (b.Hooks >= 0) return;
        b.Hooks = HookTable.Of(b.GetType());
        if ((b.Hooks & HookTable.Update) != 0) InsertSorted(_updaters, b);
        if ((b.Hooks & HookTable.LateUpdate) != 0) InsertSorted(_lateUpdaters, b);
        if (b is IOverlay) InsertSorted(_overlays, b);
    }

    private static void InsertSorted(List<Behaviour> list, Behaviour b)
    {
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].Order < b.Order) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, b);
    }

    private void Compact()
    {
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        _overlays.RemoveAll(static b => b.IsDestroyed);
        _listsDirty = false;
    }

    // ---- copies and destruction ----

    /// <summary>Deep copy of a template; its components are created at once and start before their first update.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        var scene = parent?.SceneObject.Scene ?? ActiveScene ?? throw new InvalidOperationException("no active scene");
        if (parent != null)
        {
            copy.Transform.SetParent(parent, false);
            copy.AttachToScene(scene);
            copy.AwakeTree();
        }
        else scene.Add(copy);
        return copy;
    }

    /// <summary>Deep copy of an object that belongs to no scene and never wakes: a spare to <see cref="Instantiate"/> from later.</summary>
    public SceneObject CopyDetached(SceneObject obj) => TemplateCopier.Copy(obj);

    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) { _timedDestroys.Add((obj, Time.ElapsedAsDouble + delay)); return; }
        if (!_destroyObjects.Contains(obj)) _destroyObjects.Add(obj);
    }

    /// <summary>
    /// Takes back a destroy asked for earlier in this frame (or a timed one not yet due), as when the action that asked
    /// is undone; false when none was pending or the object is already gone.
    /// </summary>
    public bool CancelDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return false;
        var cancelled = _destroyObjects.Remove(obj);
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Obj != obj) continue;
            _timedDestroys.RemoveAt(i);
            cancelled = true;
        }
        return cancelled;
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (!_destroyComponents.Contains(component)) _destroyComponents.Add(component);
    }

    /// <summary>Moves a root object to the persistent scene so that scene loads keep it.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.DontDestroyOnLoad) return;
        root.Scene?.RemoveRoot(root);
        root.MoveToScene(PersistentScene);
        PersistentScene.AddRoot(root);
        MarkPersistent(root);
    }

    private static void MarkPersistent(SceneObject obj)
    {
        obj.DontDestroyOnLoad = true;
        foreach (var c in obj.Transform.Children) MarkPersistent(c.SceneObject);
    }

    private void RunDestroys()
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due > Time.ElapsedAsDouble) continue;
            Destroy(_timedDestroys[i].Obj);
            _timedDestroys.RemoveAt(i);
        }
        if (_destroyComponents.Count == 0 && _destroyObjects.Count == 0) return;
        // OnDestroy may destroy more; keep going until nothing is left.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) DestroyObjectNow(o);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        try { c.OnDestroyedInternal(); }
        catch (Exception ex) { HookFailed(c, "OnDestroy", ex); }
        if (c.IsAttached) c.SceneObject.RemoveComponentNow(c);
        _listsDirty = true;
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first, so that a parent's OnDestroy still sees a consistent object.
        foreach (var child in obj.Transform.Children.ToArray()) DestroyObjectNow(child.SceneObject);
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            try { c.OnDestroyedInternal(); }
            catch (Exception ex) { HookFailed(c, "OnDestroy", ex); }
        }
        obj.IsDestroyed = true;
        if (obj.Transform.Parent == null) obj.Scene?.RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
        _listsDirty = true;
    }

    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyObjectNow(root);
        scene.IsLoaded = false;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
            if (_timedDestroys[i].Obj.IsDestroyed) _timedDestroys.RemoveAt(i);
        foreach (var m in _modules) m.SceneUnloaded(scene);
        Compact();
    }

    /// <summary>Finds an object by path or bare name in the active scene, then among the kept objects.</summary>
    public SceneObject? Find(string pathOrName) =>
        ActiveScene?.Find(pathOrName) ?? PersistentScene.Find(pathOrName);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        ActiveScene?.FindObjectOfType<T>(includeInactive) ?? PersistentScene.FindObjectOfType<T>(includeInactive);

    public void Dispose()
    {
        _current = this;
        if (ActiveScene != null) UnloadScene(ActiveScene);
        UnloadScene(PersistentScene);
        foreach (var m in _modules) m.Dispose();
        foreach (var s in _services.Values) if (s is IDisposable d && s is not Engine) d.Dispose();
        _services.Clear();
        Array.Clear(_serviceSlots);
        if (_current == this) _current = null;
    }
}
