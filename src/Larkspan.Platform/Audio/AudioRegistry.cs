using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Audio;

/// <summary>Teaches the scene loader AudioClip fields: a library name ("coin") or a file under content/ ("audio/bell.wav").</summary>
public static class AudioRegistry
{
    public static void Register(string contentRoot)
    {
        SceneValueConverters.Register<AudioClip>((e, ctx) =>
        {
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                throw ctx.Error($"expected an audio clip name as a string, got {e.ValueKind}");
            var name = e.GetString()!;
            if (SoundLibrary.TryGet(name, out var clip)) return clip;
            var ext = Path.GetExtension(name).ToLowerInvariant();
            if (ext is ".wav" or ".ogg" or ".mp3" or ".flac")
            {
                if (!File.Exists(Path.Combine(ctx.ContentRoot, name))) throw ctx.Error($"audio file '{name}' not found under content/");
                try { return SoundLibrary.LoadFile(ctx.ContentRoot, name); }
                catch (InvalidDataException ex) { throw ctx.Error(ex.Message); }
            }
            throw ctx.Error($"unknown audio clip '{name}' (known: {string.Join(", ", SoundLibrary.BuiltInNames)}, or a file under content/)");
        });
        _ = contentRoot;
    }
}
