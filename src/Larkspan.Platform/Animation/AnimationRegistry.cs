using System.Collections.Concurrent;
using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Animation;

/// <summary>
/// Clips and animator controllers by name: files under content/animations/NAME.json and content/animators/NAME.json,
/// or ones added in code. <see cref="Register"/> teaches the scene loader to bind clip and controller fields from a
/// name ("DoorOpen"), a content-relative path ("animations/door/open.json") or an inline clip object.
/// </summary>
public static class AnimationRegistry
{
    private static readonly ConcurrentDictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AnimatorController> Controllers = new(StringComparer.Ordinal);
    private static string _contentRoot = "content";

    public static string ContentRoot => _contentRoot;

    /// <summary>Call once at start-up, before scenes load.</summary>
    public static void Register(string contentRoot)
    {
        _contentRoot = contentRoot;
        SceneValueConverters.Register<AnimationClip>((e, ctx) => ClipFromJson(e, ctx));
        SceneValueConverters.Register<AnimatorController>((e, ctx) =>
        {
            if (e.ValueKind != JsonValueKind.String) throw ctx.Error($"an animator controller is named by a string (got {e.GetRawText()})");
            try { return GetController(e.GetString()!); }
            catch (AnimationDataException ex) { throw ctx.Error(ex.Message); }
        });
    }

    /// <summary>Makes a clip built in code reachable by its name.</summary>
    public static void Add(AnimationClip clip) => Clips[clip.Name] = clip;

    public static void Add(AnimatorController controller) => Controllers[controller.Name] = controller;

    /// <summary>A clip by name or content-relative path, loaded once.</summary>
    public static AnimationClip GetClip(string nameOrPath)
    {
        if (Clips.TryGetValue(nameOrPath, out var c)) return c;
        var path = ResolvePath(nameOrPath, "animations");
        if (!File.Exists(path)) throw new AnimationDataException(path, $"no clip named '{nameOrPath}' (the file does not exist)");
        var clip = AnimationClipLoader.Load(path);
        return Clips.GetOrAdd(nameOrPath, clip);
    }

    public static AnimatorController GetController(string nameOrPath)
    {
        if (Controllers.TryGetValue(nameOrPath, out var c)) return c;
        var path = ResolvePath(nameOrPath, "animators");
        if (!File.Exists(path)) throw new AnimationDataException(path, $"no animator controller named '{nameOrPath}' (the file does not exist)");
        var controller = AnimatorController.Load(path, GetClip);
        return Controllers.GetOrAdd(nameOrPath, controller);
    }

    private static string ResolvePath(string nameOrPath, string folder) =>
        nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            ? Path.Combine(_contentRoot, nameOrPath)
            : Path.Combine(_contentRoot, folder, nameOrPath + ".json");

    private static AnimationClip ClipFromJson(JsonElement e, SceneLoadContext ctx)
    {
        try
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => GetClip(e.GetString()!),
                JsonValueKind.Object => AnimationClipLoader.FromElement(e, ctx.File, ctx.Field ?? "clip"),
                _ => throw ctx.Error($"a clip is a name, a path or a clip object (got {e.GetRawText()})"),
            };
        }
        catch (AnimationDataException ex) { throw ctx.Error(ex.Message); }
    }
}
