/*
 * Builds a street grid in an engine without opening a window, then times the step, the ray casts
 * and the character move inside one frame loop. Clock and allocation counter are read at the same
 * boundaries, so subtracting neighbouring readings gives the share of each part. The scene comes
 * from a fixed random seed, which keeps it equal between runs with the same box count. The result
 * is printed for a person to compare; there is no pass or fail.
 */
using System.Diagnostics;
using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan.Bench;

/// <summary>
/// A town-sized physics load: ~500 static buildings on a ground box, a few dozen loose crates, 100 ray casts a frame
/// and a character controller walking a loop. Prints the mean cost per frame of the step, the casts and the move,
/// and the managed bytes allocated per frame, over the frames after a warm-up.
/// </summary>
internal static class PhysicsBench
{
    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 600);
        var boxes = BenchArgs.Int(args, "--boxes", 500);
        const int warmup = 60;
        const float dt = 1f / 60f;

        using var engine = new Engine(seed: 1);
        var scene = engine.Scenes.CreateEmptyScene("bench");
        var world = engine.Module<PhysicsWorld>();
        var rng = new Random(7);

        // Centred at -0.5 with height 1, so its top lies at y = 0, the level the rest of the scene
        // is placed on.
        Static(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var side = (int)MathF.Ceiling(MathF.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            // With 500 boxes side is 23, so gx runs from -11 to 11. Box 499 has gx = 16 - 11 = 5
            // and gz = 21 - 11 = 10, which puts it at x 45, z 90.
            var gx = i % side - side / 2;
            var gz = i / side - side / 2;
            var h = 2f + (float)rng.NextDouble() * 10f;
            // Widths stay below 4.5 on a pitch of 9, so streets at least 4.5 wide remain, with
            // their middles at 4.5, 13.5 and so on.
            Static(scene, "Building" + i, new Vector3(gx * 9f, h / 2f, gz * 9f),
                new Vector3(3f + (float)rng.NextDouble() * 1.5f, h, 3f + (float)rng.NextDouble() * 1.5f));
        }
        for (var i = 0; i < 30; i++)
        {
            var crate = new SceneObject("Crate" + i);
            // Six columns and five rows standing in a street: crate 29 is at x 10.5, y 4.9.
            crate.Transform.LocalPosition = new Vector3(4.5f + (i % 6) * 1.2f, 0.5f + (i / 6) * 1.1f, 4.5f);
            crate.AddComponent(new BoxCollider());
            crate.AddComponent(new Rigidbody());
            scene.Add(crate);
        }
        var player = new SceneObject("Player");
        player.Transform.LocalPosition = new Vector3(4.5f, 0.05f, 0f);
        var cc = new CharacterController { center = new Vector3(0, 1, 0), height = 2f, radius = 0.4f };
        player.AddComponent(cc);
        scene.Add(player);

        var rays = new (Vector3 Origin, Vector3 Dir)[100];
        for (var i = 0; i < rays.Length; i++)
        {
            var a = i * MathF.Tau / rays.Length;
            // Directions fan out in steps of 3.6 degrees, tilted slightly down, from origins that
            // shift a little per ray.
            rays[i] = (new Vector3(4.5f + 0.013f * i, 1.7f, 4.5f + 0.007f * i), new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)));
        }
        // Shared by all RaycastAll calls, so the bench itself creates no result array per cast.
        var hitsBuffer = new RaycastHit[16];

        var sw = new Stopwatch();
        double stepMs = 0, rayMs = 0, moveMs = 0;
        long bytes = 0, stepBytes = 0, rayBytes = 0;
        var hitCount = 0;
        for (var f = 0; f < frames; f++)
        {
            var measure = f >= warmup;
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Step(dt);
            var t1 = sw.Elapsed.TotalMilliseconds;
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < rays.Length; i++)
            {
                if (world.Raycast(rays[i].Origin, rays[i].Dir, out _, 30f)) hitCount++;
                // Rays 0, 10, up to 90 are cast a second time for all hits, so the rays figure
                // covers 100 single casts plus 10 of these.
                if (i % 10 == 0) world.RaycastAll(rays[i].Origin, rays[i].Dir, hitsBuffer, 30f);
            }
            var t2 = sw.Elapsed.TotalMilliseconds;
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            // Walk a square between the streets, pressed to the ground like the game's movement does.
            var leg = f / 120 % 4;
            // A leg lasts 120 frames, or 2 seconds at 6 units per second, which is 12 units. Frame
            // 250 is in leg 2 and walks back along -Z; the square closes after 480 frames.
            var dir = leg switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
            cc.Move(dir * 6f * dt + new Vector3(0, -2f * dt, 0));
            var t3 = sw.Elapsed.TotalMilliseconds;
            var after = GC.GetAllocatedBytesForCurrentThread();
            // Warm-up frames do the full work and only skip the sums, though their ray hits are
            // already in hitCount.
            if (!measure) continue;
            stepMs += t1;
            rayMs += t2 - t1;
            moveMs += t3 - t2;
            bytes += after - before;
            stepBytes += a1 - before;
            // Runs after the last reading of the frame, so what the tracing allocates is not
            // counted.
            if (Environment.GetEnvironmentVariable("BENCH_TRACE_ALLOC") == "1" && a1 - before > 0) Console.WriteLine($"frame {f}: step allocated {a1 - before} bytes");
            rayBytes += a2 - a1;
        }
        // 600 frames leave 540 measured ones; the means need more than 60 frames.
        var n = frames - warmup;
        Console.WriteLine($"physics: boxes={boxes} dynamic=30 frames={frames} (stats over {n}) colliders={world.ColliderCount} steps={world.StepCount}");
        Console.WriteLine($"step_ms={stepMs / n:0.000} rays100_ms={rayMs / n:0.000} move_ms={moveMs / n:0.0000} alloc_bytes_per_frame={(double)bytes / n:0.0} (step {(double)stepBytes / n:0.0}, rays {(double)rayBytes / n:0.0}) ray_hits={hitCount} grounded={cc.isGrounded}");
        return 0;
    }

    private static void Static(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent(new BoxCollider { size = size });
        scene.Add(o);
    }
}
