using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;
using Larkspan.Platform.Navigation;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;

namespace Larkspan.Bench;

/// <summary>
/// Benchmarks of the headless game: the shop's placement loop and built-piece loading, a path across a large
/// town, and the Town's frame with twenty civilians walking. Each prints one "name: figures" line per result.
/// </summary>
internal static class HeadlessBench
{
    private const float Frame = 1f / 60f;

    /// <summary>A Town on its own store, input from <paramref name="input"/>, loaded and one frame run.</summary>
    private static (Engine Engine, HeadlessHost Host) Town(KeyValueStore store, IInputSource? input = null)
    {
        var game = GameHost.Create(new GameHostOptions
        {
            Seed = 1,
            Store = store,
            Inputs = input != null ? new[] { input } : Array.Empty<IInputSource>(),
        });
        var host = game.Headless!;
        host.FrameDelta = Frame;
        game.Engine.Scenes.LoadScene("Town");
        host.Step();
        return (game.Engine, host);
    }

    // ---- built pieces at scene start ----

    /// <summary>
    /// The Town started over a save with <c>--pieces</c> built pieces (every equipment in turn, on a grid over the
    /// shop floor) against the same save with none: the difference is what loading them costs a scene start.
    /// The pieces' own loading is also timed alone, by running it again on a started scene.
    /// </summary>
    public static int ShopLoad(string[] args)
    {
        var pieces = BenchArgs.Int(args, "--pieces", 200);
        var runs = BenchArgs.Int(args, "--runs", 12);
        var withPieces = new List<double>();
        var without = new List<double>();
        var alone = new List<double>();
        for (var run = 0; run < runs + 2; run++)
        {
            foreach (var n in new[] { pieces, 0 })
            {
                using var store = KeyValueStore.InMemory();
                if (n > 0) WritePieces(store, n);
                var sw = Stopwatch.StartNew();
                var (engine, host) = Town(store);
                var ms = sw.Elapsed.TotalMilliseconds;
                var inventory = InventoryManager.Instance!;
                if (inventory.CurrentEquipmentList.Count != n)
                    throw new InvalidOperationException($"{inventory.CurrentEquipmentList.Count} pieces loaded, {n} written");
                if (n > 0) alone.Add(LoadAgain(inventory, host));
                engine.Dispose();
                // The first runs warm the JIT up.
                if (run < 2) continue;
                (n > 0 ? withPieces : without).Add(ms);
            }
        }
        var a = Median(withPieces);
        var b = Median(without);
        Console.WriteLine($"shop-load: {pieces} pieces, scene start median {a:F1} ms with, {b:F1} ms without: +{a - b:F1} ms; " +
                          $"LoadBuiltObjects alone median {Median(alone):F2} ms (runs {runs})");
        return 0;
    }

    internal static void WritePieces(KeyValueStore store, int n)
    {
        var names = new List<string>();
        foreach (var r in EquipmentCatalog.Load(GameApp.ContentDirectory, "catalogs/equipment.json")) names.Add(r.Name);
        var slots = new int[names.Count];
        for (var i = 0; i < n; i++)
        {
            var k = i % names.Count;
            var name = names[k];
            var slot = slots[k]++;
            store.SetInt(InventoryManager.CountKey(name), slot);
            store.SetFloat(InventoryManager.SlotKey(name, slot, "_PosX"), -11f + i % 16 * 0.55f);
            store.SetFloat(InventoryManager.SlotKey(name, slot, "_PosY"), 0.08f);
            store.SetFloat(InventoryManager.SlotKey(name, slot, "_PosZ"), -16.5f + i / 16 * 0.5f);
            store.SetFloat(InventoryManager.SlotKey(name, slot, "_RotY"), i * 30f % 360f);
            foreach (var s in new[] { "_RotX", "_RotZ" }) store.SetFloat(InventoryManager.SlotKey(name, slot, s), 0f);
            foreach (var s in new[] { "_ScaleX", "_ScaleY", "_ScaleZ" }) store.SetFloat(InventoryManager.SlotKey(name, slot, s), 1f);
            store.SetInt(InventoryManager.SlotKey(name, slot, "_Health"), 100 - i % 50);
        }
        store.Save();
    }

    /// <summary>Clears the pieces a scene start built and times building them again from the save.</summary>
    private static double LoadAgain(InventoryManager inventory, HeadlessHost host)
    {
        foreach (var piece in inventory.CurrentEquipmentList) inventory.Engine.Destroy(piece);
        inventory.CurrentEquipmentList.Clear();
        host.Step();
        typeof(InventoryManager).GetField("_builtLoaded", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(inventory, false);
        var sw = Stopwatch.StartNew();
        inventory.LoadBuiltObjects();
        var ms = sw.Elapsed.TotalMilliseconds;
        // Their first frame (awake, start, physics registration) belongs to the load too.
        sw.Restart();
        host.Step();
        return ms + sw.Elapsed.TotalMilliseconds;
    }

    // ---- the placement loop ----

    /// <summary>Sweeps the view left and right over the shop floor and walls, wheel turning now and then.</summary>
    private sealed class Sweep : IInputSource
    {
        public int Frame;

        public void Poll(InputFrame frame, InputState state)
        {
            frame.AddAxisDelta("Mouse X", MathF.Sin(Frame * 0.02f) * 0.01f);
            if (Frame % 30 == 0) frame.AddAxisDelta("Mouse ScrollWheel", 0.1f);
        }
    }

    /// <summary>
    /// A piece held in placement mode in the shop for <c>--frames</c> frames while the view sweeps over spots where it
    /// may and may not stand: managed bytes allocated per frame (whole frame) and how often the tint changed.
    /// </summary>
    public static int Placement(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 3000);
        using var store = KeyValueStore.InMemory();
        store.SetInt("Reading Lamp", 1);
        store.Save();
        var sweep = new Sweep();
        var (engine, host) = Town(store, sweep);
        using var _ = engine;
        var actions = engine.GetService<IScriptActions>()!;
        var inventory = InventoryManager.Instance!;
        var results = new List<string>();
        // The same view with nothing in hand: what the rest of the frame allocates.
        actions.Goto(engine.Find("Shop/Wall_Back")!, 3f);
        actions.Look(180f, 40f);
        long idle = 0, idleFrames = 0;
        for (var i = 0; i < frames; i++)
        {
            sweep.Frame = i;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            idle += b;
            if (b > 0) idleFrames++;
        }
        results.Add($"placement none in hand: frames={frames} alloc_bytes_per_frame={(double)idle / frames:F1} frames_allocating={idleFrames}");
        foreach (var name in new[] { "Reading Lamp", "Harbour Print" })
        {
            store.SetInt(name, 1);
            inventory.LoadMyInventory();
            inventory.Use(inventory.Entry(name)!);
            actions.Goto(engine.Find("Shop/Wall_Back")!, 3f);
            actions.Look(180f, name == "Reading Lamp" ? 40f : 5f);
            for (var i = 0; i < 240; i++) { sweep.Frame = i; host.Step(); }
            long bytes = 0, allocating = 0, flips = 0, shown = 0;
            var was = inventory.Placing!.CanLocate;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                sweep.Frame = 240 + i;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += b;
                if (b > 0) allocating++;
                var now = inventory.Placing!.CanLocate;
                if (now != was) flips++;
                was = now;
                if (inventory.CreatedObject!.ActiveSelf) shown++;
            }
            var ms = sw.Elapsed.TotalMilliseconds / frames;
            if (AdvancedGameManager.Instance!.CurrentMode != Mode.InInventoryLocating) throw new InvalidOperationException("left placement mode");
            results.Add($"placement {name}: frames={frames} alloc_bytes_per_frame={(double)bytes / frames:F1} frames_allocating={allocating} " +
                        $"tint_changes={flips} hologram_shown={shown} frame_mean_ms={ms:F3}");
            inventory.CancelLocating();
            host.Step();
        }
        foreach (var r in results) Console.WriteLine(r);
        return 0;
    }

    // ---- a path across a large town ----

    /// <summary>
    /// A 200 x 200 m town of blocks (buildings 14 m wide with 6 m streets, every third crossing walled off so paths
    /// must go round) baked at the Town's cell size, and paths from one corner to the far one and back: the search
    /// time per path, with the cells it expanded.
    /// </summary>
    public static int Path(string[] args)
    {
        var runs = BenchArgs.Int(args, "--runs", 200);
        using var engine = new Engine();
        var host = new HeadlessHost(engine, Frame);
        var scene = engine.Scenes.CreateEmptyScene("bigtown");
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var blocks = 0;
        for (var bx = 0; bx < 10; bx++)
            for (var bz = 0; bz < 10; bz++)
            {
                var centre = new Vector3(-90f + bx * 20f, 4f, -90f + bz * 20f);
                Box(scene, $"Block{bx}_{bz}", centre, new Vector3(14, 8, 14));
                blocks++;
                // Walls across some streets, so the way is not a straight run.
                if ((bx + 2 * bz) % 3 == 0 && bx < 9) Box(scene, $"Wall{bx}_{bz}", centre + new Vector3(10, 0, 0), new Vector3(6, 3, 1));
            }
        var surface = new SceneObject("Surface");
        surface.AddComponent(new NavMeshSurface { boundsMin = new Vector3(-100, -1, -100), boundsMax = new Vector3(100, 12, 100), cellSize = 0.5f });
        scene.Add(surface);
        var nav = engine.Module<NavigationModule>();
        var bake = Stopwatch.StartNew();
        host.Step();
        var bakeMs = bake.Elapsed.TotalMilliseconds;
        var grid = nav.Grid ?? throw new InvalidOperationException("no grid baked");
        var finder = new NavPathfinder(grid);
        var corners = new List<Vector3>(256);
        var from = new Vector3(-98.5f, 0, -98.5f);
        var to = new Vector3(98.5f, 0, 98.5f);
        var status = finder.FindPath(from, to, corners);
        if (status != NavPathStatus.Complete) throw new InvalidOperationException($"no complete path across ({status})");
        var length = Vector3.Distance(new Vector3(from.X, 0, from.Z), new Vector3(corners[0].X, 0, corners[0].Z));
        for (var i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        var times = new double[runs];
        var sw = new Stopwatch();
        long bytes = 0;
        for (var i = 0; i < runs; i++)
        {
            var (a, b) = i % 2 == 0 ? (from, to) : (to, from);
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            finder.FindPath(a, b, corners);
            times[i] = sw.Elapsed.TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(times);
        Console.WriteLine($"path: 200x200 m, {grid.Width}x{grid.Depth} cells, {blocks} blocks, bake {bakeMs:F0} ms; corner to corner " +
                          $"mean {times.Average():F3} ms, p99 {times[(int)(runs * 0.99)]:F3} ms, max {times[^1]:F3} ms, " +
                          $"expanded {finder.LastExpanded} cells, {corners.Count} corners, {length:F1} m long, alloc_bytes_per_path={(double)bytes / runs:F1}");
        return 0;
    }

    private static void Box(Scene scene, string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new BoxCollider { size = size });
        scene.Add(o);
    }

    // ---- the Town's frame with twenty civilians ----

    /// <summary>
    /// The headless Town with twenty civilians (its twelve and eight copies) strolling by day, then sent home at
    /// once at nightfall (every one asking for a path in the same second): mean and worst frame, managed bytes per
    /// frame, and frames over 4 ms.
    /// </summary>
    public static int TownFrame(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 3600);
        using var store = KeyValueStore.InMemory();
        var (engine, host) = Town(store);
        using var _ = engine;
        var civilians = NPCManager.Instance!.Civilians;
        var parent = civilians[0].Transform.Parent;
        for (var i = civilians.Count; i < 20; i++)
        {
            var copy = engine.Instantiate(civilians[i % 12].SceneObject, parent);
            copy.Name = $"Extra{i}";
            civilians.Add(copy.GetComponent<CivilianController>()!);
        }
        // Out of their doors and walking before anything is measured.
        host.Seconds(30f);
        var day = Measure(host, frames, () => Walking(civilians));
        Console.WriteLine($"town-frame day: {day}");
        // Again, now that every list has grown to what the day needs.
        Console.WriteLine($"town-frame day, second pass: {Measure(host, frames, () => Walking(civilians))}");
        var clock = DayNightManager.Instance!;
        clock.time = clock.sunSetHour * 3600f - 60f;
        var dusk = Measure(host, 60 * 40, () => Walking(civilians));
        Console.WriteLine($"town-frame dusk (all sent home): {dusk}");
        var nav = engine.Module<NavigationModule>();
        Console.WriteLine($"town-frame: {nav.SearchCount} path searches in all");
        if (args.Contains("--bisect"))
        {
            foreach (var root in engine.ActiveScene!.Roots.ToArray())
            {
                if (!root.ActiveSelf) continue;
                root.SetActive(false);
                host.Step();
                long b = 0, f = 0;
                for (var i = 0; i < 1200; i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    host.Step();
                    var d = GC.GetAllocatedBytesForCurrentThread() - before;
                    b += d;
                    if (d > 0) f++;
                }
                Console.WriteLine($"without {root.Name}: {b} bytes in {f} frames");
                root.SetActive(true);
            }
        }
        return 0;
    }

    private static int Walking(List<CivilianController> civilians)
    {
        var n = 0;
        foreach (var c in civilians)
            if (c.SceneObject.ActiveSelf && c.agent is { } a && a.velocity.LengthSquared() > 0.01f) n++;
        return n;
    }

    private static string Measure(HeadlessHost host, int frames, Func<int> walking)
    {
        var times = new double[frames];
        long bytes = 0, allocating = 0, walkers = 0;
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b > 0) allocating++;
            if (i % 60 == 0) walkers += walking();
        }
        var over = times.Count(t => t > 4.0);
        var mean = times.Average();
        Array.Sort(times);
        return $"frames={frames} mean_ms={mean:F3} p99_ms={times[(int)(frames * 0.99)]:F3} max_ms={times[^1]:F3} over_4ms={over} " +
               $"alloc_bytes_per_frame={(double)bytes / frames:F1} frames_allocating={allocating} walking_mean={(double)walkers / ((frames + 59) / 60):F1}";
    }

    private static double Median(List<double> xs)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
