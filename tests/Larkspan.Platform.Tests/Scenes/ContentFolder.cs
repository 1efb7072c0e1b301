using System.Reflection;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Tests.Scenes;

/// <summary>A throw-away content folder that tests write scene, template and catalogue files into.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "larkspan-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>A build list of scenes named by their file stems ("scenes/town.json" is "town").</summary>
    public ContentFolder BuildList(params string[] sceneFiles)
    {
        var entries = sceneFiles.Select(f => $"{{\"name\": \"{Path.GetFileNameWithoutExtension(f)}\", \"file\": \"{f}\"}}");
        return Write(JsonSceneSource.BuildListFile, $"{{\"scenes\": [{string.Join(",", entries)}]}}");
    }

    public JsonSceneSource Source() => new(Root, Assembly.GetExecutingAssembly());

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
