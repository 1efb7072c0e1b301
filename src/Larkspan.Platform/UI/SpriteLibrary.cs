namespace Larkspan.Platform.UI;

/// <summary>
/// One engine's sprites by name: the built-in shapes (made on first use), sprites the game registers, and PNG files
/// under content/ loaded once.
/// </summary>
public sealed class SpriteLibrary : EngineModule
{
    private readonly Dictionary<string, Sprite> _named = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _files = new(StringComparer.Ordinal);

    public Sprite? Find(string name)
    {
        if (_named.TryGetValue(name, out var s)) return s;
        s = SpriteFactory.BuildBuiltIn(name);
        if (s != null) _named[name] = s;
        return s;
    }

    public void Register(Sprite sprite) => _named[sprite.Name] = sprite;

    /// <summary>A PNG by absolute path, read on the CPU once; null when there is no such file.</summary>
    internal Sprite? FindFile(string path, Func<Sprite?> load)
    {
        if (_files.TryGetValue(path, out var s)) return s;
        s = load();
        if (s != null) _files[path] = s;
        return s;
    }
}
