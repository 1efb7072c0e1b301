/*
 * Tests how content loading stands up to damaged JSON, using a parent process and disposable
 * children. Run hands out ranges of 50 mutation numbers to parallel loops, and RunBatch starts a
 * child that executes Worker on such a range. The child prints a "start" line before a mutation
 * and a "done" line with its outcome after it; from these lines, and from silence or an early end,
 * the parent works out what happened and where to resume. Seed and mutation number alone fix the
 * random choices, so a finding can be replayed whatever the worker count.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Larkspan.App;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Bench;

/// <summary>
/// `fuzz [--count N] [--workers W] [--seed S]`: mutates one shipped content file at a time (bytes flipped, cut or
/// added, numbers turned into strings, huge, negative or infinite values, keys dropped or repeated, files cut short,
/// bad UTF-8) and loads the scenes that read it. Every mutation must end in a clean load or a clear error; a stack
/// trace or a hang is a finding. Workers are child processes, so a hang is caught by its silence and a crash of one
/// loses nothing else.
/// </summary>
internal static class ContentFuzz
{
    private const int FramesPerCheck = 30;

    public static int Run(string[] args)
    {
        var count = BenchArgs.Int(args, "--count", 5000);
        var workers = BenchArgs.Int(args, "--workers", Math.Max(1, Environment.ProcessorCount / 2));
        var seed = BenchArgs.Int(args, "--seed", 11);
        var self = Path.Combine(AppContext.BaseDirectory, "Larkspan.Bench.dll");
        var next = 0;
        var tally = new ConcurrentDictionary<string, int>();
        var findings = new ConcurrentQueue<string>();
        var sw = Stopwatch.StartNew();

        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
        {
            while (true)
            {
                // Add returns the new total, so subtracting 50 gives the start of a range no other
                // loop holds. With a count of 120 the ranges are 0-50, 50-100 and 100-120, and the
                // next claim, 150, ends its loop.
                var from = Interlocked.Add(ref next, 50) - 50;
                if (from >= count) return;
                var to = Math.Min(count, from + 50);
                RunBatch(self, seed, from, to, tally, findings);
            }
        });

        // The list is capped at 30, but the totals below come from the tally and cover everything.
        foreach (var f in findings.Take(30)) Console.WriteLine(f);
        int Of(string k) => tally.TryGetValue(k, out var n) ? n : 0;
        Console.WriteLine($"fuzz: mutations={Of("clean") + Of("error") + Of("crash") + Of("hang")} clean={Of("clean")} " +
                          $"clear_errors={Of("error")} stack_traces={Of("crash")} hangs={Of("hang")} in {sw.Elapsed.TotalSeconds:0} s");
        // Clear errors are an accepted outcome and don't affect the exit code.
        return Of("crash") + Of("hang") == 0 ? 0 : 1;
    }

    /// <summary>One worker for mutations [from, to); a worker silent for 30 s is hung on the mutation it last started.</summary>
    private static void RunBatch(string self, int seed, int from, int to, ConcurrentDictionary<string, int> tally, ConcurrentQueue<string> findings)
    {
        // Here from is the first mutation without a result. After a hang or a crash a new process
        // starts just past the culprit: a hang on 17 in 0-50 continues with 18-50.
        while (from < to)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { self, "fuzz-worker", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--from", from.ToString(CultureInfo.InvariantCulture), "--to", to.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard error is read and dropped, because a full pipe would block the child and
            // look like a hang.
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            string? started = null;
            // Starts at from so that silence before the first "start" line still moves the range
            // on by one instead of retrying the same mutation.
            var startedAt = from;
            while (true)
            {
                var read = p.StandardOutput.ReadLineAsync();
                // The limit applies to the wait for one line, so a mutation has 30 seconds between
                // its "start" and its "done", however many scenes it loads.
                if (!read.Wait(TimeSpan.FromSeconds(30)))
                {
                    p.Kill(entireProcessTree: true);
                    tally.AddOrUpdate("hang", 1, (_, n) => n + 1);
                    findings.Enqueue($"hang: {started}");
                    from = startedAt + 1;
                    break;
                }
                var line = read.Result;
                if (line == null)
                {
                    p.WaitForExit();
                    // A "done" line moves from past startedAt, so this holds when a mutation was
                    // started but not finished.
                    if (started != null && from <= startedAt)
                    {
                        // The worker died inside a mutation: that is a crash too.
                        tally.AddOrUpdate("crash", 1, (_, n) => n + 1);
                        findings.Enqueue($"crash (worker died, exit {p.ExitCode}): {started}");
                        from = startedAt + 1;
                    }
                    else from = to;
                    break;
                }
                if (line.StartsWith("start ", StringComparison.Ordinal))
                {
                    started = line[6..];
                    startedAt = int.Parse(started[..started.IndexOf(' ')], CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith("done ", StringComparison.Ordinal))
                {
                    // The limit of 4 keeps the message whole: "done 12 error Bad key" gives "Bad
                    // key" as the last part. The third part serves directly as the tally key.
                    var parts = line.Split(' ', 4);
                    tally.AddOrUpdate(parts[2], 1, (_, n) => n + 1);
                    if (parts[2] == "crash") findings.Enqueue($"stack trace: {started}: {(parts.Length > 3 ? parts[3] : "")}");
                    from = startedAt + 1;
                }
            }
        }
    }

    /// <summary>The worker: a private copy of the content, one mutation at a time, each file put back after.</summary>
    public static int Worker(string[] args)
    {
        var seed = BenchArgs.Int(args, "--seed", 11);
        var from = BenchArgs.Int(args, "--from", 0);
        var to = BenchArgs.Int(args, "--to", 1);
        var original = GameApp.ContentDirectory;
        // A copy per worker lets several run at once on different mutations and leaves the shipped
        // files untouched.
        var root = Directory.CreateTempSubdirectory("larkspan-fuzz-").FullName;
        try
        {
            foreach (var f in Directory.EnumerateFiles(original, "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(root, Path.GetRelativePath(original, f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest);
            }
            // Sorted because the file system promises no order, and the same random index must
            // pick the same file in each worker.
            var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
            for (var i = from; i < to; i++)
            {
                // A generator of its own per mutation, so the result doesn't depend on where a
                // batch began: seed 11 with mutation 5 gives 11000038.
                var random = new Random(seed * 1_000_003 + i);
                var file = files[random.Next(files.Length)];
                var rel = Path.GetRelativePath(root, file);
                var before = File.ReadAllBytes(file);
                var (mutated, what) = Mutate(before, random);
                // Announced before the file is touched, so that the parent can name the mutation
                // if nothing more is heard.
                Console.Out.WriteLine($"start {i} {rel} {what}");
                Console.Out.Flush();
                File.WriteAllBytes(file, mutated);
                var (outcome, message) = Check(root, rel);
                // Put back before the next round, so that mutations don't pile up.
                File.WriteAllBytes(file, before);
                // The parent reads one line per result, so line breaks in a stack trace are
                // replaced.
                Console.Out.WriteLine($"done {i} {outcome} {message.ReplaceLineEndings(" | ")}");
                Console.Out.Flush();
            }
        }
        finally { Directory.Delete(root, true); }
        return 0;
    }

    /// <summary>
    /// Builds a new source each time so that the mutated file is read. A SceneDataException counts
    /// as a clear error; another exception type while loading counts as a crash.
    /// </summary>
    private static (string Outcome, string Message) Check(string root, string file)
    {
        JsonSceneSource source;
        try { source = new JsonSceneSource(root, typeof(GameApp).Assembly); }
        catch (SceneDataException ex) { return ("error", ex.Message); }
        catch (Exception ex) { return ("crash", ex.ToString()); }
        // The scenes that read this file: its own scene, or for shared files (templates, catalogues) every scene.
        var scenes = new List<string>();
        foreach (var e in source.BuildList.Entries)
        {
            var own = e.File.Replace(".json", "", StringComparison.Ordinal);
            // Files outside "scenes" skip this filter and so load every scene. For the others the
            // entry's path without .json is a prefix: scenes/Town.json also claims files in a
            // folder scenes/Town.
            if (file.StartsWith("scenes", StringComparison.Ordinal) && !file.StartsWith(own, StringComparison.Ordinal) && !SharedByStory(file, e.Name)) continue;
            scenes.Add(e.Name);
        }
        // A scene file that no entry claims is tried against all scenes.
        if (scenes.Count == 0) foreach (var e in source.BuildList.Entries) scenes.Add(e.Name);
        var errors = new List<string>();
        foreach (var scene in scenes)
        {
            var r = ContentCheck.CheckScene(source, root, scene, FramesPerCheck);
            // A crash outranks errors and ends the check at once; errors are collected and the
            // first is reported after the remaining scenes have run.
            if (r.Outcome == ContentOutcome.Crash) return ("crash", r.Message);
            if (r.Outcome == ContentOutcome.Error) errors.Add(r.Message);
        }
        return errors.Count > 0 ? ("error", errors[0]) : ("clean", "");
    }

    // The story scenes include files under scenes/story/ from the level scene.
    private static bool SharedByStory(string file, string scene) =>
        file.StartsWith(Path.Combine("scenes", "story"), StringComparison.Ordinal) && scene == "GamePlay";

    /// <summary>
    /// Raw JSON tokens put in place of a number: wrong types, signs and sizes. 2147483648 is one
    /// above the int maximum, 1e39 is too big for a float, 1e309 for a double, and NaN isn't JSON.
    /// </summary>
    private static readonly string[] Values = { "\"big\"", "1e309", "-1", "0", "-99999999", "2147483648", "1e39", "null", "true", "[]", "{}", "\"\"", "-0.5", "NaN" };

    /// <summary>
    /// Draws all choices from the given generator, so adding or reordering a draw changes what
    /// existing mutation numbers produce. Cases that find nothing to alter fall through to a
    /// simpler one. The file must not be empty.
    /// </summary>
    private static (byte[] Bytes, string What) Mutate(byte[] original, Random random)
    {
        var text = Encoding.UTF8.GetString(original);
        // Nine equal chances; replacing a number holds two of them, cases 3 and 4.
        switch (random.Next(9))
        {
            case 0:
                {
                    var b = (byte[])original.Clone();
                    var at = random.Next(b.Length);
                    // Flips exactly one bit, so the byte is sure to change: bit 0 turns a quote
                    // (0x22) into # (0x23).
                    b[at] ^= (byte)(1 << random.Next(8));
                    return (b, $"bit flip at {at}");
                }
            case 1:
                {
                    var at = random.Next(text.Length);
                    // Cuts 1 to 20 characters, or fewer near the end: at 95 of 100, at most 5.
                    var len = Math.Min(text.Length - at, 1 + random.Next(20));
                    return (Encoding.UTF8.GetBytes(text.Remove(at, len)), $"{len} chars cut at {at}");
                }
            case 2:
                {
                    const string junk = "{}[],:\"0123456789-.eE abcxyz";
                    var at = random.Next(text.Length);
                    var add = new string(Enumerable.Range(0, 1 + random.Next(6)).Select(_ => junk[random.Next(junk.Length)]).ToArray());
                    return (Encoding.UTF8.GetBytes(text.Insert(at, add)), $"'{add}' inserted at {at}");
                }
            case 3:
            case 4:
                {
                    // Looks for digits after a colon, bracket or comma, which finds JSON values
                    // and passes over digits within names.
                    var numbers = System.Text.RegularExpressions.Regex.Matches(text, @"(?<=[:\[,]\s*)-?\d+(\.\d+)?([eE][-+]?\d+)?");
                    if (numbers.Count == 0) goto case 1;
                    var m = numbers[random.Next(numbers.Count)];
                    var v = Values[random.Next(Values.Length)];
                    return (Encoding.UTF8.GetBytes(text.Remove(m.Index, m.Length).Insert(m.Index, v)), $"number {m.Value} at {m.Index} -> {v}");
                }
            case 5:
                {
                    // Matches a key with a simple value and the comma after it, if there is one;
                    // keys holding objects or arrays aren't matched.
                    var pairs = System.Text.RegularExpressions.Regex.Matches(text, "\"[A-Za-z_@][A-Za-z0-9_]*\"\\s*:\\s*(\"[^\"]*\"|-?[0-9.eE+-]+|true|false|null)\\s*,?");
                    if (pairs.Count == 0) goto case 1;
                    var m = pairs[random.Next(pairs.Count)];
                    // A repeat goes in front of the original with its own comma, so "a": 1,
                    // becomes "a": 1, "a": 1, and stays well formed. Dropping the last pair leaves
                    // the comma before it dangling.
                    return random.Next(2) == 0
                        ? (Encoding.UTF8.GetBytes(text.Remove(m.Index, m.Length)), $"dropped {m.Value.Trim()}")
                        : (Encoding.UTF8.GetBytes(text.Insert(m.Index, m.Value.TrimEnd().TrimEnd(',') + ", ")), $"repeated {m.Value.Trim()}");
                }
            case 6:
                {
                    // Removes at least one byte; a cut at 0 leaves an empty file.
                    var at = random.Next(original.Length);
                    return (original[..at], $"cut short at {at}");
                }
            case 7:
                {
                    var quote = text.IndexOf('"', random.Next(text.Length));
                    if (quote < 0) goto case 0;
                    var bytes = new List<byte>(Encoding.UTF8.GetBytes(text[..(quote + 1)]));
                    // 0xC3 opens a two-byte character and 0x28 can't continue it. The bytes are
                    // joined by hand because encoding a string would not produce such a sequence.
                    bytes.AddRange(new byte[] { 0xC3, 0x28 });
                    bytes.AddRange(Encoding.UTF8.GetBytes(text[(quote + 1)..]));
                    return (bytes.ToArray(), $"bad UTF-8 after the quote at {quote}");
                }
            default:
                {
                    // The colon before the match limits this to string values, leaving keys alone;
                    // strings within arrays aren't matched unless they directly follow a colon.
                    var strings = System.Text.RegularExpressions.Regex.Matches(text, "(?<=:\\s*)\"[^\"]*\"");
                    if (strings.Count == 0) goto case 1;
                    var m = strings[random.Next(strings.Count)];
                    var v = random.Next(3) switch { 0 => "\"Nowhere/At/All\"", 1 => "\"\"", _ => "\"#GGHHII\"" };
                    return (Encoding.UTF8.GetBytes(text.Remove(m.Index, m.Length).Insert(m.Index, v)), $"string {m.Value} at {m.Index} -> {v}");
                }
        }
    }
}
