using System.Collections.Concurrent;
using System.Diagnostics;
using Larkspan.App;
using Larkspan.Platform;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;

namespace Larkspan.Bench;

/// <summary>
/// `killloop [--count N] [--parallel P] [--seed S]`: plays the Town's chain script in the real game and SIGKILLs it
/// at a random moment, then checks the save: it opens, no value went back, and once a second run has finished what
/// was pending, the money is exactly the start plus every bag taken plus the coins of every task done (a task paid
/// twice or a bag taken without its money shows here). Prints one line of totals.
/// </summary>
internal static class KillLoop
{
    public static int Run(string[] args)
    {
        var count = BenchArgs.Int(args, "--count", 1000);
        var parallel = BenchArgs.Int(args, "--parallel", Math.Max(1, Environment.ProcessorCount / 2));
        var seed = BenchArgs.Int(args, "--seed", 7);
        var repo = FindRepo();
        var chain = Path.Combine(repo, "tests/Larkspan.Tests/Playthrough/scripts/chain.txt");
        var game = Path.Combine(AppContext.BaseDirectory, "larkspan.dll");
        var rules = Rules.FromTown();

        // How long the whole chain takes headless, so kills spread over all of it.
        var probe = Directory.CreateTempSubdirectory("larkspan-kill-");
        var sw = Stopwatch.StartNew();
        var full = Game(game, "--scene", "Town", "--headless", "--data-dir", probe.FullName, "--script", chain);
        full.WaitForExit();
        var chainMs = sw.Elapsed.TotalMilliseconds;
        var fullCheck = rules.Check(Path.Combine(probe.FullName, KeyValueStore.FileName));
        probe.Delete(true);
        Console.WriteLine($"chain: exit {full.ExitCode} in {chainMs:0} ms; unkilled run: {fullCheck ?? "consistent"}");

        var tally = new ConcurrentDictionary<string, int>();
        var failures = new ConcurrentQueue<string>();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var random = new Random(seed * 100_003 + i);
            var dir = Directory.CreateTempSubdirectory("larkspan-kill-");
            try
            {
                var file = Path.Combine(dir.FullName, KeyValueStore.FileName);
                var p = Game(game, "--scene", "Town", "--headless", "--data-dir", dir.FullName, "--script", chain);
                var delay = (int)(random.NextDouble() * chainMs * 1.1);
                if (!p.WaitForExit(delay)) p.Kill();
                p.WaitForExit();
                tally.AddOrUpdate("kills", 1, (_, n) => n + 1);

                var before = Snapshot.Read(file, out var openError);
                if (openError != null) { Fail("unopenable save", openError); return; }
                if (rules.PaidAtMost(before!) is { } over) { Fail("paid twice", over); return; }

                var resume = Game(game, "--scene", "Town", "--headless", "--frames", "1200", "--data-dir", dir.FullName);
                resume.WaitForExit();
                if (resume.ExitCode != 0) { Fail("resume failed", $"exit {resume.ExitCode}"); return; }
                var after = Snapshot.Read(file, out openError);
                if (openError != null) { Fail("unopenable save", openError); return; }
                if (after!.WentBackFrom(before!) is { } back) { Fail("value went back", back); return; }
                if (rules.Check(file) is { } bad) { Fail("money wrong after resume", bad); return; }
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
                failures.Enqueue($"kill {i}: {kind}: {detail}");
            }
        });

        foreach (var f in failures.Take(20)) Console.WriteLine(f);
        int Of(string k) => tally.TryGetValue(k, out var n) ? n : 0;
        Console.WriteLine($"killloop: kills={Of("kills")} consistent={Of("consistent")} unopenable={Of("unopenable save")} " +
                          $"paid_twice={Of("paid twice")} went_back={Of("value went back")} wrong_after_resume={Of("money wrong after resume")} " +
                          $"resume_failed={Of("resume failed")}");
        return failures.IsEmpty ? 0 : 1;
    }

    private static Process Game(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Larkspan.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository");
    }

    /// <summary>The keys a check reads, taken from one save.</summary>
    private sealed record Snapshot(Dictionary<string, int> Ints)
    {
        public static Snapshot? Read(string file, out string? error)
        {
            error = null;
            if (!File.Exists(file)) return new Snapshot(new Dictionary<string, int>());
            try
            {
                using var store = KeyValueStore.Open(file, TimeSpan.FromSeconds(5));
                var ints = new Dictionary<string, int>();
                foreach (var e in store.Entries()) if (e.Kind == StoreValueKind.Int) ints[e.Key] = e.IntValue;
                return new Snapshot(ints);
            }
            catch (StoreException ex)
            {
                error = ex.Message;
                return null;
            }
        }

        /// <summary>Money, done tasks, held keys and world records only ever grow during the chain.</summary>
        public string? WentBackFrom(Snapshot earlier)
        {
            foreach (var (k, v) in earlier.Ints)
            {
                var grows = k == "Money" || k == "Experience" || k.StartsWith("Task", StringComparison.Ordinal) && !k.StartsWith("TaskPending", StringComparison.Ordinal)
                    && !k.StartsWith("Task_Amount", StringComparison.Ordinal) || k.StartsWith("World", StringComparison.Ordinal);
                if (!grows) continue;
                var now = Ints.TryGetValue(k, out var n) ? n : (int?)null;
                if (now == null || now < v) return $"{k} was {v}, now {(now?.ToString() ?? "gone")}";
            }
            return null;
        }
    }

    /// <summary>What the Town pays: its start money, each bag's amount by world id, each task's coins.</summary>
    private sealed record Rules(int Start, Dictionary<string, int> Bags, Dictionary<int, int> Coins)
    {
        public static Rules FromTown()
        {
            using var engine = new Engine();
            engine.SetService(KeyValueStore.InMemory());
            engine.Scenes.Source = GameApp.CreateSceneSource();
            GameSetup.Configure(engine);
            var host = new HeadlessHost(engine);
            engine.Scenes.LoadScene("Town");
            host.Frames(3);
            var bags = new Dictionary<string, int>();
            foreach (var item in engine.ActiveScene!.FindObjectsOfType<ItemScript>(includeInactive: true))
            {
                var gain = item.SceneObject.GetComponent<GainScript>();
                if (gain is { type: CollactableType.Money })
                    bags["World/Town/" + (string.IsNullOrEmpty(item.WorldID) ? item.SceneObject.Name : item.WorldID)] = gain.amount;
            }
            var coins = new Dictionary<int, int>();
            foreach (var t in TaskManager.Instance.Tasks) coins[t.ID] = t.CoinAmount;
            return new Rules(AdvancedGameManager.Instance.StartingMoneyAmount, bags, coins);
        }

        private (int Money, int Bags, int Done) Sums(Snapshot s)
        {
            var money = s.Ints.TryGetValue("Money", out var m) ? m : Start;
            var bags = 0;
            foreach (var (k, v) in Bags) if (s.Ints.TryGetValue(k, out var st) && st == WorldState.Gone) bags += v;
            var done = 0;
            foreach (var (id, c) in Coins) if (s.Ints.TryGetValue(TaskManager.DoneKey(id), out var d) && d == 1) done += c;
            return (money, bags, done);
        }

        /// <summary>Right after a kill some done tasks may not have paid yet, but nothing is paid twice.</summary>
        public string? PaidAtMost(Snapshot s)
        {
            var (money, bags, done) = Sums(s);
            return money <= Start + bags + done ? null : $"money {money} > {Start} + bags {bags} + done tasks' coins {done}";
        }

        public string? Check(string file)
        {
            var s = Snapshot.Read(file, out var error);
            if (error != null) return error;
            var (money, bags, done) = Sums(s!);
            return money == Start + bags + done ? null : $"money {money} != {Start} + bags {bags} + done tasks' coins {done}";
        }
    }
}
