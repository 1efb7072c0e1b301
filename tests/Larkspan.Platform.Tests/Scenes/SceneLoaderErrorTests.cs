/*
 * Feeds broken scene, template and build-list text to the scene loader and checks that the
 * exception tells where the data is wrong. Most situations sit in one table, which pairs the files
 * to write with the pieces of text the message must contain; a theory runs once for each name in
 * that table. A run writes the files into a temporary content folder, points a new engine at it
 * and loads the scene called "town". Two separate tests check the exception's properties instead
 * of its message: one for the file and line, one for an error raised by a background load.
 */
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Tests.Scenes;

/// <summary>Bad scene data stops the load with a message naming the file, the object path and the field.</summary>
public sealed class SceneLoaderErrorTests
{
    /// <summary>
    /// Serves both as the path the scene is written to and as a fragment expected in messages, so
    /// an error has to name the file relative to the content folder, with forward slashes.
    /// </summary>
    private const string Town = "scenes/town.json";
    /// <summary>
    /// Gives the scene file the name that the tests pass when they load. A case that needs a
    /// different list supplies its own build.json.
    /// </summary>
    private const string BuildList = """{"scenes": [{"name": "town", "file": "scenes/town.json"}]}""";

    /// <summary>A scene with Town/Door carrying the given component entries.</summary>
    private static string DoorWith(string components) =>
        $$"""{"objects": [{"name": "Town", "children": [{"name": "Door", "components": [{{components}}]}, {"name": "Lamp"}]}]}""";

    /// <summary>
    /// Maps a case name to the files it writes and the fragments its message must contain.
    /// Fragments are looked up one by one, so their order in the message is not checked. List
    /// positions count from zero and text lines from one: in "bad key code in a list" the second of
    /// two keys is wrong, giving 'Keys[1]', while in "malformed JSON with line" the doubled comma
    /// is on the third line, giving ":3:". 'Town/Door' comes from the nesting that DoorWith builds.
    /// </summary>
    private static readonly Dictionary<string, ((string Path, string Text)[] Files, string[] Expected)> Cases = new()
    {
        ["unknown field"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Nope": 1}""")) },
            new[] { Town, "object 'Town/Door'", "component FixtureDoor", "field 'Nope'", "no public field" }),
        ["unknown type"] = (new[] { (Town, DoorWith("""{"type": "Frobnicator"}""")) },
            new[] { Town, "object 'Town/Door'", "unknown component type 'Frobnicator'" }),
        ["bad enum"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Mode": "Sideways"}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Mode'", "'Sideways' is not a DoorMode" }),
        ["bad key code in a list"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Keys": ["Space", "Hyper"]}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Keys[1]'", "'Hyper' is not a KeyCode" }),
        ["wrong value type"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Speed": "fast"}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Speed'", "expected a number, got \"fast\"" }),
        ["bad colour"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Tint": "#GG0000"}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Tint'", "not a colour" }),
        ["bad reference"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Target": "Town/Missing"}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Target'", "'Town/Missing' matches no object" }),
        ["reference without the component"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Counter": "Town/Lamp"}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Counter'", "has no FixtureCounter component" }),
        ["listener method missing"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "OnOpen": [{"target": "Town/Lamp", "method": "Hit"}]}""")) },
            new[] { Town, "object 'Town/Door'", "field 'OnOpen[0]'", "method 'Hit()'" }),
        ["nested record unknown field"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Sound": {"Clp": "creak"}}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Sound.Clp'", "DoorSound has no public field 'Clp'" }),
        ["setter refuses the value"] = (new[] { (Town, DoorWith("""{"type": "FixturePicky", "Limit": -1}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Limit'", "must not be negative" }),
        ["value outside the field's range"] = (new[] { (Town, DoorWith("""{"type": "FixtureCrate", "Size": -3}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Size'", "-3 is out of range (allowed: 0.01 to 500)" }),
        ["enabled on a plain component"] = (new[] { (Town, DoorWith("""{"type": "FixtureCrate", "enabled": false}""")) },
            new[] { Town, "object 'Town/Door'", "field 'enabled'", "not a Behaviour" }),
        ["unknown layer"] = (new[] { (Town, """{"objects": [{"name": "Town", "children": [{"name": "Door", "layer": "Nowhere"}]}]}""") },
            new[] { Town, "object 'Town/Door'", "field 'layer'", "no layer is named 'Nowhere'" }),
        ["malformed JSON with line"] = (new[] { (Town, "{\n  \"objects\": [\n    {\"name\": \"Town\",, }\n  ]\n}") },
            new[] { Town + ":3:", "malformed JSON" }),
        // The same key in sibling and nested objects is fine; given twice in one object it is refused at its line.
        ["key given twice with line"] = (new[] { (Town, "{\n  \"objects\": [\n    {\"name\": \"Town\", \"children\": [{\"name\": \"A\"}, {\"name\": \"B\"}],\n     \"name\": \"Again\"}\n  ]\n}") },
            new[] { Town + ":4:", "malformed JSON", "Duplicate key 'name'" }),
        ["include cycle"] = (new[] { (Town, """{"include": ["a.json"], "objects": []}"""), ("scenes/a.json", """{"include": ["town.json"]}""") },
            new[] { "scenes/a.json", "include cycle: scenes/town.json -> scenes/a.json -> scenes/town.json" }),
        ["missing include"] = (new[] { (Town, """{"include": ["nothere.json"]}""") },
            new[] { "scenes/nothere.json", "include file (listed in scenes/town.json) not found" }),
        ["override of an unknown field"] = (new[]
            {
                (Town, """{"objects": [{"name": "Town", "children": [{"template": "crate", "set": {"FixtureCrate": {"Wieght": 5}}}]}]}"""),
                ("templates/crate.json", """{"name": "Crate", "components": [{"type": "FixtureCrate"}]}"""),
            },
            new[] { Town, "object 'Town/Crate'", "component FixtureCrate", "field 'Wieght'" }),
        ["override of a missing component"] = (new[]
            {
                (Town, """{"objects": [{"template": "crate", "set": {"Lid:FixtureHinge": {"Angle": 5}}}]}"""),
                ("templates/crate.json", """{"name": "Crate", "children": [{"name": "Lid"}]}"""),
            },
            new[] { Town, "object 'Crate/Lid'", "FixtureHinge, which the object does not have" }),
        ["bad field inside a template"] = (new[]
            {
                (Town, """{"objects": [{"name": "Town", "children": [{"template": "crate"}]}]}"""),
                ("templates/crate.json", """{"name": "Crate", "components": [{"type": "FixtureCrate", "Weight": true}]}"""),
            },
            new[] { "templates/crate.json", "object 'Town/Crate'", "field 'Weight'", "expected a number" }),
        ["missing template"] = (new[] { (Town, """{"objects": [{"name": "Town", "children": [{"template": "props/none", "name": "Box"}]}]}""") },
            new[] { Town, "object 'Town/Box'", "field 'template'", "template 'props/none' not found (templates/props/none.json)" }),
        ["missing template named by a field"] = (new[] { (Town, DoorWith("""{"type": "FixtureDoor", "Spawn": {"template": "props/none"}}""")) },
            new[] { Town, "object 'Town/Door'", "field 'Spawn'", "template 'props/none' cannot be loaded", "templates/props/none.json" }),
        ["object without a name"] = (new[] { (Town, """{"objects": [{"name": "Town", "children": [{"tag": "X"}]}]}""") },
            new[] { Town, "object 'Town/?'", "needs a \"name\"" }),
        ["unknown object key"] = (new[] { (Town, """{"objects": [{"name": "Town", "positon": [0, 0, 0]}]}""") },
            new[] { Town, "object 'Town'", "unknown object key 'positon'" }),
        ["build list: alias used twice"] = (new[]
            {
                ("build.json", """{"scenes": [{"name": "A", "file": "scenes/town.json"}, {"name": "B", "aliases": ["A"], "file": "scenes/town.json"}]}"""),
                (Town, """{"objects": []}"""),
            },
            new[] { "build.json", "field 'scenes[1]'", "the name 'A' is used by scenes 0 and 1" }),
        ["build list: missing scene file"] = (new[] { ("build.json", """{"scenes": [{"name": "A", "file": "scenes/gone.json"}]}""") },
            new[] { "build.json", "field 'scenes[0].file'", "file 'scenes/gone.json' not found" }),
    };

    /// <summary>
    /// Hands xUnit the names alone; the test looks up the files and fragments itself. A new entry
    /// in the table therefore becomes a new test without further wiring.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    /// <summary>
    /// Runs one table entry from written files to thrown error. The message must contain each
    /// listed fragment, with matching case.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ErrorNamesWhereTheDataIsWrong(string name)
    {
        var (files, expected) = Cases[name];
        using var content = new ContentFolder();
        // Written before the case's own files, because Write replaces an existing file. The two
        // "build list" cases rely on this to put their own build.json in place of the default.
        content.Write("build.json", BuildList);
        foreach (var (path, text) in files) content.Write(path, text);
        // Declared after the folder, so it is disposed first and the files are still there while
        // the engine shuts down.
        using var engine = new Engine();

        // Setting the source and loading the scene are both inside the delegate, so a case passes
        // whichever of the two steps raises the error. Assert.Throws wants exactly
        // SceneDataException; another exception type fails the case.
        var error = Assert.Throws<SceneDataException>(() =>
        {
            engine.Scenes.Source = content.Source();
            engine.Scenes.LoadImmediately("town");
        });
        foreach (var fragment in expected) Assert.Contains(fragment, error.Message);
    }

    /// <summary>
    /// Checks the file and line as separate properties, so that callers need not take them out of
    /// the message text.
    /// </summary>
    [Fact]
    public void MalformedJsonReportsTheLine()
    {
        using var content = new ContentFolder();
        // The comma is missing at the end of the third line, but the mistake shows only when the
        // next token, "oops", turns up on the fourth. The empty second line counts too, hence the
        // expected 4.
        content.Write("build.json", BuildList).Write(Town, "{\n\n  \"objects\": [ { \"name\": \"A\" } \n    \"oops\"\n  ]\n}");
        using var engine = new Engine();
        // Set outside Assert.Throws: with a valid build list this step must succeed, and the
        // malformed scene is reported by the load.
        engine.Scenes.Source = content.Source();
        var error = Assert.Throws<SceneDataException>(() => engine.Scenes.LoadImmediately("town"));
        Assert.Equal((Town, 4), (error.File, error.Line));
    }

    /// <summary>
    /// An error found by an asynchronous load has to reach the code that steps the host, with the
    /// object path and field name still attached.
    /// </summary>
    [Fact]
    public void BackgroundLoadErrorSurfacesOnTheGameThread()
    {
        using var content = new ContentFolder();
        content.Write("build.json", BuildList).Write(Town, DoorWith("""{"type": "FixtureDoor", "Nope": 1}"""));
        using var engine = new Engine();
        engine.Scenes.Source = content.Source();
        // Also outside Assert.Throws, so starting the load must not throw by itself, although the
        // data is bad.
        engine.Scenes.LoadSceneAsync("town");
        var host = new Hosts.HeadlessHost(engine);
        // The condition never becomes true, so the stepping can end only by an exception or by
        // reaching the limit of 10. Giving up with some other exception type would fail the test
        // as well.
        var error = Assert.Throws<SceneDataException>(() => host.StepUntil(() => false, 10, "the load error"));
        Assert.Equal(("Town/Door", "Nope"), (error.ObjectPath, error.Field));
    }
}
