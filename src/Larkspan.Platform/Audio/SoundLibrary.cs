/*
 * Forwards each call to the SoundBank module of the engine current on the calling thread. Module
 * creates the bank on first use, and without a current engine the lookup throws
 * InvalidOperationException.
 */
namespace Larkspan.Platform.Audio;

/// <summary>Short-hand for the current engine's <see cref="SoundBank"/>.</summary>
public static class SoundLibrary
{
    private static SoundBank Bank => Engine.RequireCurrent().Module<SoundBank>();

    /// <summary>
    /// Recipes only: clips put in through Add or LoadFile are not listed.
    /// </summary>
    public static IEnumerable<string> BuiltInNames => Bank.RecipeNames;

    public static void Add(AudioClip clip) => Bank.Add(clip);

    public static bool TryGet(string name, out AudioClip clip) => Bank.TryGet(name, out clip);

    public static AudioClip Get(string name) => Bank.Get(name);

    public static AudioClip LoadFile(string contentRoot, string relativePath) => Bank.LoadFile(contentRoot, relativePath);
}
