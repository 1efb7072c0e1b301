/*
 * Loads JSON catalogues into plain C# types through Catalog.Load and checks both the values and
 * the errors. The nested types are the targets: TaskRecord in a list, TaskBook with an array and a
 * dictionary, and Holder for a reference that catalogues refuse. Each test writes its files into
 * the temporary folder first and then loads them by a path relative to its root.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Tests.Scenes;

public sealed class CatalogTests : IDisposable
{
    public enum Kind { Clean, Repair }

    /// <summary>
    /// The names are part of the tests: JSON keys must match them, and error messages quote both
    /// the type and the key. A key left out keeps the initial value, so "Fix" ends with Reward 0
    /// and "Sweep" with Note "none".
    /// </summary>
    public sealed class TaskRecord
    {
        public string Name = "";
        public Kind Kind;
        public int Reward;
        public List<string> Steps = new();
        public KeyCode Key;
        public Color Marker;
        /// <summary>
        /// An init-only property, which the loader must fill just as it fills the fields.
        /// </summary>
        public string Note { get; init; } = "none";
    }

    public sealed class TaskBook
    {
        public string Title = "";
        public TaskRecord[] Tasks = Array.Empty<TaskRecord>();
        public Dictionary<string, int> Prices = new();
    }

    /// <summary>
    /// A catalogue belongs to no scene, so a path such as "Town/Door" has nothing to be looked up
    /// in and the load must fail.
    /// </summary>
    public sealed class Holder
    {
        public SceneObject? Thing;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each one gets its own folder
    /// and Dispose removes it.
    /// </summary>
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void ListsObjectsAndDictionariesOfRecordsLoad()
    {
        content.Write("catalogues/tasks.json", """
            [
              {"Name": "Sweep", "Kind": "Clean", "Reward": 5, "Steps": ["broom", "sweep"], "Key": "E", "Marker": "#FFCC00"},
              {"Name": "Fix", "Kind": "Repair", "Note": "bring tools"}
            ]
            """);
        var tasks = Catalog.Load<List<TaskRecord>>(content.Root, "catalogues/tasks.json");
        Assert.Equal(new[] { ("Sweep", Kind.Clean, 5), ("Fix", Kind.Repair, 0) }, tasks.Select(t => (t.Name, t.Kind, t.Reward)));
        Assert.Equal(new[] { "broom", "sweep" }, tasks[0].Steps);
        // The green part of #FFCC00 is hex CC, which is 204.
        Assert.Equal((KeyCode.E, (byte)204), (tasks[0].Key, tasks[0].Marker.ToBytes().G));
        Assert.Equal(("none", "bring tools"), (tasks[0].Note, tasks[1].Note));

        content.Write("book.json", """{"Title": "Week 1", "Tasks": [{"Name": "A"}], "Prices": {"Lamp": 40, "Chair": 15}}""");
        var book = Catalog.Load<TaskBook>(content.Root, "book.json");
        Assert.Equal(("Week 1", "A"), (book.Title, book.Tasks.Single().Name));
        Assert.Equal(new Dictionary<string, int> { ["Lamp"] = 40, ["Chair"] = 15 }, book.Prices);
    }

    public static TheoryData<string, string, string[]> BadCatalogues() => new()
    {
        { "tasks", """[{"Name": "A"}, {"Name": "B", "Rewrd": 3}]""", new[] { "field '[1].Rewrd'", "TaskRecord has no public field 'Rewrd'" } },
        { "tasks", """[{"Name": "A", "Kind": "Paint"}]""", new[] { "field '[0].Kind'", "'Paint' is not a Kind value" } },
        { "tasks", """[{"Name": "A", "Steps": ["x", 3]}]""", new[] { "field '[0].Steps[1]'", "expected a string, got 3" } },
        { "tasks", """{"Name": "A"}""", new[] { "expected an array, got an object" } },
        { "tasks", "[\n{\"Name\": \"A\"}\n{\"Name\": \"B\"}]", new[] { "catalogues/x.json:3:", "malformed JSON" } },
        { "book", """{"Title": "T", "Prices": {"Lamp": "cheap"}}""", new[] { "field 'Prices.Lamp'", "expected an integer" } },
        { "book", """{"Title": "T", "Tasks": [{"Name": "A", "Reward": 1.5}]}""", new[] { "field 'Tasks[0].Reward'", "expected an integer, got 1.5" } },
        { "holder", """{"Thing": "Town/Door"}""", new[] { "field 'Thing'", "catalogues cannot refer to scene objects" } },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void BadCatalogueNamesFileAndField(string kind, string json, string[] expected)
    {
        content.Write("catalogues/x.json", json);
        // The type argument of Load must be known at compile time, so the kind picks a ready-made
        // call. Wrapping it in a delegate delays the load until Assert.Throws can catch its
        // exception.
        Action load = kind switch
        {
            "tasks" => () => Catalog.Load<List<TaskRecord>>(content.Root, "catalogues/x.json"),
            "book" => () => Catalog.Load<TaskBook>(content.Root, "catalogues/x.json"),
            _ => () => Catalog.Load<Holder>(content.Root, "catalogues/x.json"),
        };
        var error = Assert.Throws<SceneDataException>(load);
        Assert.StartsWith("catalogues/x.json", error.Message);
        foreach (var fragment in expected) Assert.Contains(fragment, error.Message);
    }

    [Fact]
    public void MissingCatalogueNamesTheFile()
    {
        var error = Assert.Throws<SceneDataException>(() => Catalog.Load<List<TaskRecord>>(content.Root, "catalogues/none.json"));
        Assert.Contains("catalogues/none.json: catalogue not found", error.Message);
    }
}
