using System.Diagnostics;
using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Storage;
using static Raylib_cs.Raylib;

namespace Larkspan.Bench;

/// <summary>
/// The real Town drawn in a window while the player walks a scripted path and looks around, with frustum culling
/// on and off in alternating blocks of frames of the same walk, so both modes see nearly the same views.
/// Frames step the engine with a fixed 1/60 s so the path does not depend on how fast frames are.
/// </summary>
internal static class TownBench
{
    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 1200);
        var warmup = BenchArgs.Int(args, "--warmup", 120);
        var block = Math.Max(2, BenchArgs.Int(args, "--block", 10));
        var screenshot = BenchArgs.String(args, "--screenshot");

        using var store = KeyValueStore.InMemory();
        var walker = new TownWalker();
        using var game = walker.CreateGame(store, new WindowOptions { VSync = false, Hidden = args.Contains("--hidden") });
        var engine = game.Engine;
        engine.Time.TargetFrameRate = 0;
        var host = (WindowHost)game.Host;
        engine.Scenes.LoadScene("Town");
        var module = engine.Module<RenderModule>();
        var drawers = new List<IWindowDrawer>();
        if (args.Contains("--main-camera-only"))
        {
            // Where the time goes: the main view alone, without the minimap.
            engine.Step(1f / 60f);
            foreach (var c in module.Cameras.ToArray())
                if (c != Camera.Main) c.Enabled = false;
        }

        var on = new Samples(frames);
        var off = new Samples(frames);
        var sw = new Stopwatch();
        var wasEnabled = module.CullingEnabled;
        try
        {
            for (var i = 0; i < warmup + frames; i++)
            {
                var measured = i >= warmup;
                var k = measured ? i - warmup : 0;
                var culling = !measured || (k / block) % 2 == 0;
                module.CullingEnabled = culling;
                walker.Frame = i;
                if (i % 300 == 0 && Camera.Main is { } eye) Console.WriteLine($"frame {i}: eye at {eye.Transform.Position}");
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                Frame(engine, drawers);
                sw.Stop();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // The first frame of a block pays for the switch (its instance arrays were last filled the other way).
                if (!measured || k % block == 0) continue;
                (culling ? on : off).Add(sw.Elapsed.TotalMilliseconds, bytes, module.LastDrawCalls, module.LastVisibleRenderers, module.LastInstances);
            }
            if (screenshot != null)
            {
                module.CullingEnabled = true;
                host.Step(); // the host only takes screenshots of frames it drew itself
                Console.WriteLine($"screenshot {screenshot}: {(host.SaveScreenshot(screenshot) ? "saved" : "FAILED")}");
                // The same frame again without culling: the two pictures should match pixel for pixel.
                module.CullingEnabled = false;
                var unculled = Path.ChangeExtension(screenshot, ".unculled.png");
                Console.WriteLine($"screenshot {unculled}: {(host.SaveScreenshot(unculled) ? "saved" : "FAILED")}");
                Console.WriteLine($"pixels differing between the two: {DifferingPixels(screenshot, unculled)}");
            }
        }
        finally
        {
            module.CullingEnabled = wasEnabled;
        }

        Console.WriteLine($"town: {module.RendererCount} renderers in {module.BatchCount} groups, {module.Lights.Count} lights, {module.Cameras.Count} cameras, " +
                          $"{GetRenderWidth()}x{GetRenderHeight()}, blocks of {block} frames alternating");
        on.Print("culling on ");
        off.Print("culling off");
        Console.WriteLine($"ratio off/on: mean={off.Mean / on.Mean:F2} p99={off.P99 / on.P99:F2}");
        return 0;
    }

    /// <summary>Milliseconds of the last frame spent in the engine step, the 3D draw, the other drawers and the swap.</summary>
    private static double _stepMs, _drawMs, _otherMs, _swapMs;
    private static readonly Stopwatch Part = new();

    /// <summary>One window frame as the host makes it, but with a fixed time step.</summary>
    private static void Frame(Engine engine, List<IWindowDrawer> drawers)
    {
        engine.Input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        Part.Restart();
        engine.Step(1f / 60f);
        _stepMs = Part.Elapsed.TotalMilliseconds;
        if (drawers.Count == 0 || drawers.Count != CountDrawers(engine))
        {
            drawers.Clear();
            foreach (var m in engine.Modules)
                if (m is IWindowDrawer d) drawers.Add(d);
            drawers.Sort(static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
        }
        BeginDrawing();
        _otherMs = 0;
        for (var i = 0; i < drawers.Count; i++)
        {
            Part.Restart();
            drawers[i].Draw();
            // Flush raylib's batch so a drawer's queued 2D work is billed to it, not to the next one.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            if (drawers[i] is RenderModule) _drawMs = Part.Elapsed.TotalMilliseconds;
            else _otherMs += Part.Elapsed.TotalMilliseconds;
        }
        Part.Restart();
        EndDrawing();
        _swapMs = Part.Elapsed.TotalMilliseconds;
    }

    private static int CountDrawers(Engine engine)
    {
        var n = 0;
        var modules = engine.Modules;
        for (var i = 0; i < modules.Count; i++)
            if (modules[i] is IWindowDrawer) n++;
        return n;
    }

    private sealed class Samples
    {
        private readonly List<double> _ms;
        private long _bytes, _allocatingFrames, _drawCalls, _visible, _instances;
        private double _step, _draw, _other, _swap;

        public Samples(int capacity) => _ms = new List<double>(capacity);

        public double Mean { get; private set; }
        public double P99 { get; private set; }

        public void Add(double ms, long bytes, int drawCalls, int visible, int instances)
        {
            _ms.Add(ms);
            _bytes += bytes;
            if (bytes > 0) _allocatingFrames++;
            _drawCalls += drawCalls;
            _visible += visible;
            _instances += instances;
            _step += _stepMs;
            _draw += _drawMs;
            _other += _otherMs;
            _swap += _swapMs;
        }

        public void Print(string label)
        {
            var sorted = _ms.ToArray();
            Array.Sort(sorted);
            var n = Math.Max(1, sorted.Length);
            Mean = sorted.Length == 0 ? 0 : sorted.Average();
            P99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
            Console.WriteLine($"{label}: frames={sorted.Length} mean_ms={Mean:F2} p99_ms={P99:F2} fps={1000.0 / Mean:F1} " +
                              $"draw_calls={(double)_drawCalls / n:F1} visible_renderers={(double)_visible / n:F1} instances={(double)_instances / n:F1} " +
                              $"alloc_bytes_per_frame={(double)_bytes / n:F1} frames_allocating={_allocatingFrames}");
            Console.WriteLine($"{label}  split ms: step={_step / n:F2} draw3d={_draw / n:F2} other_drawers={_other / n:F2} swap={_swap / n:F2}");
        }
    }

    private static unsafe int DifferingPixels(string a, string b)
    {
        var ia = LoadImage(a);
        var ib = LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height) return -1;
            var pa = (byte*)LoadImageColors(ia);
            var pb = (byte*)LoadImageColors(ib);
            var n = 0;
            for (var i = 0; i < ia.Width * ia.Height; i++)
                if (pa[i * 4] != pb[i * 4] || pa[i * 4 + 1] != pb[i * 4 + 1] || pa[i * 4 + 2] != pb[i * 4 + 2]) n++;
            UnloadImageColors((Raylib_cs.Color*)pa);
            UnloadImageColors((Raylib_cs.Color*)pb);
            return n;
        }
        finally
        {
            UnloadImage(ia);
            UnloadImage(ib);
        }
    }
}
