using System.Diagnostics;
using Larkspan.Platform.Storage;

namespace Larkspan.Bench;

/// <summary>
/// The headless Town frame as a player sees it: the interaction ray every frame, the HUD up, the player walking in a
/// circle and looking around. Prints mean and p99 frame time and managed bytes per frame after a warm-up.
/// </summary>
internal static class GameBench
{
    public static int Run(string[] args)
    {
        // --warmup N: frames of each run left out before measuring (the first seconds of play).
        var warmup = BenchArgs.Int(args, "--warmup", 120);
        var frames = BenchArgs.Int(args, "--frames", warmup + 780);
        // --runs N: the same run played N times in this process. Run by run the runtime recompiles more of the hot
        // code optimised (it waits until no new code has run for a while), so later runs show the frame as it
        // settles; a precompiled build (README) runs optimised code from the first frame.
        var runs = BenchArgs.Int(args, "--runs", 1);
        for (var r = 1; r <= runs; r++)
        {
            if (r > 1) Thread.Sleep(300);
            Play(args, warmup, frames, runs == 1 ? "" : $" run {r}", report: r == runs);
        }
        return 0;
    }

    private static void Play(string[] args, int warmup, int frames, string label, bool report)
    {
        using var store = KeyValueStore.InMemory();
        var walker = new TownWalker();
        using var game = walker.CreateGame(store);
        var engine = game.Engine;
        var host = game.Headless!;
        engine.Scenes.LoadScene("Town");
        // --civilians N: the Town's own townspeople and copies of them, N in all.
        var civilians = BenchArgs.Int(args, "--civilians", 0);
        if (civilians > 0)
        {
            host.Step();
            FrameBench.AddCivilians(engine, civilians);
        }
        // --parts: where the frame's time and bytes go, by component hook and module phase.
        var probe = report && args.Contains("--parts") ? new PartsProbe() : null;
        engine.Probe = probe;
        if (probe != null && args.Contains("--parts-log")) probe.AllocationLog = Console.Out;

        var times = new double[frames];
        var bytes = new long[frames];
        var sw = new Stopwatch();
        var cpuStart = TimeSpan.Zero;
        for (var i = 0; i < frames; i++)
        {
            walker.Frame = i;
            // CPU time of the measured frames: wall time moves with the machine's load, this far less.
            if (i == warmup) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            if (probe != null)
            {
                probe.Counting = i >= warmup;
                probe.Frame = i;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // --positions FILE: where every walker stands at the end, to the bit (two builds must agree).
        if (report && BenchArgs.String(args, "--positions") is { } positionsFile)
        {
            using var w = new StreamWriter(positionsFile);
            foreach (var a in engine.Module<Larkspan.Platform.Navigation.NavigationModule>().Agents)
            {
                var p = a.Transform.Position;
                var q = a.Transform.Rotation;
                w.WriteLine(FormattableString.Invariant($"{a.SceneObject.Path} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}"));
            }
        }
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / (frames - warmup);
        var steady = times[warmup..];
        Array.Sort(steady);
        var mean = steady.Average();
        var p99 = steady[(int)(steady.Length * 0.99)];
        var alloc = bytes[warmup..];
        Console.WriteLine($"game town headless{label}: frames={frames - warmup} mean_ms={mean:0.000} cpu_ms={cpuMs:0.000} p99_ms={p99:0.000} " +
                          $"alloc_bytes_per_frame={alloc.Average():0.0} frames_allocating={alloc.Count(b => b > 0)}");
        if (!report) return;
        if (probe != null)
        {
            Console.WriteLine($"  frame parts (own time and bytes; the rest of the {mean * 1000:F0} us is the engine between them):");
            probe.Report(frames - warmup, Console.Out);
        }
        for (var i = warmup; i < frames; i++)
            if (bytes[i] > 0) Console.WriteLine($"  frame {i} allocated {bytes[i]} bytes");
    }
}
