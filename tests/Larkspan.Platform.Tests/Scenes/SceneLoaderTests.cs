/*
 * Covers the scene loader on valid data, from JSON text to live objects. A test writes build.json,
 * scenes and templates into a temporary folder, makes that folder the engine's scene source and
 * loads by name, alias or index. LoadImmediately returns the finished scene, whereas LoadScene and
 * LoadSceneAsync need the headless host to step frames before the scene is in play. The checks
 * then look at the objects, the bound fields, the resolved references and the load progress.
 */
using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Tests.Scenes;

/// <summary>
/// xUnit builds a new instance for each test, so the folder, engine and host start fresh and no
/// scene, converter or setting carries over from one test to the next.
/// </summary>
public sealed class SceneLoaderTests : IDisposable
{
    private readonly ContentFolder content = new();
    private readonly Engine engine = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// The host needs the engine, and a field initialiser can't refer to another instance field, so
    /// it is created here after both initialisers have run.
    /// </summary>
    public SceneLoaderTests() => host = new HeadlessHost(engine);

    public void Dispose()
    {
        // The engine goes before the folder, because its scene source reads from there.
        engine.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// One scene that uses the value forms the binder accepts. References come in several
    /// spellings, seen from Town/Door: "Town/Lamp" starts at a root, "./Hinge" is a child of the
    /// object itself, "Lamp" is a bare name, and "../Door" climbs to Town and comes back down to
    /// Door. The comment and the trailing commas are part of the test, so a tidy-up to strict JSON
    /// would lose coverage. Changing a value here means changing the matching assertion in the
    /// tests that load it.
    /// </summary>
    private const string TownScene = """
        {
          // Comments and trailing commas are allowed.
          "objects": [
            {
              "name": "Town",
              "children": [
                {
                  "name": "Door", "tag": "Interactable", "layer": "Water",
                  "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                  "components": [
                    {
                      "type": "FixtureDoor",
                      "Speed": 2.5, "Steps": 3, "Big": 9000000000, "Exact": 0.1, "Label": "front", "Locked": true,
                      "Mode": "Locked", "OpenKey": "E", "Tint": "#FF000080", "Glow": [0, 0.5, 1],
                      "Size": [1, 2], "Offset": [1, 2, 3], "Weights": [1, 2, 3, 4], "Turn": [0, 90, 0], "Optional": 4,
                      "Target": "Town/Lamp", "Pivot": "./Hinge", "Counter": "Lamp",
                      "Stops": ["Town/Lamp", "../Door"], "Counters": ["Lamp", "Town/Door/Hinge"],
                      "Palette": ["#00FF00", [1, 1, 1, 0.5]], "Keys": ["Space", "LeftShift", "Alpha1"],
                      "Sound": {"Clip": "creak", "Volume": 0.5}, "Swing": {"Min": -90, "Max": 90},
                      "Sounds": [{"Clip": "a"}, {"Clip": "b", "Volume": 0.25}],
                      "OnOpen": [
                        {"target": "Town/Lamp", "method": "Hit"},
                        {"target": "Town/Door/Hinge", "method": "Hit", "component": "FixtureCounter"},
                        {"target": "Town/Sign", "method": "SetActive(true)"}
                      ],
                      "Property": 7,
                    }
                  ],
                  "children": [ { "name": "Hinge", "components": [ { "type": "FixtureCounter", "Step": 10 } ] } ]
                },
                { "name": "Lamp", "components": [ { "type": "FixtureCounter", "enabled": false } ] },
                { "name": "Sign", "active": false },
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Splits a load into its two halves: building, which may run on another thread, and waking,
    /// which has to wait for a frame. The broken file shows that an error belongs to the first
    /// half.
    /// </summary>
    [Fact]
    public async Task A_scene_built_ahead_on_a_worker_wakes_only_on_the_next_frame_and_a_bad_file_fails_the_build()
    {
        // The second file stops inside its objects array, so it fails while being parsed, before
        // any object could be made.
        content.BuildList("scenes/town.json", "scenes/broken.json").Write("scenes/town.json", TownScene).Write("scenes/broken.json", "{ \"objects\": [ ");
        engine.Scenes.Source = content.Source();
        engine.Scenes.PrepareAhead = true;
        engine.Scenes.LoadScene("town");
        // LoadScene has only queued the request. Task.Run moves the build to a pool thread, and
        // awaiting it makes sure it has ended before the next check.
        await Task.Run(engine.Scenes.BuildPending);
        Assert.Null(engine.ActiveScene); // built, not yet in play

        host.Step();
        var door = engine.ActiveScene!.Find("Town/Door")!.GetComponent<FixtureDoor>()!;
        Assert.Equal("Lamp", door.TargetSeenInAwake); // woke on the game thread, references bound first

        engine.Scenes.LoadScene("broken");
        // No frame is stepped here, so the exception must come from the build itself and not from
        // the switch to the new scene.
        var error = Assert.Throws<SceneDataException>(engine.Scenes.BuildPending);
        Assert.Contains("broken.json", error.Message);
    }

    [Fact]
    public void SceneLoadsThroughTheManagerWithEveryKindOfValueBound()
    {
        content.BuildList("scenes/town.json").Write("scenes/town.json", TownScene);
        engine.Scenes.Source = content.Source();
        engine.Scenes.LoadScene("town");
        // LoadScene takes effect during a frame, so the active scene is read after this step.
        host.Step();

        var scene = engine.ActiveScene!;
        Assert.Equal("town", scene.Name);
        var door = scene.Find("Town/Door")!;
        Assert.Equal("Interactable", door.Tag);
        Assert.Equal("Water", door.LayerName);
        Assert.Equal(new Vector3(1, 2, 3), door.Transform.LocalPosition);
        // Angles are compared to three decimals, since turning degrees into a rotation and back
        // leaves small float errors.
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), door.Transform.LocalScale);

        var d = door.GetComponent<FixtureDoor>()!;
        Assert.Equal((2.5f, 3, 9000000000L, 0.1, "front", true), (d.Speed, d.Steps, d.Big, d.Exact, d.Label, d.Locked));
        Assert.Equal(DoorMode.Locked, d.Mode);
        Assert.Equal(KeyCode.E, d.OpenKey);
        // The last two hex digits are the alpha: 80 in hex is 128.
        Assert.Equal((255, 0, 0, 128), d.Tint.ToBytes());
        // Glow is written with three numbers, and the missing alpha comes out as 1.
        Assert.Equal(new Color(0, 0.5f, 1, 1), d.Glow);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (d.Size, d.Offset, d.Weights));
        Assert.Equal(90f, Transform.ToEuler(d.Turn).Y, 3);
        Assert.Equal(4f, d.Optional);
        Assert.Equal(7, d.Property);

        var lamp = scene.Find("Town/Lamp")!;
        var hinge = scene.Find("Town/Door/Hinge")!;
        // Assert.Same matters for references: each must be the very object or component in this
        // scene, not an equal copy.
        Assert.Same(lamp, d.Target);
        Assert.Same(hinge.Transform, d.Pivot);
        Assert.Same(lamp.GetComponent<FixtureCounter>(), d.Counter);
        // "../Door" is written on Door itself, so the second stop is the object that owns the
        // list.
        Assert.Equal(new[] { lamp, door }, d.Stops);
        // The entries name objects, but the list holds components, so each path is followed by a
        // lookup of the FixtureCounter on the object it found.
        Assert.Equal(new[] { lamp.GetComponent<FixtureCounter>(), hinge.GetComponent<FixtureCounter>() }, d.Counters);
        Assert.Equal(new[] { Color.FromBytes(0, 255, 0, 255), new Color(1, 1, 1, 0.5f) }, d.Palette);
        Assert.Equal(new[] { KeyCode.Space, KeyCode.LeftShift, KeyCode.Alpha1 }, d.Keys);
        Assert.Equal(("creak", 0.5f), (d.Sound.Clip, d.Sound.Volume));
        Assert.Equal((-90f, 90f), (d.Swing.Min, d.Swing.Max));
        // The first sound gives no Volume and keeps the default of 1, while the second sets 0.25.
        // Unwritten fields of a nested record are left alone.
        Assert.Equal(new[] { ("a", 1f), ("b", 0.25f) }, d.Sounds.Select(s => (s.Clip, s.Volume)));
        // The door noted its target's name while waking, so this shows that references are bound
        // before Awake runs.
        Assert.Equal("Lamp", d.TargetSeenInAwake);

        // Inactive objects and disabled behaviours come in as written.
        var sign = scene.Find("Town/Sign")!;
        Assert.False(sign.ActiveSelf);
        Assert.False(lamp.GetComponent<FixtureCounter>()!.Enabled);
        Assert.True(d.IsActiveAndEnabled);

        // The wired listeners reach the methods they name, a disabled component included.
        d.OnOpen.Invoke();
        // Lamp's counter sets no Step, so a single call leaves 1. The hinge's counter has a Step
        // of 10, so a single call leaves 10 there. SetActive(true) shows that a listener can carry
        // an argument: Sign was inactive before the event.
        Assert.Equal(1, lamp.GetComponent<FixtureCounter>()!.Hits);
        Assert.Equal(10, hinge.GetComponent<FixtureCounter>()!.Hits);
        Assert.True(sign.ActiveSelf);
    }

    /// <summary>
    /// In a component entry, "type" picks the component and "enabled" switches it on or off. A
    /// component whose own fields have those names needs the @ prefix to reach them, both in a
    /// scene entry and in a template's "set".
    /// </summary>
    [Fact]
    public void AtPrefixReachesAFieldNamedLikeAnEntryKey()
    {
        content.BuildList("scenes/town.json")
            .Write("scenes/town.json", """
                { "objects": [
                  { "name": "A", "components": [ { "type": "FixtureTyped", "@type": "Locked", "@enabled": true } ] },
                  { "template": "props/typed", "name": "B", "set": { "FixtureTyped": { "@type": "Open" } } }
                ] }
                """)
            .Write("templates/props/typed.json", """{ "name": "T", "components": [ { "type": "FixtureTyped" } ] }""");
        engine.Scenes.Source = content.Source();
        var scene = engine.Scenes.LoadImmediately("town");
        var a = scene.Find("A")!.GetComponent<FixtureTyped>()!;
        Assert.Equal((DoorMode.Locked, true), (a.type, a.enabled));
        Assert.Equal(DoorMode.Open, scene.Find("B")!.GetComponent<FixtureTyped>()!.type);
    }

    /// <summary>
    /// Follows one crate template through its uses: placed with overrides, placed as it is, and
    /// named by a field as something to spawn later.
    /// </summary>
    [Fact]
    public void IncludesAndTemplatesWithOverrides()
    {
        // An include is looked up relative to the file that lists it, so "town/shop.json" in
        // scenes/town.json is scenes/town/shop.json. Template names start at the templates folder,
        // and the .json ending may be written or left off. In "set", a plain key means a component
        // on the template's root, and "Lid:FixtureHinge" means one on its child Lid.
        content.BuildList("scenes/town.json")
            .Write("scenes/town.json", """
                {
                  "include": ["town/shop.json"],
                  "objects": [
                    { "name": "Yard", "children": [
                      { "template": "props/crate", "name": "Heavy", "position": [5, 0, 0],
                        "set": { "FixtureCrate": { "Weight": 50 }, "Lid:FixtureHinge": { "Angle": 45 } } },
                      { "template": "props/crate.json" },
                      { "name": "Spawner", "components": [
                        { "type": "FixtureDoor", "Spawn": {"template": "props/crate"}, "Target": {"template": "props/crate"} } ] }
                    ] }
                  ]
                }
                """)
            .Write("scenes/town/shop.json", """{ "objects": [ { "name": "Shop", "tag": "Shop" } ] }""")
            .Write("templates/props/crate.json", """
                {
                  "name": "Crate", "position": [0, 1, 0],
                  "components": [ { "type": "FixtureCrate", "Label": "crate", "Hinge": "./Lid" } ],
                  "children": [ { "name": "Lid", "components": [ { "type": "FixtureHinge", "Angle": 10 } ] } ]
                }
                """);
        engine.Scenes.Source = content.Source();
        var scene = engine.Scenes.LoadImmediately("town");

        // Included objects come first, in include order.
        Assert.Equal(new[] { "Shop", "Yard" }, scene.Roots.Select(r => r.Name));
        var heavy = scene.Find("Yard/Heavy")!;
        // This placement gives no name, so the object keeps the template's own, "Crate".
        var plain = scene.Find("Yard/Crate")!;
        // A position given at the placement replaces the template's and isn't added to it: the
        // result is (5, 0, 0), not (5, 1, 0).
        Assert.Equal(new Vector3(5, 0, 0), heavy.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 1, 0), plain.Transform.LocalPosition);
        // An override touches just the fields it lists. Weight becomes 50, and Label still comes
        // from the template.
        Assert.Equal((50f, "crate"), (heavy.GetComponent<FixtureCrate>()!.Weight, heavy.GetComponent<FixtureCrate>()!.Label));
        Assert.Equal(45f, heavy.Transform.Find("Lid")!.SceneObject.GetComponent<FixtureHinge>()!.Angle);
        // The override did not leak into the other copy, and template-internal references point into each copy.
        Assert.Equal(1f, plain.GetComponent<FixtureCrate>()!.Weight);
        Assert.Equal(10f, plain.Transform.Find("Lid")!.SceneObject.GetComponent<FixtureHinge>()!.Angle);
        Assert.Same(heavy.Transform.Find("Lid")!.SceneObject.GetComponent<FixtureHinge>(), heavy.GetComponent<FixtureCrate>()!.Hinge);

        // A template named by a field is one object outside the scene, ready to copy.
        var spawner = scene.Find("Yard/Spawner")!.GetComponent<FixtureDoor>()!;
        Assert.NotNull(spawner.Spawn);
        // Both fields name the same template and get the same object, so a template is not built
        // again for each field that mentions it.
        Assert.Same(spawner.Spawn, spawner.Target);
        Assert.Null(spawner.Spawn!.Scene);
        var copy = engine.Instantiate(spawner.Spawn);
        // The template object has no scene, but its copy lands in the active one. The copy's Hinge
        // must point at the copy's own Lid; a reference left on the template would tie all copies
        // to one hinge.
        Assert.Same(scene, copy.Scene);
        Assert.Same(copy.Transform.Find("Lid")!.SceneObject.GetComponent<FixtureHinge>(), copy.GetComponent<FixtureCrate>()!.Hinge);
    }

    [Fact]
    public void RegisteredConvertersReadTheirTypesAndReportAtTheSamePlace()
    {
        // A null or empty string fails the length pattern and takes the throw branch. Building the
        // exception through ctx.Error is what puts the file, object, component and field in front
        // of the converter's own words.
        engine.Converters.Register((e, ctx) =>
            e.GetString() is { Length: > 0 } name ? new FixtureClip(name) : throw ctx.Error("clip name is empty"));
        content.BuildList("scenes/good.json", "scenes/bad.json")
            .Write("scenes/good.json", """{"objects": [{"name": "A", "components": [{"type": "FixtureDoor", "Clip": "creak"}]}]}""")
            .Write("scenes/bad.json", """{"objects": [{"name": "A", "components": [{"type": "FixtureDoor", "Clip": ""}]}]}""");
        engine.Scenes.Source = content.Source();

        Assert.Equal(new FixtureClip("creak"), engine.Scenes.LoadImmediately("good").Find("A")!.GetComponent<FixtureDoor>()!.Clip);
        var error = Assert.Throws<SceneDataException>(() => engine.Scenes.LoadImmediately("bad"));
        // The whole message is compared here, which fixes the order and punctuation of the
        // location prefix.
        Assert.Equal("scenes/bad.json: object 'A' component FixtureDoor field 'Clip': clip name is empty", error.Message);
    }

    /// <summary>
    /// "Gameplay" is an alias that differs from the name "GamePlay" in one letter's case. Loading
    /// by it gives a scene that reports its proper name and its position in the list, 1.
    /// </summary>
    [Fact]
    public void AliasesAndBuildIndicesReachTheirScenes()
    {
        content.Write("build.json", """
                {"scenes": [
                  {"name": "Scene_MainMenu", "file": "scenes/menu.json"},
                  {"name": "GamePlay", "aliases": ["Gameplay"], "file": "scenes/play.json"}
                ]}
                """)
            .Write("scenes/menu.json", """{"objects": [{"name": "Menu"}]}""")
            .Write("scenes/play.json", """{"objects": [{"name": "Play"}]}""");
        engine.Scenes.Source = content.Source();

        engine.Scenes.LoadScene("Gameplay");
        host.Step();
        Assert.Equal(("GamePlay", 1), (engine.ActiveScene!.Name, engine.ActiveScene.BuildIndex));
        Assert.NotNull(engine.Find("Play"));

        engine.Scenes.LoadScene(0);
        host.Step();
        Assert.Equal("Scene_MainMenu", engine.ActiveScene!.Name);
        // Loading a scene replaces the previous one, so the object from GamePlay is gone.
        Assert.Null(engine.Find("Play"));
    }

    /// <summary>
    /// A background load has to spread its work over frames, report progress that never falls, stop
    /// at 0.9 while activation is refused, and switch scenes once it is allowed.
    /// </summary>
    [Fact]
    public void BackgroundLoadHoldsActivationAtNinetyPercent()
    {
        // Each box carries its index as Weight, so Box299 with 299 at the end shows that the last
        // entry was built with its own data.
        var objects = string.Join(",", Enumerable.Range(0, 300).Select(i =>
            $"{{\"name\": \"Box{i}\", \"components\": [{{\"type\": \"FixtureCrate\", \"Weight\": {i}, \"Hinge\": null}}]}}"));
        content.BuildList("scenes/first.json", "scenes/big.json")
            .Write("scenes/first.json", """{"objects": [{"name": "First"}]}""")
            .Write("scenes/big.json", $$"""{"objects": [{"name": "Big", "children": [{{objects}}]}]}""");
        engine.Scenes.Source = content.Source();
        engine.Scenes.LoadImmediately("first");
        // 300 objects (8 a step) and 300 components (one a step) at 10 steps a frame: 34 frames of building.
        engine.Scenes.BuildStepsPerFrame = 10;

        var op = engine.Scenes.LoadSceneAsync("big");
        // Must be set before the first step, or the scene could activate as soon as it is built
        // and the hold could not be observed.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Progress is recorded inside the condition, which gives a reading for each check. With
        // the parent there are 301 objects, or 38 steps at 8 a step, plus 300 component steps: 338
        // steps at 10 a frame take 34 frames, and parsing adds one.
        var frames = host.StepUntil(() =>
        {
            seen.Add(op.Progress);
            return op.Progress >= 0.9f;
        }, 100, "the big scene is built");
        // Parsing takes the first frame; the build finishes at the same frame every run.
        Assert.Equal(35, frames);
        Assert.Equal(0.1f, seen[1]);
        Assert.True(seen.Distinct().Count() > 30, "the build should report progress every frame");
        // The list equals its sorted self, so progress never went backwards.
        Assert.Equal(seen.OrderBy(p => p), seen);

        // Extra frames must change nothing while activation is held: the load isn't done and the
        // old scene stays active.
        host.Frames(5);
        Assert.False(op.IsDone);
        Assert.Equal("first", engine.ActiveScene!.Name);

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("big", engine.ActiveScene!.Name);
        Assert.Equal(299f, engine.Find("Big/Box299")!.GetComponent<FixtureCrate>()!.Weight);
    }

    [Fact]
    public void ShippedBuildListNamesEveryScene()
    {
        // Tests run from a build output folder, so this climbs parent by parent until it finds one
        // that holds src/Larkspan/content. At the drive's root Parent is null, the loop ends and
        // the next assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Larkspan", "content"))) dir = dir.Parent;
        Assert.NotNull(dir);
        engine.Scenes.Source = new JsonSceneSource(Path.Combine(dir!.FullName, "src", "Larkspan", "content"));

        var names = engine.Scenes.Source.BuildList.Entries.Select(e => e.Name).ToArray();
        // The order counts as well as the names, because a scene's position is its build index.
        Assert.Equal(new[] { "Scene_MainMenu", "Town", "GamePlay", "MainMenu", "Loading" }, names);
        Assert.Equal(2, engine.Scenes.Resolve("Gameplay").Index);
        // "Menu" leads to index 3, the entry named MainMenu, and not to Scene_MainMenu at index 0.
        Assert.Equal(3, engine.Scenes.Resolve("Menu").Index);
        // Loading them needs the game's component types: the game's own tests do that.
    }
}
