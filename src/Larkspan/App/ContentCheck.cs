using Larkspan.Platform;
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
        var source = new JsonSceneSource(contentRoot, typeof(GameApp).Assembly);
        var results = new List<SceneCheck>();
        foreach (var entry in source.BuildList.Entries) results.Add(CheckScene(source, contentRoot, entry.Name));
        return results;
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
            if (TaskManager.Instance is { } tasks && tasks.Engine == engine) warnings.AddRange(TaskChainWarnings(tasks.Tasks));
            return new SceneCheck(scene, ContentOutcome.Clean, "", warnings);
        }
        catch (SceneDataException ex) { return new SceneCheck(scene, ContentOutcome.Error, ex.Message, warnings); }
        catch (HookException ex) when (ex.InnerException is null or SceneDataException)
        {
            return new SceneCheck(scene, ContentOutcome.Error, ex.Message, warnings);
        }
        catch (Exception ex) { return new SceneCheck(scene, ContentOutcome.Crash, ex.ToString(), warnings); }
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
