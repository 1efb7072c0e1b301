/*
 * Times WindowHost.Step against BareLoop.Frame in the same window, so the closing ratio shows what
 * the engine adds to the raw draw calls. Run builds the town, warms it up and only then creates
 * BareLoop, which needs a GPU side that exists and copies the batches, matrices, lights and sky as
 * they are at that moment. Next it measures step and draw apart from each other, then alternates
 * rounds of engine and bare frames. BareLoop never steps the scene, so it repeats one fixed
 * picture while the engine's scene moves on.
 */
using System.Diagnostics;
using System.Numerics;
using Larkspan.Demo;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Larkspan.Bench;

/// <summary>
/// Frame time of the town demo through the engine next to a bare raylib loop that draws the same GPU meshes
/// with the same shaders and the same instancing, interleaved in rounds so both see the same machine state.
/// Prints mean and p99 frame time and managed bytes allocated per engine frame.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        var frames = BenchArgs.Int(args, "--frames", 300);
        var rounds = BenchArgs.Int(args, "--rounds", 3);
        var warmup = BenchArgs.Int(args, "--warmup", 60);
        var screenshot = BenchArgs.String(args, "--screenshot");

        using var engine = new Engine(1);
        // No frame cap here and no VSync below, so a frame's time is work and not waiting for the
        // display.
        engine.Time.TargetFrameRate = 0;
        using var host = new WindowHost(engine, new WindowOptions { VSync = false });
        TownDemo.Build(engine);
        // These switches must act before BareLoop is built, because it reads the skybox and the
        // batches once, in its constructor.
        if (args.Contains("--no-sky")) RenderSettings.Skybox = null;
        if (args.Contains("--no-particles")) engine.FindObjectOfType<ParticleSystem>()!.SceneObject.SetActive(false);
        var module = engine.Module<RenderModule>();
        host.Run(warmup);
        if (screenshot != null)
        {
            var ok = host.SaveScreenshot(screenshot);
            Console.WriteLine($"screenshot {screenshot}: {(ok ? "saved" : "FAILED")}");
            // With --frames 0 the command is only a screenshot tool and its exit code tells
            // whether saving worked; otherwise a failed screenshot is just printed.
            if (frames == 0) return ok ? 0 : 1;
        }

        var bare = new BareLoop(engine, module);
        // Where the managed allocations of a frame come from: the engine step or the draw.
        var stepBefore = GC.GetAllocatedBytesForCurrentThread();
        var stepClock = Stopwatch.StartNew();
        // Steps without drawing, for one second of game time, so the bytes counted belong to the
        // step alone.
        for (var i = 0; i < 60; i++) engine.Step(1f / 60f);
        var stepMs = stepClock.Elapsed.TotalMilliseconds / 60.0;
        var stepAlloc = (GC.GetAllocatedBytesForCurrentThread() - stepBefore) / 60.0;
        var drawBefore = GC.GetAllocatedBytesForCurrentThread();
        // Draws the unchanged scene without stepping it. BeginDrawing and EndDrawing have to
        // surround Draw, so their bytes are in the figure too.
        for (var i = 0; i < 60; i++) { BeginDrawing(); module.Draw(); EndDrawing(); }
        var drawAlloc = (GC.GetAllocatedBytesForCurrentThread() - drawBefore) / 60.0;
        Console.WriteLine($"engine step alone: mean_ms={stepMs:F3} alloc_bytes_per_frame={stepAlloc:F1}; draw alone: alloc_bytes_per_frame={drawAlloc:F1}");

        // Full capacity up front, 900 entries by default, keeps the list from growing inside the
        // measured loop and adding its own bytes to the engine's.
        var engineTimes = new List<double>(frames * rounds);
        var bareTimes = new List<double>(frames * rounds);
        long allocated = 0;
        var sw = new Stopwatch();
        for (var r = 0; r < rounds; r++)
        {
            // Read around the engine loop only, so nothing the bare loop allocates gets into the
            // sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                sw.Restart();
                host.Step();
                engineTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (var i = 0; i < frames; i++)
            {
                sw.Restart();
                bare.Frame();
                bareTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        var (em, ep) = Stats(engineTimes);
        var (bm, bp) = Stats(bareTimes);
        Console.WriteLine($"scene: {module.RendererCount} renderers in {module.BatchCount} groups, {module.LastDrawCalls} draw calls, {module.Lights.Count} lights");
        Console.WriteLine($"engine: frames={engineTimes.Count} mean_ms={em:F2} p99_ms={ep:F2} alloc_bytes_per_frame={(double)allocated / engineTimes.Count:F1}");
        Console.WriteLine($"raylib: frames={bareTimes.Count} mean_ms={bm:F2} p99_ms={bp:F2}");
        // 1.00 means the engine costs the same as the bare loop, and 1.50 means its frames take
        // half as long again.
        Console.WriteLine($"ratio: mean={em / bm:F2} p99={ep / bp:F2}");
        return 0;
    }

    /// <summary>
    /// Sorts a copy and takes the entry at 99 percent of the length: of 900 times that is index
    /// 891, with 8 slower ones above it. The list must not be empty, since Average throws on an
    /// empty array.
    /// </summary>
    private static (double Mean, double P99) Stats(List<double> times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        var mean = sorted.Average();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        return (mean, p99);
    }

    /// <summary>The same draws with raylib calls only: matrices, uniforms and instancing set up once.</summary>
    private sealed unsafe class BareLoop
    {
        /// <summary>
        /// One engine batch flattened for drawing: mesh, texture, uniform values and the world
        /// matrices, already transposed for raylib.
        /// </summary>
        private readonly struct Group
        {
            public Group(Raylib_cs.Mesh mesh, Texture2D texture, Vector4 color, Vector3 emission, float lit, Vector4 uv, Matrix4x4[] xf, int count, bool transparent)
            {
                Mesh = mesh; Texture = texture; Color = color; Emission = emission; Lit = lit; Uv = uv; Transforms = xf; Count = count; Transparent = transparent;
            }

            public readonly Raylib_cs.Mesh Mesh;
            public readonly Texture2D Texture;
            public readonly Vector4 Color;
            public readonly Vector3 Emission;
            public readonly float Lit;
            public readonly Vector4 Uv;
            public readonly Matrix4x4[] Transforms;
            public readonly int Count;
            public readonly bool Transparent;
        }

        private readonly Shader _plain;
        private readonly Shader _instanced;
        private readonly Raylib_cs.Material _plainMat;
        private readonly Raylib_cs.Material _instMat;
        private readonly Group[] _groups;
        private readonly Matrix4x4 _view;
        private readonly Matrix4x4 _proj;
        /// <summary>
        /// Uniform locations belong to one shader program, so the plain and the instanced shader
        /// have a table each, both in the order set by Locations.
        /// </summary>
        private readonly int[] _locPlain;
        private readonly int[] _locInst;
        private readonly Shader _sky;
        private readonly Raylib_cs.Material _skyMat;
        private readonly Raylib_cs.Mesh _skyMesh;
        private readonly Matrix4x4 _skyModel;
        private readonly bool _drawSky;

        /// <summary>
        /// Does the costly setup once so that Frame only draws. It needs a main camera, a sun and
        /// an engine that has drawn before.
        /// </summary>
        public BareLoop(Engine engine, RenderModule module)
        {
            var gpu = module.Gpu ?? throw new InvalidOperationException("draw the engine once first");
            _plain = WindowRenderer.LoadSurfaceShader(false);
            _instanced = WindowRenderer.LoadSurfaceShader(true);
            // Each shader gets a material of its own, so Frame can switch between them without
            // changing a material's shader.
            _plainMat = LoadMaterialDefault();
            _plainMat.Shader = _plain;
            _instMat = LoadMaterialDefault();
            _instMat.Shader = _instanced;
            _locPlain = Locations(_plain);
            _locInst = Locations(_instanced);

            var cam = Camera.Main!;
            var sky = RenderSettings.Skybox;
            // Decided once; a skybox changed later has no effect on the bare loop.
            _drawSky = sky != null;
            _sky = WindowRenderer.Load("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, $"#define CLOUD_PERIOD {ShaderSources.CloudPeriod:0.0}\n");
            _skyMat = LoadMaterialDefault();
            _skyMat.Shader = _sky;
            _skyMesh = gpu.Upload(Larkspan.Platform.Rendering.Mesh.Sphere(1f, 24, 16));
            // The radius is half the far plane but at most 500: a far plane of 300 gives 150, one
            // of 2000 gives 500. Scaling comes before the move to the camera, or the position
            // would be scaled as well.
            _skyModel = Matrix4x4.Transpose(Matrix4x4.CreateScale(MathF.Min(cam.FarClipPlane * 0.5f, 500f)) * Matrix4x4.CreateTranslation(cam.Transform.Position));
            if (sky != null)
            {
                static Vector3 V(Larkspan.Platform.Core.Color c) => new(c.R, c.G, c.B);
                var sunL = module.FindSun();
                SetShaderValue(_sky, GetShaderLocation(_sky, "topColor"), V(sky.GetColor("_TopColor")), ShaderUniformDataType.Vec3);
                SetShaderValue(_sky, GetShaderLocation(_sky, "horizonColor"), V(sky.GetColor("_HorizonColor")), ShaderUniformDataType.Vec3);
                SetShaderValue(_sky, GetShaderLocation(_sky, "groundColor"), V(sky.GetColor("_GroundColor")), ShaderUniformDataType.Vec3);
                SetShaderValue(_sky, GetShaderLocation(_sky, "exposure"), 1f, ShaderUniformDataType.Float);
                SetShaderValue(_sky, GetShaderLocation(_sky, "sunSize"), 0.04f, ShaderUniformDataType.Float);
                // The shader wants the direction towards the sun, so the light's forward is
                // negated: a light shining straight down gives straight up. Without a sun it is up
                // with a black tint.
                SetShaderValue(_sky, GetShaderLocation(_sky, "toSun"), sunL != null ? -sunL.Transform.Forward : Vector3.UnitY, ShaderUniformDataType.Vec3);
                SetShaderValue(_sky, GetShaderLocation(_sky, "sunTint"), sunL != null ? V(sunL.Color) : Vector3.Zero, ShaderUniformDataType.Vec3);
                SetShaderValue(_sky, GetShaderLocation(_sky, "fogBlend"), new Vector4(V(RenderSettings.FogColor), 1f), ShaderUniformDataType.Vec4);
            }
            // System.Numerics matrices are written for row vectors and raylib expects the
            // transposed layout, so the view, the projection and the models are all turned.
            _view = Matrix4x4.Transpose(cam.ViewMatrix);
            _proj = Matrix4x4.Transpose(cam.ProjectionMatrix);
            // Wraps raylib's built-in white pixel, so a batch without a main texture still binds a
            // valid one.
            var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

            var list = new List<Group>();
            foreach (var b in module.Batches)
            {
                var m = b.Material;
                var xf = new Matrix4x4[b.Members.Count];
                // Copies the matrices, so objects that move in later engine steps stay where they
                // were for the bare loop.
                for (var i = 0; i < xf.Length; i++) xf[i] = Matrix4x4.Transpose(b.Members[i].Transform.WorldMatrix);
                list.Add(new Group(gpu.Upload(b.Mesh), m.MainTexture != null ? gpu.Upload(m.MainTexture) : white,
                    new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A),
                    m.EmissionEnabled ? new Vector3(m.EmissionColor.R, m.EmissionColor.G, m.EmissionColor.B) : Vector3.Zero,
                    m.Shader == MaterialShader.Lit ? 1f : 0f, new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y),
                    xf, xf.Length, m.Transparent));
            }
            _groups = list.ToArray();

            // Frame uniforms as the engine set them for this camera: copy the light set once.
            var sun = module.FindSun()!;
            // Uniform values are stored per program and last between frames, so setting them here
            // for both shaders spares Frame the work.
            foreach (var (s, loc) in new[] { (_plain, _locPlain), (_instanced, _locInst) })
            {
                SetShaderValue(s, loc[4], cam.Transform.Position, ShaderUniformDataType.Vec3);
                SetShaderValue(s, loc[5], sun.Transform.Forward, ShaderUniformDataType.Vec3);
                SetShaderValue(s, loc[6], new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity, ShaderUniformDataType.Vec3);
                var a = RenderSettings.AmbientLight;
                SetShaderValue(s, loc[7], new Vector3(a.R, a.G, a.B) * RenderSettings.AmbientIntensity, ShaderUniformDataType.Vec3);
                var count = gpu.PickLights(cam, out var posRange, out var colorType, out var dirCos);
                // The arrays are pinned while raylib reads them through a pointer. All three are
                // sent with posRange's length, so they must hold at least that many entries.
                fixed (Vector4* p = posRange) SetShaderValueV(s, GetShaderLocation(s, "lightPosRange"), p, ShaderUniformDataType.Vec4, posRange.Length);
                fixed (Vector4* p = colorType) SetShaderValueV(s, GetShaderLocation(s, "lightColorType"), p, ShaderUniformDataType.Vec4, posRange.Length);
                fixed (Vector4* p = dirCos) SetShaderValueV(s, GetShaderLocation(s, "lightDirCos"), p, ShaderUniformDataType.Vec4, posRange.Length);
                SetShaderValue(s, loc[10], WindowRenderer.FogParams(module.Environment), ShaderUniformDataType.Vec4);
                var f = RenderSettings.FogColor;
                SetShaderValue(s, loc[11], new Vector3(f.R, f.G, f.B), ShaderUniformDataType.Vec3);
            }
        }

        /// <summary>
        /// The order is a contract with the numeric indices used above and in Frame: 0 to 3 change
        /// per batch, the others belong to the camera, light and fog. The -1 keeps slot 8 occupied
        /// so that fogParams stays at 10 and fogColor at 11.
        /// </summary>
        private static int[] Locations(Shader s) => new[]
        {
            GetShaderLocation(s, "baseColor"), GetShaderLocation(s, "emission"), GetShaderLocation(s, "litAmount"), GetShaderLocation(s, "uvTransform"),
            GetShaderLocation(s, "viewPos"), GetShaderLocation(s, "sunDirection"), GetShaderLocation(s, "sunColor"), GetShaderLocation(s, "ambientColor"),
            -1, GetShaderLocation(s, "fogLinear"), GetShaderLocation(s, "fogParams"), GetShaderLocation(s, "fogColor"),
        };

        public void Frame()
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(220, 205, 185, 255));
            // Called for the 3D state it sets up; the matrices it derives from this camera are
            // replaced by the next two lines, so its 60 degrees never reach the picture.
            BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(_proj);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.SetCullFace(0); // our outward faces are GL's back faces, as in the engine
            if (_drawSky)
            {
                // The sky goes first and writes no depth, so its sphere can't hide geometry that
                // lies farther out. Culling is off because the camera is inside the sphere. Both
                // states must be back on before the groups are drawn.
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                DrawMesh(_skyMesh, _skyMat, _skyModel);
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
            }
            for (var i = 0; i < _groups.Length; i++)
            {
                // A reference avoids copying this large struct for each group.
                ref readonly var g = ref _groups[i];
                // Uses the engine's own threshold, so both sides choose instancing for the same
                // batch sizes; smaller groups cost one draw call per member.
                var inst = g.Count >= RenderModule.InstancingThreshold;
                var s = inst ? _instanced : _plain;
                var loc = inst ? _locInst : _locPlain;
                var mat = inst ? _instMat : _plainMat;
                SetShaderValue(s, loc[0], g.Color, ShaderUniformDataType.Vec4);
                SetShaderValue(s, loc[1], g.Emission, ShaderUniformDataType.Vec3);
                SetShaderValue(s, loc[2], g.Lit, ShaderUniformDataType.Float);
                SetShaderValue(s, loc[3], g.Uv, ShaderUniformDataType.Vec4);
                // mat is a copy of the struct, but Maps is a pointer, so this writes to the shared
                // material. It has to be set for each group, or the last group's texture would
                // carry over.
                mat.Maps[0].Texture = g.Texture;
                if (inst) DrawMeshInstanced(g.Mesh, mat, g.Transforms, g.Count);
                else for (var k = 0; k < g.Count; k++) DrawMesh(g.Mesh, mat, g.Transforms[k]);
            }
            // Puts back-face culling in place again, because the engine draws in the same context
            // in the next round.
            Rlgl.SetCullFace(1);
            EndMode3D();
            EndDrawing();
        }
    }
}
