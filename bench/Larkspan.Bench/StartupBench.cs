using System.Diagnostics;
using System.Globalization;
using static Raylib_cs.Raylib;

namespace Larkspan.Bench;

/// <summary>
/// Time from process start to the first frame on screen (the game's main menu with its buttons and backdrop, against a
/// bare raylib window drawing one frame of text), and to the process's exit, alternating A B A B in fresh processes
/// (the display is inherited). Both print the wall clock when their first frame is shown, timed here from the moment
/// the process was started; the game prints its other start-up milestones too, averaged at the end.
/// </summary>
internal static class StartupBench
{
    public static int Run(string[] args)
    {
        var rounds = BenchArgs.Int(args, "--rounds", 6);
        // --game names a player build's folder (dotnet publish, as the README shows); by default the build beside us.
        var gameDir = BenchArgs.String(args, "--game");
        // The game opens its window without reading the keyboard's compose table; this gives the bare window the same cut.
        var bareSkipsCompose = args.Contains("--bare-without-compose");
        var game = Path.Combine(gameDir ?? AppContext.BaseDirectory, "larkspan.dll");
        var self = Path.Combine(AppContext.BaseDirectory, "Larkspan.Bench.dll");
        var data = Directory.CreateTempSubdirectory("larkspan-startup-").FullName;
        var game1 = new List<double>();
        var bare1 = new List<double>();
        var gameExit = new List<double>();
        var bareExit = new List<double>();
        var marks = new Dictionary<string, List<double>>();
        var bareMarks = new Dictionary<string, List<double>>();
        try
        {
            for (var r = 0; r < rounds; r++)
            {
                // A self-contained build runs through its own launcher, as a player starts it.
                var launcher = Path.Combine(Path.GetDirectoryName(game)!, "larkspan");
                var (gExit, gMarks) = gameDir != null && File.Exists(launcher)
                    ? Time(launcher, $"--frames 1 --data-dir \"{data}\"")
                    : Time("dotnet", $"\"{game}\" --frames 1 --data-dir \"{data}\"");
                var (bExit, bMarks) = Time("dotnet", $"\"{self}\" bare-window", bareSkipsCompose ? ("XCOMPOSEFILE", "/dev/null") : null);
                // The first pair warms the disk cache; report the rest.
                if (r == 0) continue;
                gameExit.Add(gExit);
                bareExit.Add(bExit);
                game1.Add(gMarks.Single(m => m.What == "first frame shown").Ms / 1000);
                bare1.Add(bMarks.Single(m => m.What == "first frame shown").Ms / 1000);
                Collect(marks, gMarks);
                Collect(bareMarks, bMarks);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
        Console.WriteLine($"start-up, {game1.Count} rounds after one warm-up pair, game from {Path.GetDirectoryName(game)}" +
                          (bareSkipsCompose ? ", the bare window without its compose table:" : ":"));
        Report("to the first frame shown", game1, bare1);
        Report("to the process's exit", gameExit, bareExit);
        Console.WriteLine("the game's milestones (mean ms since it was started):");
        foreach (var (what, l) in marks) Console.WriteLine($"  {l.Average(),7:F1}  {what}");
        Console.WriteLine("the bare window's:");
        foreach (var (what, l) in bareMarks) Console.WriteLine($"  {l.Average(),7:F1}  {what}");
        return 0;
    }

    private static void Collect(Dictionary<string, List<double>> into, List<(string What, double Ms)> marks)
    {
        foreach (var (what, ms) in marks)
        {
            if (!into.TryGetValue(what, out var l)) into[what] = l = new List<double>();
            l.Add(ms);
        }
    }

    private static void Report(string what, List<double> game, List<double> bare)
    {
        var ratios = game.Zip(bare, (x, y) => x / y).ToArray();
        Console.WriteLine($"{what}:");
        Console.WriteLine($"  game (main menu): mean_s={game.Average():F3} ({game.Min():F3}-{game.Max():F3})");
        Console.WriteLine($"  bare window:      mean_s={bare.Average():F3} ({bare.Min():F3}-{bare.Max():F3})");
        Console.WriteLine($"  ratio: mean={ratios.Average():F2} ({ratios.Min():F2}-{ratios.Max():F2})");
    }

    /// <summary>Runs one process with start-up marks on; its wall time to exit and the marks it printed.</summary>
    private static (double Exit, List<(string What, double Ms)> Marks) Time(string file, string arguments, (string Name, string Value)? variable = null)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["LARKSPAN_STARTUP_MARKS"] = "1";
        if (variable is var (name, value)) psi.Environment[name] = value;
        var started = DateTime.UtcNow;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{arguments}: exit {p.ExitCode}");
        var marks = new List<(string, double)>();
        foreach (var line in stderr.Result.Split('\n'))
        {
            // startup-mark <ms since the kernel's start time> @<unix ms> <what>
            var parts = line.Trim().Split(' ', 4);
            if (parts.Length == 4 && parts[0] == "startup-mark" && parts[2].StartsWith('@')
                && double.TryParse(parts[2].AsSpan(1), CultureInfo.InvariantCulture, out var at))
                marks.Add((parts[3], at - (started - DateTime.UnixEpoch).TotalMilliseconds));
        }
        return (sw.Elapsed.TotalSeconds, marks);
    }

    /// <summary>The bare window: open, one frame with a line of text, close.</summary>
    public static int BareWindow()
    {
        // The same lines the game prints (written once the frame is shown), so that the bare window loads nothing of ours.
        var marks = new List<(string, DateTime)> { ("main", DateTime.UtcNow) };
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        marks.Add(("window opening", DateTime.UtcNow));
        InitWindow(1280, 720, "bare");
        marks.Add(("window open", DateTime.UtcNow));
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(40, 48, 60, 255));
        DrawText("Play", 100, 300, 32, Raylib_cs.Color.White);
        EndDrawing();
        marks.Add(("first frame shown", DateTime.UtcNow));
        if (Environment.GetEnvironmentVariable("LARKSPAN_STARTUP_MARKS") == "1")
            foreach (var (what, at) in marks)
                Console.Error.WriteLine($"startup-mark 0 @{(at - DateTime.UnixEpoch).TotalMilliseconds:F3} {what}");
        CloseWindow();
        return 0;
    }
}
