/*
 * Keeps clips and controllers in two caches and reads a file only when a look-up misses. Loading a
 * controller passes GetClip along, so the clips its states name go through the same cache and are
 * shared. ContentRoot must be set before the first look-up that needs a file; entries already
 * cached are not looked up again when it changes. ClipFromJson serves scene fields and restates
 * data errors as scene errors.
 */
using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Animation;

/// <summary>
/// One engine's clips and animator controllers by name: files under content/animations/NAME.json and
/// content/animators/NAME.json, or ones added in code.
/// </summary>
public sealed class AnimationLibrary : EngineModule
{
    /// <summary>
    /// A loaded clip is stored under the string asked for, not its own name, so asking by name and
    /// then by path reads the file twice and gives two instances.
    /// </summary>
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);

    public string ContentRoot { get; set; } = "content";

    /// <summary>Makes a clip built in code reachable by its name.</summary>
    public void Add(AnimationClip clip) => _clips[clip.Name] = clip;

    public void Add(AnimatorController controller) => _controllers[controller.Name] = controller;

    /// <summary>A clip by name or content-relative path, loaded once.</summary>
    public AnimationClip GetClip(string nameOrPath)
    {
        if (_clips.TryGetValue(nameOrPath, out var c)) return c;
        var path = ResolvePath(nameOrPath, "animations");
        if (!File.Exists(path)) throw new AnimationDataException(path, $"no clip named '{nameOrPath}' (the file does not exist)");
        var clip = AnimationClipLoader.Load(path);
        // Stored only after a successful load, so a failed look-up is tried afresh next time.
        _clips[nameOrPath] = clip;
        return clip;
    }

    public AnimatorController GetController(string nameOrPath)
    {
        if (_controllers.TryGetValue(nameOrPath, out var c)) return c;
        var path = ResolvePath(nameOrPath, "animators");
        if (!File.Exists(path)) throw new AnimationDataException(path, $"no animator controller named '{nameOrPath}' (the file does not exist)");
        var controller = AnimatorController.Load(path, GetClip);
        _controllers[nameOrPath] = controller;
        return controller;
    }

    /// <summary>
    /// With the default root, "DoorOpen" becomes content/animations/DoorOpen.json, while
    /// "animations/door/open.json" is only joined to the root.
    /// </summary>
    private string ResolvePath(string nameOrPath, string folder) =>
        nameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            ? Path.Combine(ContentRoot, nameOrPath)
            : Path.Combine(ContentRoot, folder, nameOrPath + ".json");

    internal AnimationClip ClipFromJson(JsonElement e, SceneLoadContext ctx)
    {
        try
        {
            // An inline object gets a new clip that is not cached, so it cannot be found by name
            // later.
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
