using System.Text.RegularExpressions;

namespace Larkspan.Tests.Scenes;

/// <summary>Content is written for people to read: no line wider than 200 characters (tools/content/format_json.py
/// puts small things on one line and opens what does not fit).</summary>
public sealed partial class ContentLayoutTests
{
    const int Width = 200;

    // A JSON string cannot be broken across lines, so one long text on a line of its own is the one allowed excess.
    [GeneratedRegex("""^\s*"[^"]*":\s*"(?:[^"\\]|\\.)*",?$""")]
    private static partial Regex LoneString();

    static bool TooWide(string line) => line.Length > Width && !LoneString().IsMatch(line);

    [Theory]
    [InlineData(false, "    { \"type\": \"Image\", \"color\": \"#FFFFFF\" },")]
    [InlineData(true, "  { \"type\": \"Text\", \"text\": \"a\", \"fontSize\": 26, \"color\": \"#C9D2DE\", \"alignment\": \"UpperCenter\", \"font\": \"DejaVuSans\", \"raycastTarget\": false, \"wrapping\": true, \"x\": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] }")]
    [InlineData(false, "      \"noteText\": \"Welcome to town!\\n\\nThe town needs a pair of hands. Windows are grimy, a fence is broken and the shed has been locked for weeks; the library keeps a few things under lock, too.\",")]
    [InlineData(true, "      \"noteText\": \"Welcome to town!\\n\\nThe town needs a pair of hands. Windows are grimy, a fence is broken and the shed has been locked for weeks.\", \"other\": \"and the library keeps a few things under lock, too\"")]
    public void Only_a_lone_long_string_may_pass_the_width(bool tooWide, string line) => Assert.Equal(tooWide, TooWide(line));

    [Fact]
    public void No_content_line_is_wider_than_200()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Larkspan.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var root = Path.Combine(dir.FullName, "src", "Larkspan", "content");
        var wide = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (TooWide(lines[i])) wide.Add($"{Path.GetRelativePath(root, file)}:{i + 1} ({lines[i].Length} characters)");
        }
        Assert.True(wide.Count == 0, "run tools/content/format_json.py on: " + string.Join(", ", wide));
    }
}
