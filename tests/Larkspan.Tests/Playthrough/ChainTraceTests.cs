using System.Text;
using System.Text.Json;
using Larkspan.App;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>
/// The Town chain script played through the real command-line run: twice with one seed for the same trace,
/// and against golden files that pin what the trace and the scene dump look like to the tools that read them.
/// </summary>
public sealed class ChainTraceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share this directory.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-chain");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Larkspan.slnx, so the result
    /// does not depend on the working directory or on how deep the output folder lies.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Larkspan.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(new[] { dir!.FullName }.Concat(parts).ToArray());
    }

    /// <summary>
    /// Shared with the other playthrough tests. It is resolved once, when the class is first used.
    /// </summary>
    internal static readonly string ChainScript = RepoFile("tests", "Larkspan.Tests", "Playthrough", "scripts", "chain.txt");

    private string[] PlayChain(string name, int seed)
    {
        var trace = Path.Combine(_dir.FullName, name + ".jsonl");
        var options = new RunOptions
        {
            Scene = "Town",
            Headless = true,
            Seed = seed,
            Script = ChainScript,
            Trace = trace,
            InMemoryStore = true,
            HookErrors = HookErrorPolicy.Fail,
        };
        var err = new StringWriter();
        Assert.True(GameApp.Run(options, TextWriter.Null, err) == 0, err.ToString());
        return File.ReadAllLines(trace);
    }

    /// <summary>The catalogue's task IDs in order; the shipped chain script must finish every one.</summary>
    internal static int[] CatalogueTaskIds()
    {
        using var game = GameHost.Create(new GameHostOptions());
        var manager = new TaskManager();
        manager.LoadCatalog(GameApp.ContentDirectory, "catalogs/tasks.json");
        return manager.Tasks.Select(t => t.ID).ToArray();
    }

    internal static int[] CompletedTaskIds(IEnumerable<string> trace) =>
        trace.Where(l => l.Contains("\"event\":\"task\"") && l.Contains("\"state\":\"completed\""))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetInt32())
            .ToArray();

    [Fact]
    public void The_chain_played_twice_with_one_seed_finishes_every_task_with_the_same_trace()
    {
        var first = PlayChain("first", 3);
        var second = PlayChain("second", 3);
        Assert.Equal(CatalogueTaskIds().Order(), CompletedTaskIds(first).Order());
        Assert.Equal(first.Length, second.Length);
        for (var i = 0; i < first.Length; i++) Assert.True(first[i] == second[i], $"line {i + 1} differs:\n{first[i]}\n{second[i]}");
    }

    /// <summary>A story script from the story menu, with levels up to <paramref name="unlocked"/> open.</summary>
    private string[] PlayStory(string script, int unlocked)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir.FullName, script)).FullName;
        var trace = Path.Combine(_dir.FullName, script + ".jsonl");
        var (exit, err) = Story.StoryScript.Play(data, script, unlocked, trace);
        Assert.True(exit == 0, err);
        return File.ReadAllLines(trace);
    }

    /// <summary>
    /// The write-ahead log grew to megabytes for an 8 KB save and saving stopped on a nearly full disk: with 64 KB
    /// free, the whole chain is saved.
    /// </summary>
    [MountFact]
    public void The_whole_chain_is_saved_on_a_disk_with_64_KB_free()
    {
        using var disk = Tmpfs.Mount(Path.Combine(_dir.FullName, "disk"), 1 << 20)!;
        var data = Path.Combine(disk.Path, "save");
        KeyValueStore.Open(Path.Combine(data, KeyValueStore.FileName)).Dispose();
        disk.LeaveFree(64 * 1024);
        var err = new StringWriter();
        var options = new RunOptions { Scene = "Town", Headless = true, Script = ChainScript, DataDir = data, HookErrors = HookErrorPolicy.Fail };
        Assert.True(GameApp.Run(options, TextWriter.Null, err) == 0, err.ToString());

        using var save = KeyValueStore.Open(Path.Combine(data, KeyValueStore.FileName));
        Assert.All(CatalogueTaskIds(), id => Assert.Equal(1, save.GetInt(TaskManager.DoneKey(id))));
    }

    /// <summary>
    /// Each trace kind and the fields it carries, from the Town chain and two story levels (won with a pause, and
    /// lost); a kind may grow, but never change what it means. A story level's states are pinned too.
    /// </summary>
    [Fact]
    public void Trace_line_kinds_match_the_golden_file()
    {
        var shapes = new SortedSet<string>(StringComparer.Ordinal);
        var lines = PlayChain("kinds", 3).Concat(PlayStory("level01", 1)).Concat(PlayStory("level03-fail", 3));
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.Equal(new[] { "frame", "time", "event" }, keys.Take(3));
            var kind = doc.RootElement.GetProperty("event").GetString();
            var shape = kind + ": " + string.Join(", ", keys.Skip(3));
            if (kind == "level") shape += " = " + doc.RootElement.GetProperty("state").GetString();
            shapes.Add(shape);
        }
        Golden.Check("trace-kinds.txt", string.Join("\n", shapes) + "\n");
    }

    [Fact]
    public void Dump_scene_shape_matches_the_golden_file()
    {
        var run = CliTests.Run("--scene", "Town", "--headless", "--frames", "2", "--dump-scene", "--data-dir", _dir.FullName);
        Assert.True(run.Exit == 0, run.Err);
        using var doc = JsonDocument.Parse(run.Out);
        var shape = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        Collect(doc.RootElement, "", shape);
        // The root is recorded under the empty path, which says nothing about the shape of its
        // fields.
        shape.Remove("");
        var text = new StringBuilder();
        // A path found with several kinds lists them all, for example "null | string".
        foreach (var (path, kinds) in shape) text.Append(path).Append(": ").AppendJoin(" | ", kinds).Append('\n');
        Golden.Check("dump-scene-shape.txt", text.ToString());
    }

    /// <summary>Records the JSON kind found at each path (array items as "[]", nested objects under "children[]").</summary>
    private static void Collect(JsonElement e, string path, SortedDictionary<string, SortedSet<string>> shape)
    {
        // Both truth values become "bool"; otherwise a flag that flips would look like a change of
        // shape.
        var kind = e.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => "bool",
            var k => k.ToString().ToLowerInvariant(),
        };
        // For positions the length is part of the shape, so three coordinates give "array of 3"
        // and a lost one is noticed.
        if (e.ValueKind == JsonValueKind.Array && path.EndsWith("position", StringComparison.Ordinal)) kind = $"array of {e.GetArrayLength()}";
        if (!shape.TryGetValue(path, out var kinds)) shape[path] = kinds = new SortedSet<string>(StringComparer.Ordinal);
        kinds.Add(kind);
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // Each level adds its name to the path: {"objects":[{"name":"A"}]} records
                // "objects" as array, "objects[]" as object and "objects[].name" as string.
                foreach (var p in e.EnumerateObject()) Collect(p.Value, Join(path, p.Name), shape);
                break;
            case JsonValueKind.Array:
                // Children repeat the object shape; fold them onto it so the file stays one level deep.
                var item = path.EndsWith("children", StringComparison.Ordinal) ? "objects[]" : path + "[]";
                foreach (var x in e.EnumerateArray()) Collect(x, item, shape);
                break;
        }
    }

    /// <summary>
    /// The root's path is empty, so its fields must not get a leading dot.
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static class Golden
    {
        /// <summary>Compares with tests/Larkspan.Tests/Golden/NAME; LARKSPAN_UPDATE_GOLDEN=1 rewrites it instead.</summary>
        public static void Check(string name, string actual)
        {
            var file = RepoFile("tests", "Larkspan.Tests", "Golden", name);
            // The comparison below still runs after a rewrite and reads the new file back.
            if (Environment.GetEnvironmentVariable("LARKSPAN_UPDATE_GOLDEN") == "1") File.WriteAllText(file, actual);
            Assert.True(File.Exists(file), $"no golden file {file}; run with LARKSPAN_UPDATE_GOLDEN=1 to write it");
            var expected = File.ReadAllText(file);
            Assert.True(expected == actual, $"{name} changed. Expected:\n{expected}\nActual:\n{actual}");
        }
    }
}
