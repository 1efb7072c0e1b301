/*
 * Checks how animation data gets from JSON to running objects, and that faults are reported
 * against the file they came from. The first class parses clips directly, then drives an animator
 * frame by frame through a headless host, using a controller and clips written to a temporary
 * folder. The second registers such a folder with an engine and converts scene field values to
 * clips. Tests that write files use their own temporary folder and delete it in a finally block,
 * so a failed assertion leaves nothing behind.
 */
using Larkspan.Platform.Animation;
using Larkspan.Platform.Hosts;

namespace Larkspan.Platform.Tests.Animation;

public class AnimationDataTests
{
    private const string DoorJson = """
        {
          "name": "DoorOpen",
          "wrap": "Once",
          "curves": [
            { "path": "Leaf", "property": "localEulerAngles.y", "keys": [[0, 0], [0.5, 45], [1, 90]] },
            { "path": "Leaf", "property": "localPosition.z", "interpolation": "Constant", "keys": [[0, 0], [0.5, 1]] }
          ]
        }
        """;

    [Fact]
    public void Clip_files_load_with_their_curves()
    {
        var clip = AnimationClipLoader.Parse(DoorJson, "animations/door.json");
        Assert.Equal("DoorOpen", clip.Name);
        // The length comes from the latest key of the whole clip: the first curve ends at 1, the
        // second already at 0.5.
        Assert.Equal(1f, clip.Length);
        Assert.Equal(WrapMode.Once, clip.WrapMode);
        Assert.Equal(2, clip.Curves.Count);
        // Constant interpolation holds the earlier key until the next one is reached; a linear
        // curve would already give 0.98 here.
        Assert.Equal(0f, clip.Curves[1].Curve.Evaluate(0.49f));
        Assert.Equal(1f, clip.Curves[1].Curve.Evaluate(0.5f));
    }

    /// <summary>
    /// Each row breaks one rule and pairs it with a piece of the message that must name it, so
    /// rewording a loader message means changing its row.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"curves": 3}""", "'curves' must be an array")]
    [InlineData("""{"wrap": "Sometimes", "curves": []}""", "'wrap' must be")]
    [InlineData("""{"curves": [{"property": "localPosition.q", "keys": [[0, 1]]}]}""", "not an animatable property")]
    [InlineData("""{"curves": [{"property": "localPosition.x", "keys": [[0]]}]}""", "is not [time, value]")]
    [InlineData("""{"curves": [{"property": "localPosition.x", "keys": [[0, 1], [0, 2]]}]}""", "two keys at time 0")]
    public void Bad_clip_files_name_the_file_and_the_fault(string json, string fault)
    {
        // Parse gets the text itself, so the path here serves to label the error, which must begin
        // with it.
        var ex = Assert.Throws<AnimationDataException>(() => AnimationClipLoader.Parse(json, "animations/bad.json"));
        Assert.StartsWith("animations/bad.json: ", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void Missing_clip_file_is_named()
    {
        // Assert.Throws wants exactly this type, so a plain file-not-found exception escaping from
        // Load would fail the test.
        var ex = Assert.Throws<AnimationDataException>(() => AnimationClipLoader.Load("/nonexistent/dir/x.json"));
        Assert.Contains("/nonexistent/dir/x.json", ex.Message);
    }

    [Fact]
    public void Animator_moves_between_states_on_parameters_and_triggers()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-anim");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "animations"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "animators"));
            // The three clips hold y at a constant 0, 1 and 2, so the object's height later shows
            // which clip was really applied, not just which state is named.
            File.WriteAllText(Path.Combine(dir.FullName, "animations", "civ_idle.json"),
                """{"wrap": "Loop", "curves": [{"property": "localPosition.y", "keys": [[0, 0], [1, 0]]}]}""");
            File.WriteAllText(Path.Combine(dir.FullName, "animations", "civ_walk.json"),
                """{"wrap": "Loop", "curves": [{"property": "localPosition.y", "keys": [[0, 1], [1, 1]]}]}""");
            File.WriteAllText(Path.Combine(dir.FullName, "animations", "civ_talk.json"),
                """{"curves": [{"property": "localPosition.y", "keys": [[0, 2], [0.5, 2]]}]}""");
            // Zero durations make each switch complete within one frame, with no blend to upset
            // the exact heights. Talk has no condition for leaving; it goes back to Idle on exit
            // time alone.
            File.WriteAllText(Path.Combine(dir.FullName, "animators", "civilian.json"), """
                {
                  "parameters": [{"name": "Speed", "type": "Float"}, {"name": "Talk0", "type": "Trigger"}],
                  "defaultState": "Idle",
                  "states": [{"name": "Idle", "clip": "civ_idle"}, {"name": "Walk", "clip": "civ_walk"}, {"name": "Talk", "clip": "civ_talk"}],
                  "transitions": [
                    {"from": "Any", "to": "Talk", "duration": 0, "conditions": [{"parameter": "Talk0", "mode": "If"}]},
                    {"from": "Idle", "to": "Walk", "duration": 0, "conditions": [{"parameter": "Speed", "mode": "Greater", "threshold": 0.1}]},
                    {"from": "Walk", "to": "Idle", "duration": 0, "conditions": [{"parameter": "Speed", "mode": "Less", "threshold": 0.1}]},
                    {"from": "Talk", "to": "Idle", "duration": 0, "exitTime": 1.0}
                  ]
                }
                """);
            // The controller names its clips, and this callback turns each name into a file, so
            // civ_idle is read from civ_idle.json.
            var controller = AnimatorController.Load(Path.Combine(dir.FullName, "animators", "civilian.json"),
                name => AnimationClipLoader.Load(Path.Combine(dir.FullName, "animations", name + ".json")));

            using var engine = new Engine();
            engine.Scenes.CreateEmptyScene("anim");
            var civ = new SceneObject("Civilian");
            var animator = new Animator { runtimeAnimatorController = controller };
            civ.AddComponent(animator);
            engine.ActiveScene!.Add(civ);
            // Each frame advances 0.1 s, which the frame counts below rely on.
            var host = new HeadlessHost(engine, 0.1f);

            host.Frames(2);
            Assert.Equal("Idle", animator.CurrentStateName);
            animator.SetFloat("Speed", 1.5f);
            host.Frames(1);
            Assert.Equal("Walk", animator.CurrentStateName);
            Assert.Equal(1f, civ.Transform.LocalPosition.Y, 3);
            animator.SetTrigger("Talk0");
            host.Frames(1);
            Assert.Equal("Talk", animator.CurrentStateName);
            Assert.False(animator.GetTrigger("Talk0")); // used up
            Assert.Equal(2f, civ.Transform.LocalPosition.Y, 3);
            // Speed drops before Talk ends; left at 1.5, it would send the animator on from Idle
            // to Walk.
            animator.SetFloat("Speed", 0f);
            // Seven frames are 0.7 s, enough to run past the 0.5 s Talk clip and take the exit
            // transition.
            host.Frames(7);
            Assert.Equal("Idle", animator.CurrentStateName);
            // Undeclared parameters are kept, so props that set flags every frame still run.
            animator.SetBool("isSitting", true);
            Assert.True(animator.GetBool("isSitting"));

            // A copy of a walking one starts from the controller's defaults, and the two walk and stand apart.
            animator.SetFloat("Speed", 1.5f);
            host.Frames(1);
            // Cloned while the original is in Walk with Speed 1.5 and isSitting set, so any state
            // carried over would show in the checks after the next frame.
            var copy = engine.Instantiate(civ).GetComponent<Animator>()!;
            host.Frames(1);
            Assert.Equal("Walk", animator.CurrentStateName);
            Assert.Equal("Idle", copy.CurrentStateName);
            Assert.True(animator.GetBool("isSitting"));
            Assert.False(copy.GetBool("isSitting"));
            // The two speeds are swapped, so one frame must move the animators in opposite
            // directions; shared parameters or state would make them agree.
            copy.SetFloat("Speed", 1.5f);
            animator.SetFloat("Speed", 0f);
            host.Frames(1);
            Assert.Equal("Idle", animator.CurrentStateName);
            Assert.Equal("Walk", copy.CurrentStateName);

            // The lookup returns a valid clip for any name, which leaves the transition to the
            // undeclared state B as the fault to report.
            var bad = Assert.Throws<AnimationDataException>(() => AnimatorController.Parse(
                """{"parameters": [], "states": [{"name": "A", "clip": "civ_idle"}], "transitions": [{"from": "A", "to": "B"}]}""",
                "animators/bad.json", name => controller.States[0].Clip));
            Assert.Contains("animators/bad.json", bad.Message);
            Assert.Contains("unknown state 'B'", bad.Message);
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>
/// Covers the three forms a clip field can take in scene data (bare name, relative path, inline
/// object) and the error for a name that matches nothing.
/// </summary>
public class AnimationRegistryTests
{
    [Fact]
    public void Scene_fields_bind_clips_by_name_path_or_inline_and_errors_name_the_scene_file()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-reg");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "animations", "door"));
            // This clip has no name field, so the name expected below has to come from the file
            // name.
            File.WriteAllText(Path.Combine(dir.FullName, "animations", "reg_swing.json"),
                """{"curves": [{"property": "localEulerAngles.y", "keys": [[0, 0], [1, 90]]}]}""");
            File.WriteAllText(Path.Combine(dir.FullName, "animations", "door", "shut.json"),
                """{"name": "Shut", "curves": [{"property": "localEulerAngles.y", "keys": [[0, 90], [1, 0]]}]}""");
            using var engine = new Engine();
            // Registration comes before the converter lookup, whose result is used without a null
            // check.
            AnimationRegistry.Register(engine, dir.FullName);
            var convert = engine.Converters.Find(typeof(AnimationClip))!;
            // File is what the error for the missing clip must quote, since the field's JSON value
            // does not say which scene it belongs to.
            var ctx = new Larkspan.Platform.Scenes.Data.SceneLoadContext(dir.FullName, null, null) { File = "scenes/town.json", Field = "clip" };

            // The inner quotes make this a JSON string, as a scene field would hold it.
            using var byName = System.Text.Json.JsonDocument.Parse("\"reg_swing\"");
            var clip = (AnimationClip)convert(byName.RootElement, ctx)!;
            Assert.Equal("reg_swing", clip.Name);
            // The same instance must come back, so the converter and the lookup by name share one
            // loaded clip instead of reading the file twice.
            Assert.Same(clip, AnimationRegistry.GetClip("reg_swing"));

            using var byPath = System.Text.Json.JsonDocument.Parse("\"animations/door/shut.json\"");
            // Capital S shows that the name inside the JSON wins over the file name, shut.
            Assert.Equal("Shut", ((AnimationClip)convert(byPath.RootElement, ctx)!).Name);

            using var inline = System.Text.Json.JsonDocument.Parse("""{"name": "Wiggle", "wrap": "Loop", "curves": [{"property": "localPosition.x", "keys": [[0, 0], [1, 1]]}]}""");
            Assert.Equal(WrapMode.Loop, ((AnimationClip)convert(inline.RootElement, ctx)!).WrapMode);

            using var missing = System.Text.Json.JsonDocument.Parse("\"no_such_clip\"");
            // A failed lookup surfaces as a scene data error, not the AnimationDataException that
            // the clip loader throws.
            var ex = Assert.Throws<Larkspan.Platform.Scenes.Data.SceneDataException>(() => convert(missing.RootElement, ctx));
            Assert.Contains("scenes/town.json", ex.Message);
            Assert.Contains("no_such_clip", ex.Message);
        }
        finally { dir.Delete(true); }
    }
}
