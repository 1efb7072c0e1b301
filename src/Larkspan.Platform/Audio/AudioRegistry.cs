/*
 * Registers a converter that turns a JSON string into an AudioClip. The engine's sound bank is
 * asked first, so a bank name wins over a file of the same name, and only then is the string
 * treated as a path by its extension. Failures handled here are raised through ctx.Error.
 */
using System.Text.Json;

namespace Larkspan.Platform.Audio;

/// <summary>Teaches an engine's scene loader AudioClip fields: a bank name ("coin") or a file under content/ ("audio/bell.wav").</summary>
public static class AudioRegistry
{
    public static void Register(Engine engine)
    {
        var bank = engine.Module<SoundBank>();
        engine.Converters.Register<AudioClip>((e, ctx) =>
        {
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                throw ctx.Error($"expected an audio clip name as a string, got {e.ValueKind}");
            var name = e.GetString()!;
            if (bank.TryGet(name, out var clip)) return clip;
            // Lower-cased only for the test, so "Bell.WAV" is accepted while the path keeps its
            // spelling.
            var ext = Path.GetExtension(name).ToLowerInvariant();
            if (ext is ".wav" or ".ogg" or ".mp3" or ".flac")
            {
                if (!File.Exists(Path.Combine(ctx.ContentRoot, name))) throw ctx.Error($"audio file '{name}' not found under content/");
                try { return bank.LoadFile(ctx.ContentRoot, name); }
                catch (InvalidDataException ex) { throw ctx.Error(ex.Message); }
            }
            throw ctx.Error($"unknown audio clip '{name}' (known: {string.Join(", ", bank.RecipeNames)}, or a file under content/)");
        });
    }
}
