using System.Numerics;
using Larkspan.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Larkspan.Platform.Hosts;

/// <summary>
/// Runs the frame loop in a desktop window: the same Engine.Step as the headless host, with the real
/// frame time, then every <see cref="IWindowDrawer"/> module in draw order between BeginDrawing and EndDrawing.
/// F11 or Alt+Enter toggles fullscreen; closing the window quits with exit code 0.
/// </summary>
/// <remarks>One window per process (raylib keeps global state): dispose a host before opening another.</remarks>
public sealed class WindowHost : IHost, IDisplay
{
    private readonly List<IWindowDrawer> _drawers = new();
    private readonly WindowInputSource _input = new();
    private int _moduleCount = -1;
    private int _appliedFrameRate = int.MinValue;
    private string? _requestedScreenshot;
    private bool _disposed;
    private bool _drewOnce;

    public WindowHost(Engine engine, WindowOptions? options = null) : this(engine, options, null, null) { }

    /// <summary>
    /// Opens the window while <paramref name="alongside"/> runs on a worker (setting up the engine, loading the
    /// first scene): opening a window is mostly waiting, so start-up overlaps the two. The host touches the engine
    /// only once that work is done; an exception from it comes out of here, the window kept hidden in
    /// <paramref name="devices"/> for a refusal screen. The window is the one <paramref name="devices"/> opened on this
    /// thread when it was opened with the same options.
    /// </summary>
    public WindowHost(Engine engine, WindowOptions? options, StartupDevices? devices, Task? alongside)
    {
        Engine = engine;
        Options = options ?? new WindowOptions();
        Devices = devices ?? new StartupDevices();
        var ahead = Devices.TakeWindow();
        if (!StartupDevices.HasDisplay)
        {
            // A set-up that fails says more (a broken content file) than the missing display does.
            alongside?.GetAwaiter().GetResult();
            throw new InvalidOperationException("no display: set DISPLAY or run under xvfb-run (or use the headless host)");
        }
        if (ahead != null && ahead != Options)
        {
            CloseWindow();
            ahead = null;
        }
        if (ahead == null) Open(Devices, Options, hidden: Options.Hidden || alongside != null);
        try { alongside?.GetAwaiter().GetResult(); }
        catch
        {
            // Kept (hidden) for a refusal screen: a second window in one process is not safe to open.
            if (IsWindowReady()) Devices.GiveBack(Options);
            throw;
        }
        Diagnostics.StartupMarks.Mark("set-up joined");
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3 context?)");
        if (!Options.Hidden && IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        // A window keeps drawing while a scene loads: parse on a worker, build in time slices.
        engine.Scenes.TimedBackgroundLoads = true;
        engine.MakeCurrent();
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause), not to raylib.
        if (Options.Fullscreen) ToggleBorderlessWindowed();
        ApplyFrameRate();
        engine.Input.AddSource(_input);
        engine.SetService<IDisplay>(this);
        // The renderer and the sound take what was opened early from here.
        engine.SetService(Devices);
        _vsync = Options.VSync;
        _windowed = (Options.Width, Options.Height);
        engine.Input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>What was opened before the engine was ready (the window, clouds, sound), made here if none was given.</summary>
    public StartupDevices Devices { get; }

    internal static void Open(StartupDevices devices, WindowOptions options, bool hidden)
    {
        // The sky's clouds are drawn on workers while the window opens.
        _ = devices.Clouds;
        RaylibLog.Install();
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        // Kept hidden until the set-up has gone through, so that a failing one never flashes a window.
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        Diagnostics.StartupMarks.Mark("window opening");
        ComposeTable.Skipped(() => InitWindow(options.Width, options.Height, options.Title));
        Diagnostics.StartupMarks.Mark("window open");
    }

    public Engine Engine { get; }
    public WindowOptions Options { get; }

    private bool _vsync;

    public bool Fullscreen
    {
        get => IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen) ToggleBorderlessWindowed();
        }
    }

    public (int Width, int Height) WindowSize
    {
        get => _windowed;
        set
        {
            if (value.Width < 320 || value.Height < 200) return;
            _windowed = value;
            if (!Fullscreen && (GetScreenWidth(), GetScreenHeight()) != value) SetWindowSize(value.Width, value.Height);
        }
    }

    public Action? Changed { get; set; }

    private (int Width, int Height) _windowed = (1280, 720);

    public bool VSync
    {
        get => _vsync;
        set
        {
            if (value == _vsync) return;
            _vsync = value;
            if (value) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
    public event Action<Engine>? FrameEnded;

    /// <summary>Raised on the game thread when the player closes the window.</summary>
    public event Action? Closing;

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds the last frame took, wall clock (what the engine was stepped by).</summary>
    public float LastFrameTime { get; private set; }

    public int Run(long maxFrames = 0)
    {
        long n = 0;
        while (!Engine.QuitRequested && (maxFrames <= 0 || n < maxFrames))
        {
            if (!Step()) break;
            n++;
        }
        return Engine.ExitCode;
    }

    /// <summary>One frame: input, Engine.Step, draw. False (and the engine quits with 0) once the window was closed.</summary>
    public bool Step()
    {
        if (WindowShouldClose())
        {
            Closing?.Invoke();
            Engine.Quit(0);
            return false;
        }
        HandleWindowKeys();
        ApplyFrameRate();
        Engine.Input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());

        // The first frame has no previous frame to measure; use a nominal step.
        var dt = FrameCount == 0 ? 1f / 60f : GetFrameTime();
        LastFrameTime = dt;
        Engine.Step(dt);
        if (FrameCount == 0) Diagnostics.StartupMarks.Mark("first step");

        BeginDrawing();
        DrawModules();
        if (FrameCount == 0) Diagnostics.StartupMarks.Mark("first frame drawn");
        if (_requestedScreenshot != null)
        {
            if (!Capture(_requestedScreenshot)) _screenshotFailed?.Invoke($"screenshot {_requestedScreenshot}: could not be written");
            _requestedScreenshot = null;
        }
        EndDrawing();
        if (FrameCount == 0) Diagnostics.StartupMarks.Mark("first frame shown");
        _drewOnce = true;
        FrameCount++;
        FrameEnded?.Invoke(Engine);
        return true;
    }

    /// <summary>Saves the last frame as PNG by drawing the unchanged scene once more and reading it back.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_disposed || !IsWindowReady() || !_drewOnce) return false;
        BeginDrawing();
        DrawModules();
        var ok = Capture(path);
        EndDrawing();
        return ok;
    }

    public void RequestScreenshot(string path, Action<string>? failed = null)
    {
        _requestedScreenshot = path;
        _screenshotFailed = failed;
    }

    private Action<string>? _screenshotFailed;

    private bool Capture(string path)
    {
        if (WritableFile.Problem(path) is { } why)
        {
            Log.Warning($"screenshot {path}: cannot be written ({why})");
            return false;
        }
        // 2D draws sit in raylib's batch until EndDrawing; flush them so the HUD is in the picture.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            // Raylib picks the encoder from the extension and writes relative to the working directory.
            var ok = (bool)ExportImage(image, Path.GetFullPath(path));
            if (!ok) Log.Warning($"screenshot {path}: could not be written");
            else Log.Info($"screenshot saved: {path}");
            return ok;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private void DrawModules()
    {
        var modules = Engine.Modules;
        if (modules.Count != _moduleCount)
        {
            _moduleCount = modules.Count;
            _drawers.Clear();
            foreach (var m in modules)
                if (m is IWindowDrawer d) _drawers.Add(d);
            _drawers.Sort(static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
        }
        // The 3D drawer clears with its cameras' colours; a second full clear costs a millisecond on software GL.
        if (_drawers.Count == 0 || _drawers[0].DrawOrder > 0) ClearBackground(Raylib_cs.Color.Black);
        for (var i = 0; i < _drawers.Count; i++)
        {
            if (FrameCount == 0) Diagnostics.StartupMarks.Mark("draw " + _drawers[i].GetType().Name);
            try { _drawers[i].Draw(); }
            catch (Rendering.ShaderCompileException) { throw; }
            catch (Exception ex) { Log.Error($"{_drawers[i].GetType().Name}.Draw: {ex}"); }
        }
    }

    private void HandleWindowKeys()
    {
        var alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        if (IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleBorderlessWindowed();
            Changed?.Invoke();
        }
        else if (IsWindowResized() && !Fullscreen)
        {
            _windowed = (GetScreenWidth(), GetScreenHeight());
            Changed?.Invoke();
        }
    }

    private void ApplyFrameRate()
    {
        var target = Engine.Time.TargetFrameRate;
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        SetTargetFPS(target > 0 ? target : 0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Diagnostics.StartupMarks.Mark("closing");
        Engine.Input.RemoveSource(_input);
        // Modules free their GPU resources while the context still exists.
        Engine.Dispose();
        if (IsWindowReady()) CloseWindow();
    }
}
