using System.Diagnostics;
using static Raylib_cs.Raylib;

namespace Larkspan.Bench;

/// <summary>
/// Time from process start to the first frame on screen, then exit: the game at its main menu against a bare
/// raylib window drawing one frame of text, alternating A B A B in fresh processes (the display is inherited).
/// </summary>
internal static class StartupBench
{
    public static int Run(string[] args)
    {
        var rounds = BenchArgs.Int(args, "--rounds", 6);
        // --game names a player build's folder (dotnet publish, as the README shows); by default the build beside us.
        var gameDir = BenchArgs.String(args, "--game");
        var game = Path.Combine(gameDir ?? AppContext.BaseDirectory, "larkspan.dll");
        var self = Path.Combine(AppContext.BaseDirectory, "Larkspan.Bench.dll");
        var data = Directory.CreateTempSubdirectory("larkspan-startup-").FullName;
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        try
        {
            for (var r = 0; r < rounds; r++)
            {
                // A self-contained build runs through its own launcher, as a player starts it.
                var launcher = Path.Combine(Path.GetDirectoryName(game)!, "larkspan");
                gameTimes.Add(gameDir != null && File.Exists(launcher)
                    ? Time(launcher, $"--frames 1 --data-dir \"{data}\"")
                    : Time("dotnet", $"\"{game}\" --frames 1 --data-dir \"{data}\""));
                bareTimes.Add(Time("dotnet", $"\"{self}\" bare-window"));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
        // The first pair warms the disk cache; report the rest.
        var g = gameTimes.Skip(1).ToArray();
        var b = bareTimes.Skip(1).ToArray();
        var ratios = g.Zip(b, (x, y) => x / y).ToArray();
        Console.WriteLine($"start-up to the first frame and exit, {g.Length} rounds after one warm-up pair, game from {Path.GetDirectoryName(game)}:");
        Console.WriteLine($"game (main menu): mean_s={g.Average():F3} ({g.Min():F3}-{g.Max():F3})");
        Console.WriteLine($"bare window:      mean_s={b.Average():F3} ({b.Min():F3}-{b.Max():F3})");
        Console.WriteLine($"ratio: mean={ratios.Average():F2} ({ratios.Min():F2}-{ratios.Max():F2})");
        return 0;
    }

    private static double Time(string file, string arguments)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{arguments}: exit {p.ExitCode}");
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>The bare window: open, one frame with a line of text, close.</summary>
    public static int BareWindow()
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "bare");
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(40, 48, 60, 255));
        DrawText("Play", 100, 300, 32, Raylib_cs.Color.White);
        EndDrawing();
        CloseWindow();
        return 0;
    }
}
