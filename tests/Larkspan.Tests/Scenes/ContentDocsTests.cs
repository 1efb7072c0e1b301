using Larkspan.App;

namespace Larkspan.Tests.Scenes;

public sealed class ContentDocsTests
{
    /// <summary>The committed reference matches the component types; after changing a field, run `larkspan content docs`.</summary>
    [Fact]
    public void Committed_component_reference_is_up_to_date()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Larkspan.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var committed = File.ReadAllText(Path.Combine(dir.FullName, ContentDocs.DefaultOutput));
        Assert.True(committed == ContentDocs.Generate(), $"{ContentDocs.DefaultOutput} is stale: run `larkspan content docs` from the repository root");
    }
}
