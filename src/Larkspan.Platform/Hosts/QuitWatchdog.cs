using System.Runtime.InteropServices;
using Larkspan.Platform.Storage;

namespace Larkspan.Platform.Hosts;

/// <summary>
/// Makes a quit (a signal, the window's close) end the process within <see cref="Grace"/> whatever the game thread is
/// doing: once <see cref="Arm"/>ed, a thread of its own waits that long for the run to
/// close by itself, then commits what the store has pending (unless an action is half done, which it leaves out) and
/// ends the process at once with the quit's exit code, or 3 when progress was left unsaved.
/// For the game's own process only: it ends the process, so a test host must never arm one.
/// </summary>
public sealed class QuitWatchdog : IDisposable
{
    /// <summary>How long a quit may take before the watchdog ends it; two seconds in all with its own save.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.4);

    /// <summary>Exit code when the watchdog had to leave progress unsaved.</summary>
    public const int Unsaved = 3;

    private readonly Engine _engine;
    private readonly KeyValueStore _store;
    private readonly TextWriter _log;
    private readonly ManualResetEventSlim _done = new();
    private int _armed;

    public QuitWatchdog(Engine engine, KeyValueStore store, TextWriter log)
    {
        _engine = engine;
        _store = store;
        _log = log;
    }

    /// <summary>A quit was asked for that must be kept (any thread; once is enough).</summary>
    public void Arm()
    {
        if (Interlocked.Exchange(ref _armed, 1) != 0) return;
        var thread = new Thread(Watch) { IsBackground = true, Name = "quit watchdog" };
        thread.Start();
    }

    private void Watch()
    {
        if (_done.Wait(Grace)) return;
        var code = _engine.ExitCode;
        var saved = _store.TrySaveNow(TimeSpan.FromMilliseconds(300));
        _log.WriteLine(saved
            ? "larkspan: the game did not close in time after the quit; what was pending is saved and the process ends"
            : "larkspan: the game did not close in time after the quit; an action was half done and is not saved");
        _log.Flush();
        // Straight to the kernel: exit handlers could wait on the very thread that is stuck.
        Exit(saved ? code : Unsaved);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int status);

    /// <summary>The run closed by itself: the watchdog stands down.</summary>
    public void Dispose()
    {
        _done.Set();
    }
}
