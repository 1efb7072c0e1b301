/*
 * Steps the clip player through a headless engine at 0.1 s a frame and compares what clips write
 * to transforms and component members with values worked out from their curves. Most tests build a
 * Rig, which puts a root holding the player and a child named Leaf in a fresh scene, then start a
 * clip, advance frames and read the child. The last test sets up its own engine, as Rig turns
 * automatic play off.
 */
using System.Numerics;
using Larkspan.Platform.Animation;
using Larkspan.Platform.Hosts;
using Player = Larkspan.Platform.Animation.Animation;

namespace Larkspan.Platform.Tests.Animation;

public class AnimationTests
{
    /// <summary>A float member a clip can drive.</summary>
    private sealed class Lamp : Component
    {
        public float intensity = -1f;
        public float Brightness { get; set; }
    }

    private sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly HeadlessHost Host;
        public readonly SceneObject Root = new("Door");
        public readonly SceneObject Leaf = new("Leaf");
        public readonly Player Anim = new();

        /// <summary>
        /// Automatic play is turned off and the clips are added before the root enters the scene,
        /// so nothing moves until a test calls Play. Leaf starts at (1, 2, 3), a pose that shows
        /// whether channels without a curve are left alone.
        /// </summary>
        public Rig(params AnimationClip[] clips)
        {
            Host = new HeadlessHost(Engine, 0.1f);
            Engine.Scenes.CreateEmptyScene("anim");
            Leaf.Transform.SetParent(Root.Transform, false);
            Leaf.Transform.LocalPosition = new Vector3(1, 2, 3);
            Leaf.AddComponent<Lamp>();
            Anim.playAutomatically = false;
            Anim.clips.AddRange(clips);
            Root.AddComponent(Anim);
            Engine.ActiveScene!.Add(Root);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// A linear 90 degrees over one second, so the expected angle is 90 times the clip time: 0.3 s
    /// gives 27.
    /// </summary>
    private static AnimationClip Swing(WrapMode wrap = WrapMode.Once) =>
        new AnimationClip("Open", wrap).SetCurve("Leaf", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90));

    [Fact]
    public void Clip_drives_a_child_transform_at_the_right_time_and_stops_at_the_end()
    {
        using var r = new Rig(Swing());
        Assert.True(r.Anim.Play("Open"));
        r.Host.Frames(3); // 0.3 s
        Assert.Equal(27f, r.Leaf.Transform.LocalEulerAngles.Y, 2);
        Assert.True(r.Anim.IsPlaying("Open"));
        Assert.Equal(new Vector3(1, 2, 3), r.Leaf.Transform.LocalPosition); // untouched channels stay
        // Thirteen frames in all make 1.3 s, past the 1 s end: the last pose stays, playing stops
        // and the state's time returns to 0.
        r.Host.Frames(10);
        Assert.Equal(90f, r.Leaf.Transform.LocalEulerAngles.Y, 2);
        Assert.False(r.Anim.isPlaying);
        Assert.Equal(0f, r.Anim["Open"].time);
    }

    [Fact]
    public void Played_backwards_from_its_length_a_clip_returns_to_the_start()
    {
        using var r = new Rig(Swing());
        r.Anim.Play("Open");
        r.Host.Frames(12);
        var state = r.Anim["Open"];
        // The finished clip's time is back at 0, so it must be set to the end before playing in
        // reverse. Four frames then lead from 1 s back to 0.6 s, or 54 degrees, and eight more
        // pass the start.
        state.time = state.length;
        state.speed = -1f;
        r.Anim.Play("Open");
        r.Host.Frames(4);
        Assert.Equal(54f, r.Leaf.Transform.LocalEulerAngles.Y, 2);
        r.Host.Frames(8);
        Assert.Equal(0f, r.Leaf.Transform.LocalEulerAngles.Y, 2);
        Assert.False(r.Anim.IsPlaying("Open"));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 14, 36f)]       // 1.4 s -> 0.4 s
    [InlineData(WrapMode.PingPong, 14, 54f)]   // 1.4 s -> 0.6 s back
    [InlineData(WrapMode.ClampForever, 14, 90f)]
    [InlineData(WrapMode.Once, 14, 90f)]
    public void Wrap_modes(WrapMode wrap, int frames, float expected)
    {
        using var r = new Rig(Swing(wrap));
        r.Anim.Play("Open");
        r.Host.Frames(frames);
        Assert.Equal(expected, Transform.Wrap360(r.Leaf.Transform.LocalEulerAngles.Y), 1);
        // Only Once has stopped by now; ClampForever shows the same 90 degrees but goes on
        // playing.
        Assert.Equal(wrap != WrapMode.Once, r.Anim.isPlaying);
    }

    [Fact]
    public void Float_members_of_components_and_smooth_curves()
    {
        var clip = new AnimationClip("Glow", WrapMode.Loop)
            .SetCurve("Leaf", "Lamp.intensity", new AnimationCurve(new[] { new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 0) }, CurveInterpolation.Smooth))
            .SetCurve("Leaf", "Lamp.Brightness", AnimationCurve.Linear(0, 1, 2, 3));
        using var r = new Rig(clip);
        r.Anim.Play("Glow");
        r.Host.Frames(7);                        // 0.7 s: smooth eases into the peak, above the straight line
        var lamp = r.Leaf.GetComponent<Lamp>()!;
        // A straight line would give 7 at 0.7 s, so a value above 7.2 shows that the smoothing
        // took effect.
        Assert.True(lamp.intensity > 7.2f, $"smooth gave {lamp.intensity}");
        r.Host.Frames(3);
        Assert.Equal(10f, lamp.intensity, 3);  // the peak key
        Assert.Equal(2f, lamp.Brightness, 3);
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "localPosition.w", AnimationCurve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void CrossFade_blends_from_one_clip_to_the_other()
    {
        // Both clips hold a constant, 0 and 10, so the position shows B's share of the blend: 5
        // after 0.2 s of the 0.4 s fade, then 10 once the fade is over and A has stopped.
        var a = new AnimationClip("A", WrapMode.Loop).SetCurve("Leaf", "localPosition.x", AnimationCurve.Linear(0, 0, 10, 0));
        var b = new AnimationClip("B", WrapMode.Loop).SetCurve("Leaf", "localPosition.x", AnimationCurve.Linear(0, 10, 10, 10));
        using var r = new Rig(a, b);
        r.Anim.Play("A");
        r.Host.Frames(1);
        r.Anim.CrossFade("B", 0.4f);
        r.Host.Frames(2);
        Assert.Equal(5f, r.Leaf.Transform.LocalPosition.X, 2);
        r.Host.Frames(3);
        Assert.Equal(10f, r.Leaf.Transform.LocalPosition.X, 2);
        Assert.False(r.Anim.IsPlaying("A"));
        Assert.True(r.Anim.IsPlaying("B"));
    }

    [Fact]
    public void Default_clip_plays_automatically_and_unknown_names_are_refused()
    {
        var engine = new Engine();
        using var _ = engine;
        engine.Scenes.CreateEmptyScene("anim");
        var obj = new SceneObject("Blink");
        var anim = new Player { clip = new AnimationClip("Blink").SetCurve("", "localScale.y", AnimationCurve.Linear(0, 0, 0.5f, 1)) };
        obj.AddComponent(anim);
        engine.ActiveScene!.Add(obj);
        new HeadlessHost(engine, 0.1f).Frames(2);
        // Two frames are 0.2 s into a 0.5 s ramp from 0 to 1, hence 0.4, without any call to Play.
        Assert.Equal(0.2f / 0.5f, obj.Transform.LocalScale.Y, 3);
        Assert.False(anim.Play("Nope"));
        Assert.Throws<KeyNotFoundException>(() => anim["Nope"]);
    }
}
