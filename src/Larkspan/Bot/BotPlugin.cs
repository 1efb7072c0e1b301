using System.Reflection;
using System.Runtime.Loader;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Scenes;

namespace Larkspan.Bot;

/// <summary>What the bot assembly offers the game: which scenes it plays, and a bot on a running game.</summary>
public interface IBotFactory
{
    /// <summary>Why a bot run cannot start in this scene, or null when a bot plays it.</summary>
    string? CannotPlay(BuildEntry first);

    /// <summary>A bot playing the game just opened with <paramref name="scene"/> as the first scene.</summary>
    IBotRun Start(Engine engine, IHost host, string? scene);
}

/// <summary>
/// The bots live in their own assembly so that the player build can leave them out: a development build copies it
/// beside the game, and the game finds it there when `--bot` asks for it.
/// </summary>
public static class BotPlugin
{
    public const string AssemblyName = "Larkspan.Bot";

    private static readonly Lazy<IBotFactory?> s_factory = new(Load);

    /// <summary>The bots of this build, or null when it has none (a published player build).</summary>
    public static IBotFactory? Factory => s_factory.Value;

    private static IBotFactory? Load()
    {
        var assembly = Find();
        if (assembly == null) return null;
        foreach (var type in assembly.GetExportedTypes())
            if (typeof(IBotFactory).IsAssignableFrom(type) && type is { IsAbstract: false, IsInterface: false })
                return (IBotFactory)Activator.CreateInstance(type)!;
        return null;
    }

    private static Assembly? Find()
    {
        // A host that references the bot (the tests) has it on its own list; the game only has the file beside it.
        try { return Assembly.Load(new AssemblyName(AssemblyName)); }
        catch (FileNotFoundException) { }
        var path = Path.Combine(AppContext.BaseDirectory, AssemblyName + ".dll");
        return File.Exists(path) ? AssemblyLoadContext.Default.LoadFromAssemblyPath(path) : null;
    }
}
