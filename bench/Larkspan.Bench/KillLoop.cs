/*
 * Crash-tests the game's save by launching larkspan.dll as a child process, killing it after a
 * random delay if it is still running, and reading the store left behind. Run and Story share one
 * shape: time the script without a kill, then loop in parallel, where an iteration has its own
 * temporary data directory and goes through launch, kill, check, second launch and check.
 * Iterations share only the concurrent tally and the failure queue, and the first failed check
 * ends an iteration. Run judges the money through TownLedger, while Story follows the single
 * UnlockLevel value. A queued failure makes the exit code 1.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Larkspan.Platform.Storage;
using Larkspan.Tests.Playthrough;

namespace Larkspan.Bench;

/// <summary>
/// `killloop [--count N] [--parallel P] [--seed S]`: plays the Town's chain script in the real game and SIGKILLs it
/// at a random moment, then checks the save: it opens, no value went back, and once a second run has finished what
/// was pending, the money is exactly the start plus every bag taken plus the coins of every task done (a task paid
/// twice or a bag taken without its money shows here). Prints one line of totals.
/// With <c>--story</c> it plays the ten story levels' scripts from the story menu instead (a level unlocked before
/// it starts) and checks that the save opens, the unlocked level never goes back, and the game starts on it again.
/// </summary>
internal static class KillLoop
{
    public static int Run(string[] args)
    {
        if (args.Contains("--story")) return Story(args);
        var count = BenchArgs.Int(args, "--count", 1000);
        var parallel = BenchArgs.Int(args, "--parallel", Math.Max(1, Environment.ProcessorCount / 2));
        var seed = BenchArgs.Int(args, "--seed", 7);
        var repo = FindRepo();
        var chain = Path.Combine(repo, "tests/Larkspan.Tests/Playthrough/scripts/chain.txt");
        var game = Path.Combine(AppContext.BaseDirectory, "larkspan.dll");
        var ledger = TownLedger.FromTown();

        // How long the whole chain takes headless, so kills spread over all of it.
        var probe = Directory.CreateTempSubdirectory("larkspan-kill-");
        var sw = Stopwatch.StartNew();
        var full = Game(game, "--scene", "Town", "--headless", "--data-dir", probe.FullName, "--script", chain);
        full.WaitForExit();
        // Measured from just before the launch, so it includes the time the runtime needs to
        // start, as the kill delay below does.
        var chainMs = sw.Elapsed.TotalMilliseconds;
        // Null means consistent; a save that can't be read also lands here as text. Both reads
        // must come before the probe directory is deleted.
        var fullCheck = Settled(ledger, Path.Combine(probe.FullName, KeyValueStore.FileName));
        var unfinished = Unfinished(ledger, Path.Combine(probe.FullName, KeyValueStore.FileName));
        probe.Delete(true);
        Console.WriteLine($"chain: exit {full.ExitCode} in {chainMs:0} ms; unkilled run: {fullCheck ?? "consistent"}, " +
                          (unfinished.Length == 0 ? $"all {ledger.Coins.Count} tasks done" : "tasks not done: " + string.Join(", ", unfinished)));
        // Kills are only worth counting over a script that plays the whole chain.
        if (full.ExitCode != 0 || fullCheck != null || unfinished.Length > 0) return 1;

        var tally = new ConcurrentDictionary<string, int>();
        var failures = new ConcurrentQueue<string>();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            // Random is not thread-safe, so an iteration makes its own. Seeding from i rather than
            // from the thread keeps the draw repeatable: seed 7 and i = 2 give 700023 whatever the
            // scheduling.
            var random = new Random(seed * 100_003 + i);
            var dir = Directory.CreateTempSubdirectory("larkspan-kill-");
            try
            {
                var file = Path.Combine(dir.FullName, KeyValueStore.FileName);
                var p = Game(game, "--scene", "Town", "--headless", "--data-dir", dir.FullName, "--script", chain);
                // The factor 1.1 lets the delay pass the timed length: a 4000 ms chain gives 0 to
                // 4399 ms, so about one run in eleven may reach its end unharmed.
                var delay = (int)(random.NextDouble() * chainMs * 1.1);
                if (!p.WaitForExit(delay)) p.Kill();
                // Kill only requests the end, so wait until the process is gone before its save is
                // read.
                p.WaitForExit();
                // Counts finished runs too, so a game that ended before its delay is also in this
                // figure.
                tally.AddOrUpdate("kills", 1, (_, n) => n + 1);

                var before = TownLedger.Read(file, out var openError);
                if (openError != null) { Fail("unopenable save", openError); return; }
                // Only double payment can be judged here, because the kill may have left work
                // pending; the full sum is checked after the resume.
                if (ledger.PaidAtMostOnce(before!) is { } over) { Fail("paid twice", over); return; }

                var err = new System.Text.StringBuilder();
                // Starts on the same directory without a script, so nothing new is played and 1200
                // frames are there to finish what was pending.
                var resume = Game(game, err, "--scene", "Town", "--headless", "--frames", "1200", "--data-dir", dir.FullName);
                resume.WaitForExit();
                // WaitForExit without a timeout also waits for the redirected output to end, so
                // err is complete here and can be read without the lock.
                if (resume.ExitCode != 0) { Fail("resume failed", $"exit {resume.ExitCode}: {err}"); return; }
                var after = TownLedger.Read(file, out openError);
                if (openError != null) { Fail("unopenable save", openError); return; }
                if (ledger.WentBack(before!, after!) is { } back) { Fail("value went back", back); return; }
                if (ledger.Settled(after!) is { } bad) { Fail("money wrong after resume", bad); return; }
                tally.AddOrUpdate("consistent", 1, (_, n) => n + 1);
            }
            finally
            {
                // A directory that can't be removed says nothing about the save, and an exception
                // leaving the lambda would stop the whole Parallel.For.
                try { dir.Delete(true); }
                catch (IOException) { }
            }

            // The kind doubles as the tally key, so its text must match the one given to Of in the
            // totals line, or that total prints 0.
            void Fail(string kind, string detail)
            {
                tally.AddOrUpdate(kind, 1, (_, n) => n + 1);
                failures.Enqueue($"kill {i}: {kind}: {detail}");
            }
        });

        // Failures appear in the order the iterations reached them, not by i; the totals still
        // count those beyond the first 20.
        foreach (var f in failures.Take(20)) Console.WriteLine(f);
        int Of(string k) => tally.TryGetValue(k, out var n) ? n : 0;
        Console.WriteLine($"killloop: kills={Of("kills")} consistent={Of("consistent")} unopenable={Of("unopenable save")} " +
                          $"paid_twice={Of("paid twice")} went_back={Of("value went back")} wrong_after_resume={Of("money wrong after resume")} " +
                          $"resume_failed={Of("resume failed")}");
        return failures.IsEmpty ? 0 : 1;
    }

    private static int Story(string[] args)
    {
        var count = BenchArgs.Int(args, "--count", 300);
        var parallel = BenchArgs.Int(args, "--parallel", Math.Max(1, Environment.ProcessorCount / 2));
        var seed = BenchArgs.Int(args, "--seed", 7);
        var repo = FindRepo();
        var game = Path.Combine(AppContext.BaseDirectory, "larkspan.dll");
        // Pads the number to two digits: level 3 reads level03.txt and level 10 reads level10.txt.
        string Script(int level) => Path.Combine(repo, $"tests/Larkspan.Tests/Story/scripts/level{level:00}.txt");

        // How long each level's script takes headless, so kills spread over all of it.
        var lengths = new double[11];
        for (var level = 1; level <= 10; level++)
        {
            var probe = Directory.CreateTempSubdirectory("larkspan-kill-");
            Unlock(probe.FullName, level);
            var sw = Stopwatch.StartNew();
            var p = Game(game, "--scene", "MainMenu", "--headless", "--frames", "20000", "--data-dir", probe.FullName, "--script", Script(level));
            p.WaitForExit();
            // Indexed by level number, so the array has 11 slots and slot 0 stays empty.
            lengths[level] = sw.Elapsed.TotalMilliseconds;
            // Only printed: a level that was not won here doesn't end the command, and -1 shows a
            // store that could not be opened.
            var won = ReadUnlock(Path.Combine(probe.FullName, KeyValueStore.FileName), out _);
            Console.WriteLine($"level {level}: exit {p.ExitCode} in {lengths[level]:0} ms, unlocked {won}");
            probe.Delete(true);
        }

        var tally = new ConcurrentDictionary<string, int>();
        var failures = new ConcurrentQueue<string>();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var random = new Random(seed * 100_019 + i);
            // Next(10) gives 0 to 9, hence levels 1 to 10. The level is drawn before the delay,
            // and swapping the two draws would change which kills a seed stands for.
            var level = 1 + random.Next(10);
            var dir = Directory.CreateTempSubdirectory("larkspan-kill-");
            try
            {
                var file = Path.Combine(dir.FullName, KeyValueStore.FileName);
                // Must finish before the launch, so that the store is written and closed when the
                // game opens it.
                Unlock(dir.FullName, level);
                var p = Game(game, "--scene", "MainMenu", "--headless", "--frames", "20000", "--data-dir", dir.FullName, "--script", Script(level));
                if (!p.WaitForExit((int)(random.NextDouble() * lengths[level] * 1.1))) p.Kill();
                p.WaitForExit();
                tally.AddOrUpdate("kills", 1, (_, n) => n + 1);
                var unlocked = ReadUnlock(file, out var error);
                if (error != null) { Fail("unopenable save", error); return; }
                // Unlock writes nothing for level 1, so the floor there is 0. For level 4 the
                // floor is 4: reading 5 passes because the level was won before the kill, and
                // reading 3 fails.
                var seeded = level <= 1 ? 0 : level;
                if (unlocked < seeded) { Fail("value went back", $"level {level}: UnlockLevel now {unlocked}"); return; }
                var err = new System.Text.StringBuilder();
                var resume = Game(game, err, "--scene", "MainMenu", "--headless", "--frames", "300", "--data-dir", dir.FullName);
                resume.WaitForExit();
                if (resume.ExitCode != 0) { Fail("resume failed", $"exit {resume.ExitCode}: {err}"); return; }
                // The call runs first and sets error, which the right side then tests. The floor
                // is now the value read after the kill, so a win that was saved may not be lost by
                // the resume.
                if (ReadUnlock(file, out error) < unlocked || error != null) { Fail("value went back", $"level {level}: after resume {error}"); return; }
                tally.AddOrUpdate("consistent", 1, (_, n) => n + 1);
            }
            finally
            {
                try { dir.Delete(true); }
                catch (IOException) { }
            }

            void Fail(string kind, string detail)
            {
                tally.AddOrUpdate(kind, 1, (_, n) => n + 1);
                failures.Enqueue($"kill {i} (level {level}): {kind}: {detail}");
            }
        });

        foreach (var f in failures.Take(20)) Console.WriteLine(f);
        int Of(string k) => tally.TryGetValue(k, out var n) ? n : 0;
        Console.WriteLine($"killloop --story: kills={Of("kills")} consistent={Of("consistent")} unopenable={Of("unopenable save")} " +
                          $"went_back={Of("value went back")} resume_failed={Of("resume failed")}");
        return failures.IsEmpty ? 0 : 1;
    }

    // Level 1 is open to everyone; a later one is unlocked in the save first, as having won the one before.
    private static void Unlock(string dir, int level)
    {
        if (level <= 1) return;
        using var store = KeyValueStore.Open(Path.Combine(dir, KeyValueStore.FileName));
        store.SetInt("UnlockLevel", level);
        store.Save();
    }

    /// <summary>
    /// A missing file gives 0 without an error, since a kill can come before the first save. A
    /// StoreException gives -1 and its message, so callers must look at error before trusting the
    /// number.
    /// </summary>
    private static int ReadUnlock(string file, out string? error)
    {
        error = null;
        if (!File.Exists(file)) return 0;
        try
        {
            using var store = KeyValueStore.Open(file, TimeSpan.FromSeconds(5));
            return store.GetInt("UnlockLevel");
        }
        catch (StoreException ex)
        {
            error = ex.Message;
            return -1;
        }
    }

    private static Process Game(string dll, params string[] args) => Game(dll, null, args);

    /// <summary>
    /// Both streams are redirected and read continuously, because a child writing to a full pipe
    /// would block and never exit. Arguments go through ArgumentList, so paths with spaces need no
    /// quoting.
    /// </summary>
    private static Process Game(string dll, System.Text.StringBuilder? stderr, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            // Data is null once the stream ends. Only lines the game marks with its own prefix are
            // kept for the failure message.
            if (stderr == null || e.Data == null || !e.Data.StartsWith("larkspan:", StringComparison.Ordinal)) return;
            lock (stderr) stderr.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// An unreadable save counts as empty, so it reports all task ids as unfinished. A missing key
    /// reads as 0, which is also not done.
    /// </summary>
    private static int[] Unfinished(TownLedger ledger, string file)
    {
        var save = TownLedger.Read(file, out _) ?? new Dictionary<string, int>();
        return ledger.Coins.Keys.Where(id => save.GetValueOrDefault(Larkspan.TaskManager.DoneKey(id)) != 1).Order().ToArray();
    }

    /// <summary>
    /// The read error wins, so the ledger is asked only when there is a save to judge.
    /// </summary>
    private static string? Settled(TownLedger ledger, string file)
    {
        var save = TownLedger.Read(file, out var error);
        return error ?? ledger.Settled(save!);
    }

    /// <summary>
    /// Climbs from the binary's directory to the nearest parent holding Larkspan.slnx, and throws
    /// once the root has been passed.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Larkspan.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository");
    }
}
