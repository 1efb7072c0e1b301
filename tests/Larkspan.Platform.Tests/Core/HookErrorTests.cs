/*
 * Plants a component that throws in one chosen hook and checks what the engine does with the
 * exception under each HookErrorPolicy. World builds the scene for this: Planted on Lamp, which
 * hangs under Corner, and a Counter on Bench, which shows whether other components still run.
 * Under Fail the exception leaves the host's frame loop as a HookException with the object's path,
 * the hook and the cause; under LogAndContinue it becomes an error in the log. Errors that a game
 * only logs go through the same policy. The last test covers how HeadlessHost counts and limits
 * the frames it steps while waiting for a condition.
 */
using System.Collections;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Tests.Core;

/// <summary>A component that throws must fail the test that runs it, naming where; the game instead logs and plays on.</summary>
public class HookErrorTests
{
    /// <summary>
    /// Throws in the single hook that FailIn names. The empty default matches no hook name used
    /// here, so nothing is thrown unless a test asks for it.
    /// </summary>
    private sealed class Planted : Behaviour, IOverlay
    {
        public string FailIn = "";
        public int Updates;

        private void Fail(string hook)
        {
            if (FailIn == hook) throw new InvalidOperationException("planted");
        }

        protected override void Awake() => Fail("Awake");
        protected override void OnEnable() => Fail("OnEnable");

        protected override void Start()
        {
            Fail("Start");
            // Sequences and delayed calls are no hooks of their own, so Start sets them going. The
            // delay of 0.05 s is about 3 frames at 60 a second, well inside the 10 frames the test
            // runs.
            if (FailIn == "timed sequence") StartCoroutine(Later());
            if (FailIn == "Ring") Invoke(nameof(Ring), 0.05f);
        }

        protected override void Update()
        {
            // Counted before the throw, so an Update that fails still adds one; the logging test
            // relies on this when it expects 5.
            Updates++;
            Fail("Update");
            // OnDestroy needs something to destroy the object while frames still run; the second
            // Update does it.
            if (FailIn == "OnDestroy" && Updates == 2) Destroy(SceneObject);
        }

        protected override void LateUpdate() => Fail("LateUpdate");
        public void OnOverlay() => Fail("OnOverlay");
        protected override void OnDestroy() => Fail("OnDestroy");
        private void Ring() => Fail("Ring");

        private IEnumerator Later()
        {
            // Yielding first puts the throw into a later resumption by the engine, outside the
            // Start call that began the sequence.
            yield return null;
            throw new InvalidOperationException("planted");
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>
    /// The failing hook's name goes in before the component is added, and the lamp is put under
    /// Corner before the scene receives either, so even an Awake failure reports the path
    /// Corner/Lamp. Only the parent is added to the scene; the lamp comes along as its child.
    /// </summary>
    private static (Engine Engine, HeadlessHost Host, Planted Planted, Counter After) World(string failIn, HookErrorPolicy policy)
    {
        var engine = new Engine { HookErrors = policy };
        var host = new HeadlessHost(engine);
        var scene = engine.Scenes.CreateEmptyScene("Street");
        var lamp = new SceneObject("Lamp");
        var planted = new Planted { FailIn = failIn };
        lamp.AddComponent(planted);
        var parent = new SceneObject("Corner");
        lamp.Transform.SetParent(parent.Transform, false);
        var next = new SceneObject("Bench");
        var after = new Counter();
        next.AddComponent(after);
        scene.Add(parent);
        scene.Add(next);
        return (engine, host, planted, after);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnOverlay")]
    [InlineData("OnDestroy")]
    [InlineData("timed sequence")]
    [InlineData("Ring")]
    public void A_throwing_hook_fails_the_frame_naming_the_object_and_the_hook(string hook)
    {
        HookException? failure = null;
        try
        {
            // World is called inside the try because a hook may already throw while the scene is
            // being filled, before the first frame.
            var (engine, host, _, _) = World(hook, HookErrorPolicy.Fail);
            using (engine) host.Frames(10);
        }
        catch (HookException ex) { failure = ex; }

        Assert.NotNull(failure);
        Assert.Equal("Corner/Lamp", failure.ObjectPath);
        // Overridden hooks are reported with their type, such as Planted.Update, while the
        // sequence and the delayed call are matched by the end of the name only.
        var expected = hook is "timed sequence" or "Ring" ? hook : "Planted." + hook;
        Assert.EndsWith(expected, failure.Hook);
        Assert.Equal("planted", failure.InnerException!.Message);
        Assert.StartsWith("Corner/Lamp: ", failure.Message);
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void The_game_logs_a_throwing_hook_and_the_other_components_run_on(string hook)
    {
        var (engine, host, planted, after) = World(hook, HookErrorPolicy.LogAndContinue);
        var errors = new List<string>();
        engine.Logged += (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        using (engine) host.Frames(5);

        Assert.Equal(5, after.Updates);
        // Start is not tried again after it throws, so it logs once; Update and LateUpdate throw
        // in each of the 5 frames and log 5 times.
        Assert.Equal(hook == "Start" ? 1 : 5, errors.Count);
        Assert.All(errors, e => Assert.Contains("Corner/Lamp (Planted." + hook + ")", e));
        Assert.True(hook == "Start" || planted.Updates == 5);
    }

    private sealed class Complainer : Behaviour
    {
        protected override void Update()
        {
            if (Time.FrameCount == 3) Log.Error("the lamp has no bulb");
        }
    }

    [Fact]
    public void An_error_logged_outside_any_hook_still_fails_a_fail_fast_engine()
    {
        using var engine = new Engine();
        var failure = Assert.Throws<HookException>(() => Log.Error("the store is gone"));
        // No component is running here, so the path is empty and the hook's place is taken by the
        // words "error log".
        Assert.Equal(("", "error log"), (failure.ObjectPath, failure.Hook));
    }

    [Theory]
    [InlineData(HookErrorPolicy.Fail, true)]
    [InlineData(HookErrorPolicy.LogAndContinue, false)]
    public void An_error_log_fails_only_an_engine_that_fails_fast(HookErrorPolicy policy, bool fails)
    {
        using var engine = new Engine { HookErrors = policy };
        var host = new HeadlessHost(engine);
        var lamp = new SceneObject("Lamp");
        lamp.AddComponent<Complainer>();
        engine.Scenes.CreateEmptyScene("Street").Add(lamp);
        var ex = Record.Exception(() => host.Frames(5));
        if (!fails)
        {
            Assert.Null(ex);
            return;
        }
        var failure = Assert.IsType<HookException>(ex);
        Assert.Equal(("Lamp", "Complainer.Update"), (failure.ObjectPath, failure.Hook));
        Assert.Equal("Lamp: Complainer.Update: logged an error: the lamp has no bulb", failure.Message);
        // The complaint comes in frame 3 of the 5 asked for, and the count stays there: the
        // failure ends the run in that very frame.
        Assert.Equal(3, engine.Time.FrameCount);
    }

    [Fact]
    public void StepUntil_stops_when_the_condition_holds_and_names_what_never_happened()
    {
        using var engine = new Engine();
        var host = new HeadlessHost(engine);
        engine.Scenes.CreateEmptyScene("Street");

        // The result is the number of frames stepped. A condition that already holds costs none,
        // so the clock is still at 0 for the next wait, which takes exactly 30.
        Assert.Equal(0, host.StepUntil(() => true, 10, "nothing to wait for"));
        Assert.Equal(30, host.StepUntil(() => engine.Time.FrameCount >= 30, 100, "half a second"));

        var timeout = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 20, "the lamp lights"));
        Assert.Contains("'the lamp lights' did not happen within 20 frames", timeout.Message);
        // 0 + 30 + 20: the wait that timed out used up its whole limit and not a frame more.
        Assert.Equal(50, engine.Time.FrameCount);

        // After a quit the wait also ends in a TimeoutException, but its message blames the quit
        // and not the frame limit.
        engine.Quit();
        var quit = Assert.Throws<TimeoutException>(() => host.StepUntil(() => false, 20, "the bus comes"));
        Assert.Contains("before the game quit", quit.Message);
    }
}
