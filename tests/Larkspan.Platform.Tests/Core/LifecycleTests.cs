/*
 * Pins the order in which the engine calls component hooks and how that order holds for copies,
 * inactive objects, timed sequences and scene changes. Most tests build a world with NewWorld, add
 * objects, step the headless host and compare what the components recorded. Recorder writes into
 * one static list that other helpers here also use, so a test that reads it must put in a fresh
 * list first. The remaining tests check transform arithmetic and the seeded random generator
 * without an engine.
 */
using System.Collections;
using System.Numerics;
using Larkspan.Platform.Hosts;

namespace Larkspan.Platform.Tests.Core;

public class LifecycleTests
{
    internal sealed class Recorder : Behaviour
    {
        /// <summary>
        /// One list for all recorders, so that entries from different objects show their relative
        /// order. Entries left by an earlier test would shift the indexes and counts the tests rely
        /// on.
        /// </summary>
        public static List<string> Log = new();
        /// <summary>
        /// Read when a hook runs, not when the component is made, so a later change shows up only
        /// in later entries.
        /// </summary>
        public string Id = "";
        protected override void Awake() => Log.Add(Id + ".Awake");
        protected override void OnEnable() => Log.Add(Id + ".OnEnable");
        protected override void Start() => Log.Add(Id + ".Start");
        protected override void Update() => Log.Add(Id + ".Update");
        protected override void LateUpdate() => Log.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Log.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Log.Add(Id + ".OnDestroy");
    }

    internal static (Engine, HeadlessHost, Scene) NewWorld()
    {
        var engine = new Engine(seed: 7);
        var host = new HeadlessHost(engine);
        var scene = engine.Scenes.CreateEmptyScene("Test");
        return (engine, host, scene);
    }

    /// <summary>
    /// The id is set and the component attached before the object joins the scene, so even the
    /// first hook logs under the right name.
    /// </summary>
    private static Recorder Add(Scene scene, string id)
    {
        var o = new SceneObject(id);
        var r = new Recorder { Id = id };
        o.AddComponent(r);
        scene.Add(o);
        return r;
    }

    [Fact]
    public void Frame_runs_awake_start_update_late_in_scene_order_and_destroys_at_end_of_frame()
    {
        Recorder.Log = new();
        var (engine, host, scene) = NewWorld();
        var a = Add(scene, "a");
        Add(scene, "b");
        host.Step();
        // Awake and OnEnable run as a pair per object, while Start, Update and LateUpdate each
        // finish for all objects before the next begins.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, Recorder.Log);

        Recorder.Log.Clear();
        // Destruction is only queued here. The object still gets its Update and LateUpdate in the
        // next step, and OnDisable comes before OnDestroy.
        a.Destroy(a.SceneObject);
        Assert.False(a.IsDestroyed); // not until the frame ends
        host.Step();
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Log);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Null(scene.Find("a"));
    }

    internal sealed class Spawner : Behaviour
    {
        public SceneObject? Template;
        public SceneObject? Copy;
        protected override void Update()
        {
            // Keeps this to one copy, since the test runs two frames and Update would otherwise
            // spawn again in the second.
            if (Copy != null || Template == null) return;
            Recorder.Log.Add("spawn");
            Copy = Instantiate(Template);
            // The copy starts with the template's Id, so whatever Instantiate logged before
            // returning reads "template".
            Copy.GetComponent<Recorder>()!.Id = "copy";
            Recorder.Log.Add("spawned");
        }
    }

    [Fact]
    public void Copy_made_mid_frame_is_created_at_once_and_started_before_its_first_update()
    {
        Recorder.Log = new();
        var (_, host, scene) = NewWorld();
        var template = new SceneObject("Template");
        template.AddComponent(new Recorder { Id = "template" });
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
        spawner.Template = template; // a template kept outside the scene
        scene.Add(spawner.SceneObject);
        host.Frames(2);
        var log = Recorder.Log;
        var spawn = log.IndexOf("spawn");
        // Exactly two entries, Awake and OnEnable, lie between the markers: spawn + 1 and spawn +
        // 2.
        Assert.Equal("spawned", log[spawn + 3]);
        Assert.StartsWith("template.Awake", log[spawn + 1]); // Awake ran inside Instantiate, before the Id was set
        var start = log.IndexOf("copy.Start");
        // A missing entry fails as well. IndexOf would give -1, which is neither above spawn for
        // Start nor above start for Update.
        Assert.True(start > spawn && start < log.IndexOf("copy.Update"), string.Join(", ", log));
    }

    [Fact]
    public void Inactive_object_neither_updates_nor_starts_until_activated()
    {
        Recorder.Log = new();
        var (_, host, scene) = NewWorld();
        var a = Add(scene, "a");
        // Switched off before the first step, so Start is still owed when the object is activated
        // again.
        a.SceneObject.SetActive(false);
        host.Step();
        Assert.DoesNotContain("a.Start", Recorder.Log);
        a.SceneObject.SetActive(true);
        host.Step();
        Assert.Contains("a.Start", Recorder.Log);
        // One update after two steps shows that the inactive frame added none.
        Assert.Equal(1, Recorder.Log.Count(s => s == "a.Update"));
    }

    internal sealed class Timed : Behaviour
    {
        public List<string> Steps = new();
        public int Ticks;
        public IEnumerator Run()
        {
            Steps.Add("begin");
            yield return Wait.Seconds(1f);
            Steps.Add("after 1s");
            yield return null;
            Steps.Add("next frame");
        }
        public void Tick() => Ticks++;
    }

    [Fact]
    public void Sequences_and_invokes_wait_game_time_and_stand_still_at_time_scale_zero()
    {
        var (engine, host, scene) = NewWorld();
        var o = new SceneObject("t");
        var t = o.AddComponent<Timed>();
        scene.Add(o);
        host.Step();
        t.StartCoroutine(t.Run());
        t.InvokeRepeating(nameof(Timed.Tick), 0.5f, 0.5f);
        // StartCoroutine runs the sequence to its first yield at once, so "begin" is there before
        // any further step.
        Assert.Equal(new[] { "begin" }, t.Steps);

        engine.Time.TimeScale = 0f;
        // Three seconds of host time would outlast both the 1 s wait and the 0.5 s call, but at
        // scale zero no game time passes.
        host.Seconds(3f);
        Assert.Equal(new[] { "begin" }, t.Steps);
        Assert.Equal(0, t.Ticks);
        Assert.Equal(0f, engine.Time.DeltaTime);

        engine.Time.TimeScale = 1f;
        host.Seconds(1.0f);
        Assert.Equal(new[] { "begin", "after 1s" }, t.Steps);
        // The calls fall at 0.5 s and 1.0 s of game time, so the second lands right at the end of
        // this second.
        Assert.Equal(2, t.Ticks);
        // The plain null yield costs one more frame, after which the third and last step is
        // recorded.
        host.Step();
        Assert.Equal(3, t.Steps.Count);

        t.CancelInvoke();
        // Left running, the repeat would have added about four more ticks in these two seconds.
        host.Seconds(2f);
        Assert.Equal(2, t.Ticks);
    }

    [Fact]
    public void Sequence_stops_with_its_component()
    {
        var (_, host, scene) = NewWorld();
        var o = new SceneObject("t");
        var t = o.AddComponent<Timed>();
        scene.Add(o);
        host.Step();
        t.StartCoroutine(t.Run());
        // Only the component is destroyed, not its object. The host then runs past the 1 s wait,
        // so a surviving sequence would have added "after 1s".
        t.Destroy(t);
        host.Seconds(2f);
        Assert.Equal(new[] { "begin" }, t.Steps);
    }

    /// <summary>
    /// Holds one reference to an object, one to a component and a plain value, the three kinds of
    /// field the copy test follows.
    /// </summary>
    internal sealed class Linker : Behaviour
    {
        public SceneObject? Target;
        public Linker? Other;
        public int Value;
    }

    [Fact]
    public void Copy_of_a_template_points_inside_the_copy_and_keeps_outside_references()
    {
        var (engine, host, scene) = NewWorld();
        var outside = scene.Add(new SceneObject("Outside"));
        var template = new SceneObject("Crate");
        var child = new SceneObject("Lid");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var root = template.AddComponent<Linker>();
        var lid = child.AddComponent<Linker>();
        // Two references point inside the template and one, on the lid, points outside it. Copying
        // must treat them differently.
        root.Target = child;
        root.Other = lid;
        root.Value = 5;
        lid.Target = outside;
        scene.Add(template);
        host.Step();

        var copy = engine.Instantiate(template);
        var copyRoot = copy.GetComponent<Linker>()!;
        var copyLid = copy.Transform.Find("Lid")!.SceneObject;
        Assert.NotSame(template, copy);
        // Inner references now lead to the matching parts of the copy. Had they been carried over
        // as they were, the copy would steer the template's lid.
        Assert.Same(copyLid, copyRoot.Target);
        Assert.Same(copyLid.GetComponent<Linker>(), copyRoot.Other);
        Assert.Same(outside, copyLid.GetComponent<Linker>()!.Target);
        Assert.Equal(5, copyRoot.Value);
        Assert.Equal(new Vector3(0, 1, 0), copyLid.Transform.LocalPosition);
        // The copy sorts after the component it was made from.
        Assert.True(copyRoot.Order > root.Order);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-60, 170, -20)]
    [InlineData(89, 270, 0)]
    public void Euler_angles_round_trip_in_z_x_y_order(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Rotations are compared instead of angles, because -60 and 300 degrees are the same turn.
        // A quaternion and its negative also mean the same rotation, hence the absolute value: 1
        // is a perfect match.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x_and_world_matrix_follows_parent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var f = parent.Transform.Forward;
        Assert.Equal(1f, f.X, 4);
        // The child sits 2 m along the parent's forward axis, so once that axis points to +X the
        // child is at x = 2. Moving the parent to x = 10 then puts it at 12.
        Assert.Equal(2f, child.Transform.Position.X, 4);
        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(12f, child.Transform.Position.X, 4);
    }

    [Fact]
    public void Dont_destroy_on_load_keeps_an_object_across_scene_changes()
    {
        var (engine, host, scene) = NewWorld();
        var keep = scene.Add(new SceneObject("Keep"));
        var drop = scene.Add(new SceneObject("Drop"));
        engine.DontDestroyOnLoad(keep);
        // Making a new scene replaces the active one, which is what the kept object has to
        // outlive.
        engine.Scenes.CreateEmptyScene("Next");
        host.Step();
        Assert.False(keep.IsDestroyed);
        Assert.Same(keep, engine.Find("Keep"));
        // Either outcome passes: the object is destroyed, or it belongs to a scene that is no
        // longer active.
        Assert.True(drop.IsDestroyed || drop.Scene != engine.ActiveScene);
    }

    [Fact]
    public void Seeded_random_repeats()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 5; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}
