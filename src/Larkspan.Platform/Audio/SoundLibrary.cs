namespace Larkspan.Platform.Audio;

/// <summary>
/// Clips by name: the synthesized cues (made on first use) plus files loaded from content/. Names are case-sensitive.
/// </summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, Func<AudioClip>> BuiltIn = new(StringComparer.Ordinal)
    {
        ["click"] = () => SoundSynth.Click(),
        ["chime"] = () => SoundSynth.Chime(),
        ["thud"] = () => SoundSynth.Thud(),
        ["coin"] = () => SoundSynth.CoinJingle(),
        ["mana"] = () => SoundSynth.Sparkle(),
        ["footstep"] = () => SoundSynth.Footstep(),
        ["footstep2"] = () => SoundSynth.Footstep("footstep2", 9),
        ["whoosh"] = () => SoundSynth.Whoosh(),
        ["hammer"] = () => SoundSynth.HammerHit(),
        ["broom"] = () => SoundSynth.BroomSwish(),
        ["door"] = () => SoundSynth.DoorCreak(),
        ["rain"] = () => SoundSynth.RainLoop(),
        ["ambience"] = () => SoundSynth.Ambience(),
        ["error"] = () => SoundSynth.Error(),
        ["pop"] = () => SoundSynth.Pop(),
    };

    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    public static IEnumerable<string> BuiltInNames => BuiltIn.Keys;

    public static void Add(AudioClip clip)
    {
        lock (Clips) Clips[clip.Name] = clip;
    }

    public static bool TryGet(string name, out AudioClip clip)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(name, out clip!)) return true;
            if (!BuiltIn.TryGetValue(name, out var make)) return false;
            clip = make();
            Clips[name] = clip;
            return true;
        }
    }

    public static AudioClip Get(string name) =>
        TryGet(name, out var c) ? c : throw new KeyNotFoundException($"no audio clip named '{name}'");

    /// <summary>Loads a file under content/ once, named by its path relative to content/ ("audio/bell.wav").</summary>
    public static AudioClip LoadFile(string contentRoot, string relativePath)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(relativePath, out var c)) return c;
            c = AudioClip.Load(Path.Combine(contentRoot, relativePath), relativePath);
            Clips[relativePath] = c;
            return c;
        }
    }
}
