/*
 * Runs the test assembly again as a child process that hangs with an unsaved write, sends it
 * SIGTERM, and checks its exit code, the time it took and the store it left. The environment
 * variable carries the store's path and also makes the child's module initializer take over before
 * any other code of the assembly runs.
 */
using System.Diagnostics;
using Larkspan.Platform.Storage;

namespace Larkspan.Platform.Tests.Core;

public sealed class QuitWatchdogTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-watchdog");

    public void Dispose() => _dir.Delete(true);

    /// <summary>A save with two billion task steps hung the game past SIGTERM: the frame never ended to see the quit.</summary>
    [Fact]
    public async Task Sigterm_ends_a_process_whose_frame_is_stuck_within_two_seconds_and_saves_what_was_pending()
    {
        var path = Path.Combine(_dir.FullName, KeyValueStore.FileName);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(QuitWatchdogChild).Assembly.Location);
        start.Environment[QuitWatchdogChild.PathVariable] = path;
        using var child = Process.Start(start)!;
        try
        {
            // The child prints this line only after its signal handler is registered and the write
            // is pending; a signal sent sooner could end it without either being tested.
            Assert.Equal(QuitWatchdogChild.ReadyLine, await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            var signalled = Stopwatch.StartNew();
            using (var kill = Process.Start("kill", ["-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(signalled.Elapsed < TimeSpan.FromSeconds(2), $"ended {signalled.Elapsed.TotalSeconds:0.00} s after SIGTERM");
            // 143 is what the child's handler passes to Quit; its own loop would leave with 99
            // after 20 seconds.
            Assert.Equal(143, child.ExitCode);
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
        // Opened only once the child is gone, so the value comes from what it wrote to disk.
        using var store = KeyValueStore.Open(path);
        Assert.Equal(1280, store.GetInt("Money"));
    }
}
