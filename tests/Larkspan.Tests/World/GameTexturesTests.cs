/*
 * Registers the textures with one engine and samples each for variation, then registers them with
 * a second engine to show that the two hold separate texture objects.
 */
using Larkspan.Platform.Rendering;

namespace Larkspan.Tests.World;

public class GameTexturesTests
{
    [Fact]
    public void Every_texture_is_painted_once_per_engine_and_is_not_flat()
    {
        using var engine = new Engine();
        GameTextures.Register(engine);
        var library = engine.Module<TextureLibrary>();
        foreach (var name in GameTextures.Names)
        {
            var t = library.Get(name)!;
            // The very same object must come back for the upper-cased name, so lookup ignores case
            // and does not paint a second copy.
            Assert.Same(t, library.Get(name.ToUpperInvariant()));
            var first = t.GetPixel(0, 0);
            var differs = false;
            // Samples every third pixel both ways and stops at the first that differs from the
            // corner.
            for (var y = 0; y < t.Height && !differs; y += 3)
                for (var x = 0; x < t.Width && !differs; x += 3)
                    differs = t.GetPixel(x, y) != first;
            Assert.True(differs, $"{name} is a flat colour");
        }
        Assert.Null(library.Get("marble"));

        // Another engine paints its own: a texture edited in one town stays as it was in the other.
        using var other = new Engine();
        GameTextures.Register(other);
        Assert.NotSame(library.Get("brick"), other.Module<TextureLibrary>().Get("brick"));
    }
}
