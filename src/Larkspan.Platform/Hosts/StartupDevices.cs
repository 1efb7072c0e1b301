using Larkspan.Platform.Audio;
using Larkspan.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Larkspan.Platform.Hosts;

/// <summary>
/// What a game opens before its engine is ready, so that start-up pays for the longest piece, not their sum: the
/// window (hidden, on the thread that will run the frames), the sky's cloud texture and the sound device (on
/// workers). The window host made with it takes them; a window no host took is closed with it.
/// </summary>
/// <remarks>One a process at a time: raylib has one window and one sound device.</remarks>
public sealed class StartupDevices : IDisposable
{
    private readonly object _gate = new();
    private WindowOptions? _window;
    private int _windowThread;
    private Task<Texture>? _clouds;
    private Task? _sound;

    internal static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window, hidden, on this thread; the host made next on this thread with the same options takes it and
    /// shows it once the game's set-up has gone through. Nothing happens without a display (the host reports that).
    /// </summary>
    public void OpenWindow(WindowOptions options)
    {
        if (_window != null || !HasDisplay) return;
        WindowHost.Open(this, options, hidden: true);
        _window = options;
        _windowThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>The window opened here, handed to its host (null when none is open).</summary>
    internal WindowOptions? TakeWindow()
    {
        var ahead = _window;
        _window = null;
        if (ahead == null || !IsWindowReady()) return null;
        if (_windowThread != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("the window opened early belongs to another thread");
        return ahead;
    }

    /// <summary>A host that failed after taking the window gives it back (hidden) for a refusal screen.</summary>
    internal void GiveBack(WindowOptions options)
    {
        _window = options;
        _windowThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Closes a window opened here that no host took (the run turned out not to need one).</summary>
    public void CloseWindow()
    {
        if (TakeWindow() != null) Raylib.CloseWindow();
    }

    /// <summary>Shows the window opened here (or opens one) for <see cref="RefusalScreen"/>; false without a display.</summary>
    internal bool TakeForRefusal()
    {
        if (TakeWindow() != null)
        {
            if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        }
        else
        {
            if (!HasDisplay || IsWindowReady()) return false;
            WindowHost.Open(this, new WindowOptions(), hidden: false);
            if (!IsWindowReady()) return false;
        }
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(30);
        return true;
    }

    /// <summary>The sky's cloud texture, made on a thread of its own (the thread pool's start-up would come first).</summary>
    public Task<Texture> Clouds
    {
        get
        {
            lock (_gate) return _clouds ??= Task.Factory.StartNew(() => SkyClouds.Generate(), TaskCreationOptions.LongRunning);
        }
    }

    /// <summary>Opens the sound device on a worker, once (it takes several milliseconds and needs nothing of the window).</summary>
    public Task OpenSound()
    {
        lock (_gate) return _sound ??= Task.Run(AudioSystem.OpenDevice);
    }

    /// <summary>The sound device's opening, or null when nothing asked for it yet.</summary>
    internal Task? SoundOpening
    {
        get
        {
            lock (_gate) return _sound;
        }
    }

    public void Dispose() => CloseWindow();
}
