namespace Larkspan.Platform.Audio;

/// <summary>
/// One engine's clips by name: cues registered as recipes (synthesized on first use) and files loaded from content/.
/// Names are case-sensitive. Reached through <see cref="SoundLibrary"/> or <c>Engine.Module&lt;SoundBank&gt;()</c>.
/// </summary>
public sealed class SoundBank : EngineModule
{
    private readonly Dictionary<string, Func<AudioClip>> _recipes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public SoundBank()
    {
        // The engine's own cues: UI feedback and the touch controls.
        AddRecipe("click", static () => SoundSynth.Click());
        AddRecipe("error", static () => SoundSynth.Error());
        AddRecipe("pop", static () => SoundSynth.Pop());
    }

    /// <summary>Names with a recipe, in the order they were added.</summary>
    public IEnumerable<string> RecipeNames => _recipes.Keys;

    public void Add(AudioClip clip) => _clips[clip.Name] = clip;

    /// <summary>Adds a clip made the first time it is asked for (scene data names far fewer cues than exist).</summary>
    public void AddRecipe(string name, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _recipes[name] = make;
        _clips.Remove(name);
    }

    public bool TryGet(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        if (!_recipes.TryGetValue(name, out var make)) return false;
        clip = make();
        _clips[name] = clip;
        return true;
    }

    public AudioClip Get(string name) =>
        TryGet(name, out var c) ? c : throw new KeyNotFoundException($"no audio clip named '{name}'");

    /// <summary>Loads a file under content/ once, named by its path relative to content/ ("audio/bell.wav").</summary>
    public AudioClip LoadFile(string contentRoot, string relativePath)
    {
        if (_clips.TryGetValue(relativePath, out var c)) return c;
        c = AudioClip.Load(Path.Combine(contentRoot, relativePath), relativePath);
        _clips[relativePath] = c;
        return c;
    }
}
