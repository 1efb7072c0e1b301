using Larkspan.Platform.Hosts;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.Storage;

namespace Larkspan.App;

/// <summary>How one scene of a content folder fared: loaded cleanly, refused with a clear error, or crashed.</summary>
public enum ContentOutcome
{
    Clean,
    Error,
    Crash,
}

/// <summary>The outcome of loading one scene, with what was wrong (an error or crash) and what looks odd (warnings).</summary>
public sealed record SceneCheck(string Scene, ContentOutcome Outcome, string Message, IReadOnlyList<string> Warnings);

/// <summary>
/// `larkspan content check`: loads every scene of a content folder's build list headlessly and plays it for five
/// seconds, with hook errors failing the load, so a content change that breaks a scene is caught before a player
/// meets it. Besides errors it warns about task chains that the task manager accepts but that are surely slips.
/// </summary>
public static class ContentCheck
{
    // Five seconds: past the first task hand-out (three seconds in) and the first timed events of a scene.
    public const int FramesPerScene = 300;

    public static int Run(string contentRoot, TextWriter output, TextWriter error)
    {
        IReadOnlyList<SceneCheck> results;
        try { results = CheckAll(contentRoot); }
        catch (SceneDataException ex)
        {
            error.WriteLine($"larkspan: {ex.Message}");
            return 2;
        }
        var failed = 0;
        foreach (var r in results)
        {
            foreach (var w in r.Warnings) error.WriteLine($"larkspan: warning: {r.Scene}: {w}");
            if (r.Outcome == ContentOutcome.Clean)
            {
                output.WriteLine($"ok {r.Scene}");
                continue;
            }
            failed++;
            error.WriteLine($"larkspan: {r.Scene}: {r.Message}");
        }
        return failed == 0 ? 0 : 2;
    }

    /// <summary>Every scene of the build list; a build list that cannot be read throws <see cref="SceneDataException"/>.</summary>
    public static IReadOnlyList<SceneCheck> CheckAll(string contentRoot)
    {
        var read = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        void Seen(string file) => read[file] = true;
        ContentText.FileRead += Seen;
        try
        {
            var source = new JsonSceneSource(contentRoot, typeof(GameApp).Assembly);
            var results = new List<SceneCheck>();
            foreach (var entry in source.BuildList.Entries) results.Add(CheckScene(source, contentRoot, entry.Name));
            if (CheckLibrary(source, contentRoot) is { } library) results.Add(library);
            // Only a clean run has read all it would: a failed scene stops reading early.
            if (results.TrueForAll(r => r.Outcome == ContentOutcome.Clean) && Unread(contentRoot, read) is { Count: > 0 } unread)
                results.Add(new SceneCheck(UnreadName, ContentOutcome.Error,
                    $"{unread.Count} content file(s) that no scene loads and {LibraryFile} does not list: {string.Join(", ", unread)}", []));
            return results;
        }
        finally
        {
            ContentText.FileRead -= Seen;
        }
    }

    /// <summary>The list of content files kept for later that no scene loads yet.</summary>
    public const string LibraryFile = "library.json";

    /// <summary>Loads each file the library lists on its own (templates into a bare engine, clips by the clip loader).</summary>
    private static SceneCheck? CheckLibrary(JsonSceneSource source, string contentRoot)
    {
        if (!File.Exists(Path.Combine(contentRoot, LibraryFile))) return null;
        try
        {
            var root = ContentText.ReadJson(contentRoot, LibraryFile);
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object || !root.TryGetProperty("files", out var files)
                || files.ValueKind != System.Text.Json.JsonValueKind.Array)
                throw new SceneDataException(LibraryFile, "holds { \"files\": [paths under content/] }");
            using var engine = new Engine { HookErrors = HookErrorPolicy.Fail };
            engine.SetService(KeyValueStore.InMemory());
            GameSetup.Configure(engine, contentRoot);
            foreach (var f in files.EnumerateArray())
            {
                var rel = f.ValueKind == System.Text.Json.JsonValueKind.String ? f.GetString()! : throw new SceneDataException(LibraryFile, $"{f.GetRawText()} is not a path");
                var full = Path.Combine(contentRoot, rel);
                if (!File.Exists(full)) throw new SceneDataException(LibraryFile, $"lists '{rel}', which is not there");
                if (rel.StartsWith("templates/", StringComparison.Ordinal) && rel.EndsWith(".json", StringComparison.Ordinal))
                    source.LoadTemplate(rel["templates/".Length..^".json".Length], engine);
                else if (rel.StartsWith("animations/", StringComparison.Ordinal))
                    Platform.Animation.AnimationClipLoader.Load(full);
                else throw new SceneDataException(LibraryFile, $"lists '{rel}': only templates and animation clips are kept this way");
            }
            return null;
        }
        catch (SceneDataException ex) { return new SceneCheck(LibraryFile, ContentOutcome.Error, ex.Message, []); }
        catch (Platform.Animation.AnimationDataException ex) { return new SceneCheck(LibraryFile, ContentOutcome.Error, ex.Message, []); }
        catch (HookException ex) when (ex.InnerException is null or SceneDataException) { return new SceneCheck(LibraryFile, ContentOutcome.Error, ex.Message, []); }
        catch (Exception ex) { return new SceneCheck(LibraryFile, ContentOutcome.Crash, ex.ToString(), []); }
    }

    /// <summary>What <see cref="CheckAll"/> calls the finding of files nothing loads.</summary>
    public const string UnreadName = "content files";

    private static List<string> Unread(string contentRoot, System.Collections.Concurrent.ConcurrentDictionary<string, bool> read)
    {
        var unread = new List<string>();
        var root = Path.GetFullPath(contentRoot);
        foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            if (!read.ContainsKey(Path.GetFullPath(f))) unread.Add(Path.GetRelativePath(root, f));
        unread.Sort(StringComparer.Ordinal);
        return unread;
    }

    public static SceneCheck CheckScene(JsonSceneSource source, string contentRoot, string scene, int frames = FramesPerScene)
    {
        var warnings = new List<string>();
        try
        {
            using var engine = new Engine { HookErrors = HookErrorPolicy.Fail };
            engine.SetService(KeyValueStore.InMemory());
            engine.Scenes.Source = source;
            GameSetup.Configure(engine, contentRoot);
            var host = new HeadlessHost(engine);
            // A loading screen hands over to the scene it loads: having been active is what counts.
            var wasActive = false;
            engine.Scenes.SceneLoaded += s => wasActive |= s.Name == scene;
            engine.Scenes.LoadScene(scene);
            host.Frames(frames);
            if (!wasActive) return new SceneCheck(scene, ContentOutcome.Error, "did not become the active scene", warnings);
            if (TaskManager.Instance is { } tasks && tasks.Engine == engine)
            {
                warnings.AddRange(TaskChainWarnings(tasks.Tasks));
                if (TaskProblem(tasks, engine) is { } problem) return new SceneCheck(scene, ContentOutcome.Error, problem, warnings);
            }
            return new SceneCheck(scene, ContentOutcome.Clean, "", warnings);
        }
        catch (SceneDataException ex) { return new SceneCheck(scene, ContentOutcome.Error, ex.Message, warnings); }
        catch (HookException ex) when (ex.InnerException is null or SceneDataException)
        {
            return new SceneCheck(scene, ContentOutcome.Error, ex.Message, warnings);
        }
        catch (Exception ex) { return new SceneCheck(scene, ContentOutcome.Crash, ex.ToString(), warnings); }
    }

    /// <summary>
    /// What the game plays on quietly but no player could get past: an empty task catalogue, or a task whose marker or start
    /// and end objects name nothing in the scene (its arrow points nowhere; its events go nowhere).
    /// </summary>
    private static string? TaskProblem(TaskManager tasks, Engine engine)
    {
        var from = string.IsNullOrEmpty(tasks.TaskCatalog) ? "the scene's TaskManager" : tasks.TaskCatalog;
        // A scene may keep a task manager with no list of its own (the story levels); one given a catalogue needs tasks.
        if (tasks.Tasks.Count == 0 && !string.IsNullOrEmpty(tasks.TaskCatalog)) return $"{from}: the task list is empty";
        foreach (var t in tasks.Tasks)
            foreach (var (field, name) in new[] { ("MarkerName", t.MarkerName), ("Starting_GameObject", t.Starting_GameObject), ("End_GameObject", t.End_GameObject) })
                if (!string.IsNullOrEmpty(name) && engine.Find(name) == null)
                    return $"{from}: {t}: {field} '{name}' names no object in the scene";
        return null;
    }

    /// <summary>What the task manager takes as written but a designer surely did not mean.</summary>
    public static IEnumerable<string> TaskChainWarnings(IReadOnlyList<TaskItem> tasks)
    {
        var byId = new Dictionary<int, TaskItem>();
        foreach (var t in tasks) byId.TryAdd(t.ID, t);
        foreach (var t in tasks)
        {
            if (t.ID < 0) yield return $"{t} has a negative ID (it is never requested)";
            if (t.NextTaskIDToAssign == 0) continue;
            if (t.NextTaskIDToAssign == t.ID) yield return $"{t} chains to itself";
            else if (!byId.ContainsKey(t.NextTaskIDToAssign)) yield return $"{t} chains to task {t.NextTaskIDToAssign}, which does not exist";
        }
        // A chain that comes back to a task it passed never ends.
        foreach (var start in tasks)
        {
            var seen = new HashSet<int> { start.ID };
            var at = start;
            while (at.NextTaskIDToAssign != 0 && at.NextTaskIDToAssign != at.ID && byId.TryGetValue(at.NextTaskIDToAssign, out var next))
            {
                if (!seen.Add(next.ID))
                {
                    if (next.ID == start.ID) yield return $"{start} is on a chain that loops back to it";
                    break;
                }
                at = next;
            }
        }
    }
}
