using Larkspan.Platform.Scenes.Data;

namespace Larkspan;

/// <summary>The content folder an engine was set up with: the shipped one unless a run or a check named another.</summary>
public sealed record ContentRoot(string Path)
{
    /// <summary>The content shipped beside the program.</summary>
    public static string Shipped => JsonSceneSource.DefaultContentRoot;

    /// <summary>The content folder <paramref name="engine"/> reads its catalogues from.</summary>
    public static string Of(Engine engine) => engine.GetService<ContentRoot>()?.Path ?? Shipped;
}
