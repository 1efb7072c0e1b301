/*
 * Measures managed allocation per frame in a headless game, one scenario after another. Run takes
 * a name and a set-up action from Scenarios, builds a fresh in-memory game, and lets the set-up
 * load scenes and switch on flags of a scripted Player. It then steps the warm-up frames and after
 * them the measured ones. The Player is what ties these together: its Poll feeds the engine input,
 * and its Measuring hook fires between the two phases. A single allocating scenario makes the exit
 * code 1.
 */
using System.Numerics;
using Larkspan.App;
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Bench;

/// <summary>
/// Steady frames of the game's scenes as a player plays them (walking the Town by keys and by pad, its pause menu, the
/// title screen and the story menu with the pointer moving, story levels walked), each after a warm-up: managed bytes
/// per frame, and which component hooks or module phases allocated. Any byte in a steady frame is a fault.
/// </summary>
internal static class AllocScan
{
    private sealed class Player : IInputSource
    {
        public int Frame;
        public bool Walk, Pad, Pointer;

        /// <summary>Run once the warm-up is over, as the measured frames begin.</summary>
        public Action<Engine>? Measuring;

        /// <summary>
        /// Frame goes up before it is used, so the first poll sees 1, and set-up and warm-up polls
        /// count too. Input depends on nothing but this number and the flags, so a run can be
        /// repeated.
        /// </summary>
        public void Poll(InputFrame frame, InputState state)
        {
            Frame++;
            if (Walk)
            {
                frame.HoldKey(KeyCode.W);
                // Shift is held for half of a 240-poll cycle: down for polls 1 to 119, up for 120
                // to 239, down again from 240.
                if (Frame % 240 < 120) frame.HoldKey(KeyCode.LeftShift);
                frame.AddAxisDelta("Mouse X", 0.004f);
                frame.AddAxisDelta("Mouse Y", MathF.Sin(Frame * 0.05f) * 0.002f);
            }
            if (Pad)
            {
                frame.PadConnected = true;
                frame.SetPadAxis(PadAxis.LeftY, -0.8f);
                frame.SetPadAxis(PadAxis.RightX, 0.3f * MathF.Sin(Frame * 0.01f));
                if (Frame % 240 < 120) frame.HoldKey(KeyCode.PadLeftStick);
            }
            // The sweep stays within x 140 to 1140 and y 60 to 660, and the two rates differ so
            // that the pointer wanders over the area instead of retracing one line.
            if (Pointer)
                frame.PointerPosition = new Vector2(640f + 500f * MathF.Sin(Frame * 0.013f), 360f + 300f * MathF.Sin(Frame * 0.021f));
        }
    }

    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 1800);
        var warmup = BenchArgs.Int(args, "--warmup", 600);
        var only = BenchArgs.String(args, "--only") ?? "";
        var failed = 0;
        foreach (var (name, setUp) in Scenarios())
        {
            // The match is case-sensitive and on part of the name: "--only town" picks the five
            // town scenarios.
            if (only.Length > 0 && !name.Contains(only, StringComparison.Ordinal)) continue;
            using var store = KeyValueStore.InMemory();
            var player = new Player();
            using var game = GameHost.Create(new GameHostOptions { Seed = 1, Store = store, Inputs = new[] { player } });
            var engine = game.Engine;
            var host = game.Headless!;
            setUp(engine, host, player);
            var probe = new PartsProbe();
            engine.Probe = probe;
            if (args.Contains("--log")) probe.AllocationLog = Console.Out;
            host.Frames(warmup);
            player.Measuring?.Invoke(engine);
            probe.Counting = true;
            long bytes = 0, allocating = 0;
            for (var i = 0; i < frames; i++)
            {
                probe.Frame = i;
                // This counter covers the calling thread alone. What the probe allocates for its
                // own records is subtracted below, or it would be charged to the game.
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                var b = GC.GetAllocatedBytesForCurrentThread() - before - probe.TakeOwnBytes();
                bytes += b;
                if (b > 0) allocating++;
            }
            if (bytes > 0) failed++;
            // The two figures separate a spike from a steady leak: 1800 bytes in one frame out of
            // 1800 prints 1.0 per frame with 1 frame allocating.
            Console.WriteLine($"alloc {name}: scene {engine.ActiveScene?.Name} frames={frames} alloc_bytes_per_frame={(double)bytes / frames:F1} frames_allocating={allocating}");
            if (bytes > 0) probe.Report(frames, Console.Out, allocatingOnly: true);
        }
        return failed == 0 ? 0 : 1;
    }

    private static IEnumerable<(string, Action<Engine, Platform.Hosts.HeadlessHost, Player>)> Scenarios()
    {
        yield return ("town walking", (e, h, p) => { p.Walk = true; Town(e, h); });
        yield return ("town standing", (e, h, p) => Town(e, h));
        yield return ("town at nightfall, everyone sent home", (e, h, p) =>
        {
            Town(e, h);
            // Runs after the warm-up, so the clock is put 60 short of sunset just as counting
            // begins; a sunSetHour of 18 gives 64740.
            p.Measuring = _ => DayNightManager.Instance!.time = DayNightManager.Instance.sunSetHour * 3600f - 60f;
        }
        );
        yield return ("town by pad", (e, h, p) => { p.Pad = true; Town(e, h); });
        yield return ("town paused", (e, h, p) =>
        {
            Town(e, h);
            h.Frames(5);
            e.Input.AddSource(new TapOnce(KeyCode.Escape));
            h.Frames(5);
            p.Pointer = true;
        }
        );
        yield return ("title screen", (e, h, p) => { p.Pointer = true; e.Scenes.LoadScene("Scene_MainMenu"); h.Frames(3); });
        yield return ("story menu", (e, h, p) => { p.Pointer = true; e.Scenes.LoadScene("MainMenu"); h.Frames(3); });
        foreach (var level in new[] { 1, 4, 7, 10 })
            yield return ($"story level {level} walking", (e, h, p) =>
            {
                e.Scenes.LoadScene("MainMenu");
                h.Frames(3);
                // The menu scene has to be loaded first for the instance to exist, and the level
                // chosen before GamePlay loads.
                GameManager.Instance!.SelectedLevel = level;
                e.Scenes.LoadScene("GamePlay");
                h.Frames(3);
                p.Walk = true;
            }
            );
    }

    private static void Town(Engine engine, Platform.Hosts.HeadlessHost host)
    {
        engine.Scenes.LoadScene("Town");
        host.Frames(3);
    }

    private sealed class TapOnce(KeyCode key) : IInputSource
    {
        private bool _done;

        public void Poll(InputFrame frame, InputState state)
        {
            if (_done) return;
            _done = true;
            frame.TapKey(key);
        }
    }
}
