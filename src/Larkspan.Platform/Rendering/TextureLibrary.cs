namespace Larkspan.Platform.Rendering;

/// <summary>
/// One engine's textures by name (case-insensitive): recipes painted on first use. The engine knows "softdot"; the
/// game adds its own at set-up. Scene data names them in material descriptions.
/// </summary>
public sealed class TextureLibrary : EngineModule
{
    private readonly Dictionary<string, Func<Texture>> _recipes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Texture> _made = new(StringComparer.OrdinalIgnoreCase);

    public TextureLibrary() => AddRecipe("softdot", static () => ProceduralTextures.SoftDot());

    /// <summary>Names with a recipe, in the order they were added.</summary>
    public IEnumerable<string> Names => _recipes.Keys;

    public void AddRecipe(string name, Func<Texture> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        _recipes[name] = paint;
        _made.Remove(name);
    }

    /// <summary>The texture of that name, painted once per engine; null for an unknown name.</summary>
    public Texture? Get(string name)
    {
        if (_made.TryGetValue(name, out var t)) return t;
        if (!_recipes.TryGetValue(name, out var paint)) return null;
        t = paint();
        _made[name] = t;
        return t;
    }
}
