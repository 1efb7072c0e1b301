using System.Text.Json;

namespace Larkspan.Platform.Animation;

/// <summary>
/// Teaches an engine's scene loader to bind clip and controller fields from a name ("DoorOpen"), a content-relative
/// path ("animations/door/open.json") or an inline clip object; the static look-ups use the current engine's
/// <see cref="AnimationLibrary"/>.
/// </summary>
public static class AnimationRegistry
{
    private static AnimationLibrary Library => Engine.RequireCurrent().Module<AnimationLibrary>();

    public static string ContentRoot => Library.ContentRoot;

    /// <summary>Call once per engine, before scenes load.</summary>
    public static void Register(Engine engine, string contentRoot)
    {
        var library = engine.Module<AnimationLibrary>();
        library.ContentRoot = contentRoot;
        engine.Converters.Register<AnimationClip>(library.ClipFromJson);
        engine.Converters.Register<AnimatorController>((e, ctx) =>
        {
            if (e.ValueKind != JsonValueKind.String) throw ctx.Error($"an animator controller is named by a string (got {e.GetRawText()})");
            try { return library.GetController(e.GetString()!); }
            catch (AnimationDataException ex) { throw ctx.Error(ex.Message); }
        });
    }

    public static void Add(AnimationClip clip) => Library.Add(clip);

    public static void Add(AnimatorController controller) => Library.Add(controller);

    public static AnimationClip GetClip(string nameOrPath) => Library.GetClip(nameOrPath);

    public static AnimatorController GetController(string nameOrPath) => Library.GetController(nameOrPath);
}
