using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;

namespace Larkspan.Platform.Tests.Core;

/// <summary>
/// The child process of the watchdog test: with <see cref="PathVariable"/> set it opens a store, leaves a write
/// pending, takes SIGTERM as the game does (asks the engine to quit, arms the watchdog) and then hangs as a frame
/// stuck in a loop would, never looking at the quit.
/// </summary>
internal static class QuitWatchdogChild
{
    public const string PathVariable = "LARKSPAN_WATCHDOG_CHILD";
    public const string ReadyLine = "stuck";

    [ModuleInitializer]
    internal static void RunWhenAsked()
    {
        var path = Environment.GetEnvironmentVariable(PathVariable);
        if (string.IsNullOrEmpty(path)) return;
        var store = KeyValueStore.Open(path);
        var engine = new Engine();
        var watchdog = new QuitWatchdog(engine, store, Console.Error);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            engine.Quit(143);
            watchdog.Arm();
        });
        store.SetInt("Money", 1280);
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
        // Bounded so a test that fails leaves no process behind.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20)) { }
        Environment.Exit(99);
    }
}
