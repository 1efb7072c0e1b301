using System.Diagnostics;
using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Storage;
using static Raylib_cs.Raylib;

namespace Larkspan.Bench;

/// <summary>
/// The real Town frame in the window against a bare raylib loop drawing the Town's own meshes and transforms
/// (copied out of the loaded scene) with a one-light shader, both along one recorded camera path, in
/// alternating rounds A B A B. Prints wall and CPU time (all threads) per frame, their ratios and spread, and
/// the engine's managed allocations per frame (--alloc-report: each allocating frame, split into the step and each drawer).
/// </summary>
internal static class FrameBench
{
    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 300);
        var rounds = BenchArgs.Int(args, "--rounds", 4);
        var warmup = BenchArgs.Int(args, "--warmup", 240);
        var night = args.Contains("--night");
        var shots = BenchArgs.String(args, "--screenshots");

        using var store = KeyValueStore.InMemory();
        // Built pieces over the shop floor (--pieces) and extra townspeople (--civilians, copies of the Town's own).
        var pieces = BenchArgs.Int(args, "--pieces", 0);
        var civilianCount = BenchArgs.Int(args, "--civilians", 0);
        if (pieces > 0) HeadlessBench.WritePieces(store, pieces);
        var walker = new TownWalker();
        using var game = walker.CreateGame(store, new WindowOptions { VSync = false });
        var engine = game.Engine;
        engine.Time.TargetFrameRate = 0;
        var host = (WindowHost)game.Host;
        // Both sides run with the sound device open, as the game does once its first frame is shown (its mixing thread
        // shares the machine with the rasteriser). Where none opens (no sound card and no null sink) both run without.
        var sound = engine.Module<Larkspan.Platform.Audio.AudioSystem>().EnableDevice();
        engine.Scenes.LoadScene("Town");
        var module = engine.Module<RenderModule>();
        var drawers = new List<IWindowDrawer>();
        engine.Step(1f / 60f);
        if (civilianCount > 0) AddCivilians(engine, civilianCount);
        if (night) SetNight(engine);
        // The weather holds still for a comparable run: dry unless asked for rain.
        if (engine.FindObjectOfType<WeatherManager>() is { } weather)
        {
            weather.weatherChangeInterval = weather.weatherChangeTimer = float.MaxValue;
            if (args.Contains("--rain")) weather.rainParticleSystem?.Play();
            else weather.rainParticleSystem?.Stop();
        }
        // Where the time goes: leave parts of the frame out.
        if (args.Contains("--no-minimap"))
            foreach (var c in module.Cameras.ToArray())
                if (c != Camera.Main) c.Enabled = false;
        if (args.Contains("--no-sky")) RenderSettings.Skybox = null;
        if (args.Contains("--live-map"))
            foreach (var c in module.Cameras) c.BakeStill = false;
        if (args.Contains("--no-lights")) Camera.Main!.PointLights = false;
        var noUi = args.Contains("--no-ui");
        if (args.Contains("--no-ui-cache")) engine.Module<Larkspan.Platform.UI.UiSystem>().CachePanels = false;
        var skipBare = args.Contains("--skip-bare");

        // Walk in: the game settles (night fades in), then the camera poses of the next frames are the path.
        for (var i = 0; i < warmup; i++) { walker.Frame = i; EngineFrame(engine, drawers, null, null, noUi); }
        var path = new (Vector3 Pos, Quaternion Rot)[frames];
        for (var i = 0; i < frames; i++)
        {
            walker.Frame = warmup + i;
            EngineFrame(engine, drawers, null, null, noUi);
            var t = Camera.Main!.Transform;
            path[i] = (t.Position, t.Rotation);
        }

        var cam = Camera.Main!;
        var views = new Matrix4x4[frames];
        var proj = Matrix4x4.Transpose(cam.ProjectionMatrix);
        var eyes = new Vector3[frames];
        for (var i = 0; i < frames; i++)
        {
            cam.Transform.SetPositionAndRotation(path[i].Pos, path[i].Rot);
            views[i] = Matrix4x4.Transpose(cam.ViewMatrix);
            eyes[i] = path[i].Pos;
        }
        var town = TownExport.From(module);
        // --bare-unblended: the bare loop also draws its opaque parts with blending off, as the engine does.
        using var bare = new BareTown(town) { OpaqueUnblended = args.Contains("--bare-unblended") };

        StepMs = DrawMs = 0;
        _timing = true;
        BareTown.SubmitMs = 0;
        var engineRounds = new List<Round>();
        var bareRounds = new List<Round>();
        var proc = Process.GetCurrentProcess();
        var sw = new Stopwatch();
        long allocated = 0, allocatingFrames = 0;
        var report = args.Contains("--alloc-report");
        for (var r = 0; r < rounds; r++)
        {
            // A: the engine, the camera put on the path after each step.
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            sw.Restart();
            for (var i = 0; i < frames; i++)
            {
                walker.Frame = warmup + frames + r * frames + i;
                var before = GC.GetAllocatedBytesForCurrentThread();
                EngineFrame(engine, drawers, path[i], null, noUi);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                if (bytes > 0) allocatingFrames++;
                if (report && bytes > 0)
                {
                    Console.WriteLine($"frame {r}:{i} allocated {bytes} B: step {StepBytes}" +
                                      string.Concat(drawers.Select((d, k) => DrawBytes[k] > 0 ? $", {d.GetType().Name} {DrawBytes[k]}" : "")));
                }
            }
            sw.Stop();
            proc.Refresh();
            engineRounds.Add(new Round(sw.Elapsed.TotalMilliseconds / frames, (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames));

            // B: the bare loop along the same views (left out to profile the engine alone).
            if (skipBare) { bareRounds.Add(new Round(1, 1)); continue; }
            proc.Refresh();
            cpu0 = proc.TotalProcessorTime;
            sw.Restart();
            for (var i = 0; i < frames; i++) bare.Frame(views[i], proj, eyes[i]);
            sw.Stop();
            proc.Refresh();
            bareRounds.Add(new Round(sw.Elapsed.TotalMilliseconds / frames, (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames));
        }

        _timing = false;
        if (shots != null)
        {
            Directory.CreateDirectory(shots);
            var tag = night ? "night" : "day";
            foreach (var i in new[] { 0, frames / 2, frames - 1 })
            {
                EngineFrame(engine, drawers, path[i], Path.Combine(shots, $"engine-{tag}-{i}.png"));
                bare.Frame(views[i], proj, eyes[i], Path.Combine(shots, $"bare-{tag}-{i}.png"));
            }
        }

        Console.WriteLine($"town ({(night ? "night, lamps on" : "day")}{(pieces > 0 ? $", {pieces} pieces" : "")}, {NPCManager.Instance!.Civilians.Count} civilians): {module.RendererCount} renderers in {module.BatchCount} groups, " +
                          $"{town.Triangles} triangles, {CountLights(module)} point/spot lights on, {module.Cameras.Count} cameras, " +
                          $"{GetRenderWidth()}x{GetRenderHeight()}, {Environment.ProcessorCount} cpus, sound device {(sound ? "open" : "not open")}{(Larkspan.Platform.Audio.MixerHook.SampleRate > 0 ? $" (mixer paced, {Larkspan.Platform.Audio.MixerHook.SampleRate} Hz)" : "")}, {rounds} rounds of {frames} frames");
        for (var r = 0; r < rounds; r++)
            Console.WriteLine($"round {r + 1}: engine wall={engineRounds[r].Wall:F2} cpu={engineRounds[r].Cpu:F2}  bare wall={bareRounds[r].Wall:F2} cpu={bareRounds[r].Cpu:F2}  " +
                              $"ratio wall={engineRounds[r].Wall / bareRounds[r].Wall:F2} cpu={engineRounds[r].Cpu / bareRounds[r].Cpu:F2}");
        var wallRatios = engineRounds.Zip(bareRounds, (a, b) => a.Wall / b.Wall).ToArray();
        var cpuRatios = engineRounds.Zip(bareRounds, (a, b) => a.Cpu / b.Cpu).ToArray();
        Console.WriteLine($"engine: wall_ms={engineRounds.Average(x => x.Wall):F2} cpu_ms={engineRounds.Average(x => x.Cpu):F2} " +
                          $"alloc_bytes_per_frame={(double)allocated / (rounds * frames):F1} frames_allocating={allocatingFrames} draw_calls={module.LastDrawCalls}");
        Console.WriteLine($"engine main thread per frame: step_ms={StepMs / (rounds * frames):F2} draw_submit_ms={DrawMs / (rounds * frames):F2} (the rest is the swap waiting for the rasteriser)");
        var drawerLine = "";
        for (var i = 0; i < drawers.Count && i < DrawerMs.Length; i++)
            drawerLine += $" {drawers[i].GetType().Name}={(DrawerMs[i] - (i > 0 ? DrawerMs[i - 1] : 0)) / (rounds * frames):F2}";
        Console.WriteLine($"submit per drawer (ms):{drawerLine}; bare submit_ms={BareTown.SubmitMs / (rounds * frames):F2}");
        if (module.Gpu is { } gpu)
            Console.WriteLine("draws per point-light count (last frame): " + string.Join(", ", LightPicker.VariantSizes.Select((n, i) => $"{n}: {gpu.VariantDraws[i]}")) + $"; reading the ground light map: {gpu.GroundDraws}");
        foreach (var l in module.Lights)
            if (l.Type != LightType.Directional && l.Intensity > 0f && args.Contains("--list-lights")) Console.WriteLine($"  light {l.SceneObject.Path} range {l.Range} at {l.Transform.Position}");
        if (args.Contains("--list-draws"))
            foreach (var b in module.Batches)
                for (var i = 0; i < b.Members.Count; i++)
                {
                    if (!b.Visible[i] || b.Material.Shader != MaterialShader.Lit) continue;
                    var sp = b.Spheres[i];
                    var n = 0;
                    foreach (var l in module.Lights)
                        if (l.Type != LightType.Directional && l.IsActiveAndEnabled && l.Intensity > 0f && !l.HasRoom &&
                            Vector3.Distance(l.Transform.Position, new Vector3(sp.X, sp.Y, sp.Z)) < l.Range + sp.W) n++;
                    if (n >= 2) Console.WriteLine($"  draw {b.Members[i].SceneObject.Path} mesh {b.Mesh.Name} size {b.Mesh.BoundsSize} radius {sp.W:F1} lights {n}");
                }
        Console.WriteLine($"bare:   wall_ms={bareRounds.Average(x => x.Wall):F2} cpu_ms={bareRounds.Average(x => x.Cpu):F2}");
        Console.WriteLine($"ratio:  wall={wallRatios.Average():F2} ({wallRatios.Min():F2}-{wallRatios.Max():F2}) cpu={cpuRatios.Average():F2} ({cpuRatios.Min():F2}-{cpuRatios.Max():F2})");
        return 0;
    }

    private static double StepMs, DrawMs;
    // Main-thread submit time per window drawer over the timed rounds.
    private static readonly double[] DrawerMs = new double[16];
    private static bool _timing;
    // What the last frame's step and each window drawer allocated (--alloc-report).
    private static long StepBytes;
    /// <summary>
    /// Indexed by position in the sorted drawers list; EngineFrame does not record drawers past the
    /// sixteenth.
    /// </summary>
    private static readonly long[] DrawBytes = new long[16];

    private readonly record struct Round(double Wall, double Cpu);

    private static int CountLights(RenderModule module)
    {
        var n = 0;
        foreach (var l in module.Lights)
            if (l.Type != LightType.Directional && l.Intensity > 0f) n++;
        return n;
    }

    internal static void AddCivilians(Engine engine, int count)
    {
        var civilians = NPCManager.Instance!.Civilians;
        var parent = civilians[0].Transform.Parent;
        var own = civilians.Count;
        for (var i = civilians.Count; i < count; i++)
        {
            var copy = engine.Instantiate(civilians[i % own].SceneObject, parent);
            copy.Name = $"Extra{i}";
            civilians.Add(copy.GetComponent<CivilianController>()!);
        }
    }

    /// <summary>Late evening: the clock's own step switches the lamps and windows on and fades the sky.</summary>
    private static void SetNight(Engine engine)
    {
        DayNightManager.Instance!.time = 22f * 3600f;
    }

    /// <summary>One window frame as the host makes it, with a fixed time step; the main camera optionally put at a pose.</summary>
    private static void EngineFrame(Engine engine, List<IWindowDrawer> drawers, (Vector3 Pos, Quaternion Rot)? pose, string? screenshot = null, bool only3d = false)
    {
        engine.Input.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        var t0 = Stopwatch.GetTimestamp();
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(1f / 60f);
        var t1 = Stopwatch.GetTimestamp();
        StepBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        if (pose is { } p) Camera.Main!.Transform.SetPositionAndRotation(p.Pos, p.Rot);
        if (drawers.Count == 0)
        {
            foreach (var m in engine.Modules)
                if (m is IWindowDrawer d && (!only3d || d is RenderModule)) drawers.Add(d);
            drawers.Sort(static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
        }
        BeginDrawing();
        for (var i = 0; i < drawers.Count; i++)
        {
            var d0 = GC.GetAllocatedBytesForCurrentThread();
            drawers[i].Draw();
            var d1 = GC.GetAllocatedBytesForCurrentThread() - d0;
            if (i < DrawBytes.Length) DrawBytes[i] = d1;
            if (_timing && i < DrawerMs.Length) DrawerMs[i] += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var t2 = Stopwatch.GetTimestamp();
        StepMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        DrawMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        if (screenshot != null)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            ExportImage(image, Path.GetFullPath(screenshot));
            UnloadImage(image);
        }
        EndDrawing();
    }
}
