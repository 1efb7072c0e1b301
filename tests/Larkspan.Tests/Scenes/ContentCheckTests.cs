/*
 * Runs the content check over the shipped content and over copies damaged on purpose. xUnit makes
 * a new instance for each test case, so the constructor gives each case its own full copy and
 * Dispose deletes it; a case may edit files without touching the shipped ones or another case.
 * Most tests damage one file and then run the check through the command line, CheckAll or
 * CheckScene, expecting an error that names the file. The task chain test needs no files and
 * passes a list straight to the checker.
 */
using Larkspan.App;

namespace Larkspan.Tests.Scenes;

/// <summary>The content check that guards every shipped scene, and what it says about broken or odd content.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// The system adds a unique ending to the prefix, so cases do not share a directory.
    /// </summary>
    private readonly DirectoryInfo _copy = Directory.CreateTempSubdirectory("larkspan-content-");

    public ContentCheckTests()
    {
        foreach (var f in Directory.EnumerateFiles(GameApp.ContentDirectory, "*", SearchOption.AllDirectories))
        {
            // Keeping the relative path lets the test data name files as they lie in the content
            // directory, such as "catalogs/tasks.json".
            var to = Path.Combine(_copy.FullName, Path.GetRelativePath(GameApp.ContentDirectory, f));
            // File.Copy does not create missing folders; creating one that already exists does
            // nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    /// <summary>
    /// The argument makes the delete recursive; without it a directory that still holds files would
    /// throw.
    /// </summary>
    public void Dispose() => _copy.Delete(true);

    [Fact]
    public void Every_shipped_scene_passes_the_check_without_warnings()
    {
        // Reads the shipped directory itself, not the copy.
        foreach (var r in ContentCheck.CheckAll(GameApp.ContentDirectory))
        {
            Assert.True(r.Outcome == ContentOutcome.Clean, $"{r.Scene}: {r.Message}");
            Assert.Empty(r.Warnings);
        }
    }

    /// <summary>Each broken file is a clear error that names it; none is a crash with a stack trace.</summary>
    [Theory]
    [InlineData("build.json", "{ \"scenes\": [ { \"name\": 3 } ] }")]
    [InlineData("build.json", "not json at all")]
    [InlineData("catalogs/tasks.json", "[ { \"ID\": 1, \"TotalAmount\": \"lots\" } ]")]
    [InlineData("catalogs/tasks.json", "[ { \"ID\": 1e309 } ]")]
    [InlineData("catalogs/tasks.json", "[ { \"ID\": 1, \"Amount\": 1, \"TotalAmount\": 1 },,, ]")]
    public void Broken_content_is_an_error_naming_its_file(string file, string text)
    {
        // The given text becomes the whole file, so nothing of the shipped version is left to
        // affect the result.
        File.WriteAllText(Path.Combine(_copy.FullName, file), text);
        var run = CliTests.Run("content", "check", "--content", _copy.FullName);
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains(Path.GetFileName(file), run.Err);
        // Stack trace lines in .NET begin with this text, so finding it would mean an exception
        // was printed raw.
        Assert.DoesNotContain("   at ", run.Err);
    }

    /// <summary>Bad mesh, material and number values in the Town's files stop its load naming file, object and field.</summary>
    [Theory]
    [InlineData("templates/items/money_bag.json", "\"radius\": 0.2,", "\"radius\": \"big\",", "MoneyBag_Bakery", "Mesh.radius")]
    [InlineData("templates/items/money_bag.json", "\"radius\": 0.2,", "\"radious\": 0.2,", "MoneyBag_Bakery", "Mesh.radious")]
    [InlineData("templates/items/flower.json", "\"height\": 0.5,", "\"height\": -0.5,", "Flower_Park_Red", "Mesh.height")]
    [InlineData("templates/items/box.json", "\"texture\": \"wood\"", "\"texture\": \"marble\"", "Box_Workshop_1", "Material.texture")]
    [InlineData("scenes/town/items.json", "\"position\": [0.4, 0.7, 4.2]", "\"position\": [0.4, 1e309, 4.2]", "MoneyBag_Park", "position")]
    [InlineData("scenes/town/items.json", "\"relativeTo\": \"Town/World/Park\"", "\"relativeTo\": \"Town/World/Parc\"", "MoneyBag_Park", "relativeTo")]
    [InlineData("scenes/town/world.json", "\"floors\": 3,", "\"floors\": -2,", "Town/World/Buildings", "floors")]
    public void Bad_values_in_the_towns_files_are_errors_naming_file_object_and_field(string file, string find, string replace, string obj, string field)
    {
        var path = Path.Combine(_copy.FullName, file);
        var text = File.ReadAllText(path);
        // Ties the case to the shipped text: if that text is reworded, the test stops here and the
        // row's find value must be updated with it.
        Assert.Contains(find, text);
        File.WriteAllText(path, ReplaceFirst(text, find, replace));
        // Made after the file is written, so it reads the edited copy.
        var source = new Platform.Scenes.Data.JsonSceneSource(_copy.FullName, typeof(GameApp).Assembly);
        var r = ContentCheck.CheckScene(source, "Town");
        Assert.True(r.Outcome == ContentOutcome.Error, r.Message);
        Assert.Contains(Path.GetFileName(file), r.Message);
        // A fault in a template is reported against an object placed from it: the bad radius in
        // money_bag.json must name MoneyBag_Bakery as well as the file.
        Assert.Contains(obj, r.Message);
        Assert.Contains($"field '{field}'", r.Message);
    }

    /// <summary>
    /// Changes only the first match, by ordinal comparison: replacing "X" with "Y" in "aXbX" gives
    /// "aYbX". The text must contain find, since an index of -1 would make the slice throw; callers
    /// assert that first.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    [Fact]
    public void Invalid_utf8_in_a_string_is_an_error_naming_the_file()
    {
        var path = Path.Combine(_copy.FullName, "catalogs/tasks.json");
        var bytes = File.ReadAllBytes(path);
        // The match begins at the quote, so adding 1 lands on the "M" and the damage stays inside
        // the string, leaving the JSON punctuation whole.
        var at = new ReadOnlySpan<byte>(bytes).IndexOf("\"Money"u8) + 1;
        // 0xC3 opens a two-byte UTF-8 sequence whose second byte must lie in 0x80 to 0xBF; 0x28
        // does not, so the pair is invalid. Two bytes replace two, and the file keeps its length.
        bytes[at] = 0xC3;
        bytes[at + 1] = 0x28;
        File.WriteAllBytes(path, bytes);
        var run = CliTests.Run("content", "check", "--content", _copy.FullName);
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains("tasks.json", run.Err);
        Assert.DoesNotContain("   at ", run.Err);
    }

    /// <summary>
    /// Content the game used to take, or take silently, and that a player could not get past or that broke the
    /// physics: each fails the check naming its file and what is wrong. (The game itself still plays on past a missing
    /// marker or an empty list; the check is where a designer hears of them.)
    /// </summary>
    [Theory]
    [InlineData("catalogs/tasks.json", null, "[]", "task list is empty")]
    [InlineData("catalogs/tasks.json", "\"MarkerName\": \"MoneyBag_Park\"", "\"MarkerName\": \"MoneyBag_Nowhere\"", "MarkerName 'MoneyBag_Nowhere' names no object")]
    [InlineData("catalogs/tasks.json", "\"CoinAmount\": 50,", "\"CoinAmount\": 50, \"CoinAmount\": 5000,", "Duplicate")]
    [InlineData("catalogs/equipment.json", "\"Consumption\": 0,", "\"Consumption\": -4,", "Consumption must not be negative")]
    [InlineData("catalogs/equipment.json", "\"Price\": 60,", "\"Price\": -60,", "Price must not be negative")]
    [InlineData("templates/items/money_bag.json", "\"center\": [0, 0, 0]", "\"center\": [0, 1e30, 0]", "within ±100000")]
    [InlineData("templates/items/money_bag.json", "\"size\": [0.42, 0.42, 0.42]", "\"size\": [3.4e38, 0.42, 0.42]", "within ±100000")]
    [InlineData("animations/CivilianIdle.json", "\"path\": \"Model/Leg_L\"", "\"path\": 12345", "'path' must be a string")]
    [InlineData("animations/CabinetOpen.json", "\"path\": \"Door\"", "\"path\": \"Door\", \"path\": \"Lid\"", "Duplicate")]
    [InlineData("animations/CabinetOpen.json", "\"Door\"", "\"D\u00ffor\"", "UTF-8")]
    [InlineData("library.json", "\"templates/items/water.json\"", "\"templates/items/water.json\", \"templates/items/lake.json\"", "lake.json', which is not there")]
    [InlineData("templates/items/stray.json", null, "{ \"name\": \"Stray\" }", "templates/items/stray.json")]
    public void Content_no_player_could_get_past_fails_the_check(string file, string? find, string replace, string expected)
    {
        var path = Path.Combine(_copy.FullName, file);
        // Without a find text the file is written whole, which also creates one that was not
        // there, such as stray.json.
        if (find == null) File.WriteAllText(path, replace);
        else
        {
            var text = File.ReadAllText(path);
            Assert.Contains(find, text);
            var edited = ReplaceFirst(text, find, replace);
            // "\u00ff" stands for a lone byte that is not UTF-8.
            File.WriteAllBytes(path, edited.Contains('\u00ff')
                ? System.Text.Encoding.Latin1.GetBytes(edited)
                : System.Text.Encoding.UTF8.GetBytes(edited));
        }
        // The list is built once, so the asserts below look at the results of a single check.
        var failed = ContentCheck.CheckAll(_copy.FullName).Where(r => r.Outcome != ContentOutcome.Clean).ToList();
        Assert.NotEmpty(failed);
        // Whatever is not clean must be a plain Error; another outcome, even for one scene, fails
        // the case.
        Assert.All(failed, r => Assert.Equal(ContentOutcome.Error, r.Outcome));
        // One message must hold both the expected words and the file name; two messages with one
        // each do not pass. Only the expected words ignore case.
        Assert.Contains(failed, r => r.Message.Contains(expected, StringComparison.OrdinalIgnoreCase) && r.Message.Contains(Path.GetFileName(file)));
    }

    [Fact]
    public void A_deleted_file_the_library_keeps_fails_the_check()
    {
        // Nothing else in the copy changes, so whatever refers to this file now points at nothing.
        File.Delete(Path.Combine(_copy.FullName, "templates/items/double_door.json"));
        var failed = ContentCheck.CheckAll(_copy.FullName).Where(r => r.Outcome != ContentOutcome.Clean).ToList();
        Assert.Contains(failed, r => r.Message.Contains("double_door"));
    }

    [Fact]
    public void Task_chains_that_are_surely_slips_are_warned_about()
    {
        // Tasks 1 and 2 hand out each other, 3 hands out itself, 4 names a task 9 that is not in
        // the list, and -5 has a negative ID. Task 6 sets no next task and is the control.
        var tasks = new List<TaskItem>
        {
            new() { ID = 1, NextTaskIDToAssign = 2 },
            new() { ID = 2, NextTaskIDToAssign = 1 },
            new() { ID = 3, NextTaskIDToAssign = 3 },
            new() { ID = 4, NextTaskIDToAssign = 9 },
            new() { ID = -5 },
            new() { ID = 6 },
        };
        var warnings = ContentCheck.TaskChainWarnings(tasks).ToList();
        Assert.Contains(warnings, w => w.Contains("task 1") && w.Contains("loops"));
        Assert.Contains(warnings, w => w.Contains("task 3") && w.Contains("itself"));
        Assert.Contains(warnings, w => w.Contains("task 4") && w.Contains("does not exist"));
        Assert.Contains(warnings, w => w.Contains("task -5") && w.Contains("negative"));
        // Guards against a check that warns about a chain simply ending.
        Assert.DoesNotContain(warnings, w => w.Contains("task 6"));
    }
}
