using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// The GPU side of <see cref="RenderModule"/>: shaders, uploaded meshes and textures, and the per-frame draw.
/// Created on the first draw in the window host; never exists headless.
/// </summary>
internal sealed unsafe class WindowRenderer : IDisposable
{
    private const int MaxLights = 8;
    private const int CullFront = 0; // RL_CULL_FACE_FRONT
    private const int CullBack = 1;

    // Tagged with their renderer so a mesh drawn again after the window was re-created is uploaded afresh.
    private sealed class GpuMesh
    {
        public WindowRenderer? Owner;
        public RlMesh Mesh;
    }

    private sealed class GpuTexture
    {
        public WindowRenderer? Owner;
        public Texture2D Texture;
    }

    private sealed class SurfaceShader
    {
        public Shader Shader;
        public RlMaterial Material;
        public int BaseColor, Emission, LitAmount, UvTransform, ViewPos, SunDirection, SunColor, AmbientColor;
        public int LightCount, LightPosRange, LightColorType, LightDirCos, FogMode, FogParams, FogColor;
    }

    private readonly RenderModule _module;
    private readonly SurfaceShader _surface;
    private readonly SurfaceShader _surfaceInstanced;
    private readonly Shader _sky;
    private readonly RlMaterial _skyMaterial;
    private readonly int _skyTop, _skyHorizon, _skyGround, _skyExposure, _skyRotation, _skySunSize, _skyToSun, _skySunTint, _skyFog, _skyStars, _skyViewForward;
    private readonly Mesh _skyMesh = Mesh.Sphere(1f, 24, 16);
    private readonly Mesh _quad = Mesh.Quad();
    private readonly Texture2D _white;
    private readonly Texture _softDot = ProceduralTextures.SoftDot();
    private readonly List<GpuMesh> _uploadedMeshes = new();
    private readonly List<GpuTexture> _uploadedTextures = new();
    private readonly List<Camera> _sortedCameras = new();
    private readonly Light[] _nearLights = new Light[MaxLights];
    private readonly float[] _nearDistances = new float[MaxLights];
    private readonly Vector4[] _lightPosRange = new Vector4[MaxLights];
    private readonly Vector4[] _lightColorType = new Vector4[MaxLights];
    private readonly Vector4[] _lightDirCos = new Vector4[MaxLights];
    private Matrix4x4[] _particleBuffer = new Matrix4x4[256];
    private int _drawCalls;
    private int _instances;
    private int _visible;

    public WindowRenderer(RenderModule module)
    {
        _module = module;
        _surface = LoadSurface("lit surface", instanced: false);
        _surfaceInstanced = LoadSurface("lit surface (instanced)", instanced: true);
        _sky = Load("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, null);
        _skyMaterial = LoadMaterialDefault();
        _skyMaterial.Shader = _sky;
        _skyTop = GetShaderLocation(_sky, "topColor");
        _skyHorizon = GetShaderLocation(_sky, "horizonColor");
        _skyGround = GetShaderLocation(_sky, "groundColor");
        _skyExposure = GetShaderLocation(_sky, "exposure");
        _skyRotation = GetShaderLocation(_sky, "rotation");
        _skySunSize = GetShaderLocation(_sky, "sunSize");
        _skyStars = GetShaderLocation(_sky, "stars");
        _skyToSun = GetShaderLocation(_sky, "toSun");
        _skyViewForward = GetShaderLocation(_sky, "viewForward");
        _skySunTint = GetShaderLocation(_sky, "sunTint");
        _skyFog = GetShaderLocation(_sky, "fogBlend");
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Compiles a shader pair; a compile or link failure is an exception naming the shader.</summary>
    internal static Shader Load(string name, string vertex, string fragment, string? defines)
    {
        var header = "#version 330\n" + (defines ?? "");
        var shader = LoadShaderFromMemory(header + vertex, header + fragment);
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new ShaderCompileException(name);
        return shader;
    }

    /// <summary>The surface shader on its own (the benchmark's bare raylib loop uses the very same program source).</summary>
    internal static Shader LoadSurfaceShader(bool instanced)
    {
        var s = Load(instanced ? "lit surface (instanced)" : "lit surface", ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, instanced ? "#define INSTANCED\n" : null);
        if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    private static SurfaceShader LoadSurface(string name, bool instanced)
    {
        var s = new SurfaceShader { Shader = Load(name, ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, instanced ? "#define INSTANCED\n" : null) };
        if (instanced)
            s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s.Material = LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        var sh = s.Shader;
        s.BaseColor = GetShaderLocation(sh, "baseColor");
        s.Emission = GetShaderLocation(sh, "emission");
        s.LitAmount = GetShaderLocation(sh, "litAmount");
        s.UvTransform = GetShaderLocation(sh, "uvTransform");
        s.ViewPos = GetShaderLocation(sh, "viewPos");
        s.SunDirection = GetShaderLocation(sh, "sunDirection");
        s.SunColor = GetShaderLocation(sh, "sunColor");
        s.AmbientColor = GetShaderLocation(sh, "ambientColor");
        s.LightCount = GetShaderLocation(sh, "lightCount");
        s.LightPosRange = GetShaderLocation(sh, "lightPosRange");
        s.LightColorType = GetShaderLocation(sh, "lightColorType");
        s.LightDirCos = GetShaderLocation(sh, "lightDirCos");
        s.FogMode = GetShaderLocation(sh, "fogMode");
        s.FogParams = GetShaderLocation(sh, "fogParams");
        s.FogColor = GetShaderLocation(sh, "fogColor");
        return s;
    }

    public void Draw()
    {
        _drawCalls = 0;
        _instances = 0;
        _visible = 0;
        _module.RefreshTransforms();

        var cams = _module.Cameras;
        _sortedCameras.Clear();
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            var at = _sortedCameras.Count;
            while (at > 0 && _sortedCameras[at - 1].Depth > c.Depth) at--;
            _sortedCameras.Insert(at, c);
        }

        var screenW = GetRenderWidth();
        var screenH = GetRenderHeight();
        if (_sortedCameras.Count == 0)
        {
            ClearBackground(ToRl(_module.Environment.FogColor));
        }
        foreach (var cam in _sortedCameras) DrawCamera(cam, screenW, screenH);
        Rlgl.Viewport(0, 0, screenW, screenH);
        _module.LastDrawCalls = _drawCalls;
        _module.LastInstances = _instances;
        _module.LastVisibleRenderers = _visible;
    }

    private void DrawCamera(Camera cam, int screenW, int screenH)
    {
        var vx = (int)(cam.ViewportPosition.X * screenW);
        var vy = (int)(cam.ViewportPosition.Y * screenH);
        var vw = Math.Max(1, (int)(cam.ViewportSize.X * screenW));
        var vh = Math.Max(1, (int)(cam.ViewportSize.Y * screenH));
        var full = vx == 0 && vy == 0 && vw == screenW && vh == screenH;

        Rlgl.DrawRenderBatchActive();
        if (!full) BeginScissorMode(vx, screenH - vy - vh, vw, vh);
        var sky = _module.Environment.Skybox;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.DepthOnly:
                ClearDepth();
                break;
            case CameraClearFlags.Skybox when sky != null:
                ClearTo(_module.Environment.FogColor);
                break;
            default:
                ClearTo(cam.BackgroundColor);
                break;
        }

        // The size override keeps the camera's aspect right even before the host updates the input state.
        cam.ScreenSizeOverride = new Vector2(screenW, screenH);
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(vx, vy, vw, vh);
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var frustum = Frustum.FromViewProjection(view * proj);
        _visible += _module.Cull(frustum);
        // The view flips handedness, which turns our outward faces (cross(b - a, c - a) outwards, the same rule
        // the physics uses) clockwise on screen: so GL's "front" is our back, and we cull that instead.
        Rlgl.SetCullFace(CullFront);

        var camPos = cam.Transform.Position;
        var sun = _module.FindSun();
        var lightCount = PickLights(frustum, camPos);
        SetFrameUniforms(_surface, lightCount, camPos, sun);
        SetFrameUniforms(_surfaceInstanced, lightCount, camPos, sun);

        if (cam.ClearFlags == CameraClearFlags.Skybox && sky != null) DrawSky(cam, sky, sun);

        var batches = _module.Batches;
        var overWorld = false;
        for (var i = 0; i < batches.Count; i++)
        {
            if (batches[i].OverWorld) { overWorld |= batches[i].DrawnCount > 0; continue; }
            if (!batches[i].Material.Transparent) DrawBatch(batches[i]);
        }

        Rlgl.DisableBackfaceCulling();
        DrawSprites(cam);
        Rlgl.DisableDepthMask();
        for (var i = 0; i < batches.Count; i++)
            if (batches[i].Material.Transparent && !batches[i].OverWorld) DrawBatch(batches[i]);
        DrawParticles(cam);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        // Hands and tools: the world is done, so they keep only their own depth and never draw inside a wall.
        if (overWorld && cam == _module.MainCamera)
        {
            Rlgl.DrawRenderBatchActive();
            ClearDepth();
            for (var i = 0; i < batches.Count; i++)
                if (batches[i].OverWorld && !batches[i].Material.Transparent) DrawBatch(batches[i]);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < batches.Count; i++)
                if (batches[i].OverWorld && batches[i].Material.Transparent) DrawBatch(batches[i]);
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        EndMode3D();
        if (!full) EndScissorMode();
    }

    private static void ClearTo(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        Rlgl.ClearColor(r, g, b, 255);
        Rlgl.ClearScreenBuffers();
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static void ClearDepth()
    {
        try { GlClear(0x100); } // GL_DEPTH_BUFFER_BIT
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private void SetFrameUniforms(SurfaceShader s, int count, Vector3 camPos, Light? sun)
    {
        var sh = s.Shader;
        SetShaderValue(sh, s.ViewPos, camPos, ShaderUniformDataType.Vec3);
        var sunDir = sun != null ? sun.Transform.Forward : new Vector3(0.3f, -1f, 0.2f);
        var sunCol = sun != null ? Rgb(sun.Color) * MathF.Max(0f, sun.Intensity) : Vector3.Zero;
        SetShaderValue(sh, s.SunDirection, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.SunColor, sunCol, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.AmbientColor, Rgb(_module.Environment.AmbientLight) * MathF.Max(0f, _module.Environment.AmbientIntensity), ShaderUniformDataType.Vec3);

        SetShaderValue(sh, s.LightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (Vector4* p = _lightPosRange) SetShaderValueV(sh, s.LightPosRange, p, ShaderUniformDataType.Vec4, count);
            fixed (Vector4* p = _lightColorType) SetShaderValueV(sh, s.LightColorType, p, ShaderUniformDataType.Vec4, count);
            fixed (Vector4* p = _lightDirCos) SetShaderValueV(sh, s.LightDirCos, p, ShaderUniformDataType.Vec4, count);
        }

        var mode = !_module.Environment.Fog ? 0 : _module.Environment.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        SetShaderValue(sh, s.FogMode, mode, ShaderUniformDataType.Int);
        SetShaderValue(sh, s.FogParams, new Vector4(_module.Environment.FogDensity, _module.Environment.FogStartDistance, _module.Environment.FogEndDistance, 0), ShaderUniformDataType.Vec4);
        SetShaderValue(sh, s.FogColor, Rgb(_module.Environment.FogColor), ShaderUniformDataType.Vec3);
    }

    /// <summary>The light set <paramref name="cam"/> gets (the benchmark's bare loop uses the same).</summary>
    internal int PickLights(Camera cam, out Vector4[] posRange, out Vector4[] colorType, out Vector4[] dirCos)
    {
        var n = PickLights(Frustum.FromCamera(cam), cam.Transform.Position);
        posRange = (Vector4[])_lightPosRange.Clone();
        colorType = (Vector4[])_lightColorType.Clone();
        dirCos = (Vector4[])_lightDirCos.Clone();
        return n;
    }

    /// <summary>The up-to-8 point/spot lights nearest the camera that reach into its view, written into the uniform arrays.</summary>
    private int PickLights(in Frustum frustum, Vector3 camPos)
    {
        var n = _module.PickLights(frustum, camPos, _nearLights, _nearDistances);
        for (var i = 0; i < n; i++)
        {
            var l = _nearLights[i];
            var t = l.Transform;
            _lightPosRange[i] = new Vector4(t.Position, MathF.Max(0.01f, l.Range));
            _lightColorType[i] = new Vector4(Rgb(l.Color) * l.Intensity, l.Type == LightType.Spot ? 1f : 0f);
            _lightDirCos[i] = new Vector4(t.Forward, MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f));
            _nearLights[i] = null!;
        }
        return n;
    }

    private void DrawSky(Camera cam, Material sky, Light? sun)
    {
        SetShaderValue(_sky, _skyTop, Rgb(sky.GetColor("_TopColor")), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyHorizon, Rgb(sky.GetColor("_HorizonColor")), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyGround, Rgb(sky.GetColor("_GroundColor")), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyExposure, sky.GetFloat("_Exposure", 1f), ShaderUniformDataType.Float);
        SetShaderValue(_sky, _skyRotation, sky.GetFloat("_Rotation"), ShaderUniformDataType.Float);
        SetShaderValue(_sky, _skySunSize, sky.GetFloat("_SunSize", 0.04f), ShaderUniformDataType.Float);
        SetShaderValue(_sky, _skyStars, sky.GetFloat("_Stars"), ShaderUniformDataType.Float);
        var toSun = sun != null ? -sun.Transform.Forward : Vector3.UnitY;
        SetShaderValue(_sky, _skyToSun, Vector3.Normalize(toSun), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyViewForward, cam.Transform.Forward, ShaderUniformDataType.Vec3);
        var tint = sun != null ? Rgb(sun.Color) * Math.Clamp(sun.Intensity, 0f, 1.5f) : Vector3.Zero;
        SetShaderValue(_sky, _skySunTint, tint, ShaderUniformDataType.Vec3);
        var fog = _module.Environment.Fog ? new Vector4(Rgb(_module.Environment.FogColor), 1f) : Vector4.Zero;
        SetShaderValue(_sky, _skyFog, fog, ShaderUniformDataType.Vec4);

        var radius = MathF.Max(cam.NearClipPlane * 4f, MathF.Min(cam.FarClipPlane * 0.5f, 500f));
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(Upload(_skyMesh), _skyMaterial, Matrix4x4.Transpose(model));
        _drawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawBatch(RenderModule.Batch batch)
    {
        var total = batch.Members.Count;
        var count = batch.DrawnCount;
        if (count == 0) return;
        var mesh = Upload(batch.Mesh);
        var xf = batch.DrawSource;
        // The shader choice follows the group's size, not what is in view, so a group never flips program as the view turns.
        if (total >= RenderModule.InstancingThreshold)
        {
            var m = Prepare(_surfaceInstanced, batch.Material, batch.Material.Shader == MaterialShader.Lit ? 1f : 0f);
            DrawMeshInstanced(mesh, m, xf, count);
            _drawCalls++;
            _instances += count;
            return;
        }
        var mat = Prepare(_surface, batch.Material, batch.Material.Shader == MaterialShader.Lit ? 1f : 0f);
        for (var i = 0; i < count; i++)
        {
            DrawMesh(mesh, mat, xf[i]);
            _drawCalls++;
            _instances++;
        }
    }

    private RlMaterial Prepare(SurfaceShader s, Material material, float lit)
    {
        var sh = s.Shader;
        SetShaderValue(sh, s.BaseColor, Rgba(material.Color), ShaderUniformDataType.Vec4);
        var emission = material.EmissionEnabled ? Rgb(material.EmissionColor) : Vector3.Zero;
        SetShaderValue(sh, s.Emission, emission, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.LitAmount, lit, ShaderUniformDataType.Float);
        var sc = material.MainTextureScale;
        var off = material.MainTextureOffset;
        SetShaderValue(sh, s.UvTransform, new Vector4(sc.X, sc.Y, off.X, off.Y), ShaderUniformDataType.Vec4);
        var mat = s.Material;
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture != null ? Upload(material.MainTexture) : _white;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        return mat;
    }

    private void DrawSprites(Camera cam)
    {
        var sprites = _module.Sprites;
        if (sprites.Count == 0) return;
        var quad = Upload(_quad);
        var camRot = Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation);
        var s = _surface;
        var mat = s.Material;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sp = sprites[i];
            var t = sp.Transform;
            var scale = t.LossyScale;
            var size = new Vector3(sp.Size.X * (sp.FlipX ? -1f : 1f), sp.Size.Y, 1f);
            var model = sp.Billboard
                ? Matrix4x4.CreateScale(size * new Vector3(scale.X, scale.Y, 1f)) * camRot * Matrix4x4.CreateTranslation(t.Position)
                : Matrix4x4.CreateScale(size) * t.WorldMatrix;
            SetShaderValue(s.Shader, s.BaseColor, Rgba(sp.Color), ShaderUniformDataType.Vec4);
            SetShaderValue(s.Shader, s.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.LitAmount, sp.Lit ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(s.Shader, s.UvTransform, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = sp.Texture != null ? Upload(sp.Texture) : _white;
            DrawMesh(quad, mat, Matrix4x4.Transpose(model));
            _drawCalls++;
        }
    }

    private void DrawParticles(Camera cam)
    {
        var systems = _module.ParticleSystems;
        if (systems.Count == 0) return;
        var quad = Upload(_quad);
        var camRot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var s = _surfaceInstanced;
        for (var k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            var n = ps.ParticleCount;
            if (n == 0) continue;
            if (_particleBuffer.Length < n) _particleBuffer = new Matrix4x4[Math.Max(n, _particleBuffer.Length * 2)];
            var pos = ps.Positions;
            var vel = ps.Velocities;
            for (var i = 0; i < n; i++)
            {
                var size = ps.SizeAt(i);
                Vector3 ax, ay;
                if (ps.VelocityStretch > 0f && vel[i].LengthSquared() > 1e-6f)
                {
                    // Streak along the velocity as seen on screen.
                    var v = vel[i];
                    var len = v.Length();
                    var dir = v / len;
                    var side = Vector3.Cross(dir, fwd);
                    side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : right;
                    ax = side * size;
                    ay = dir * (size + len * ps.VelocityStretch);
                }
                else
                {
                    ax = right * size;
                    ay = up * size;
                }
                var p = pos[i];
                // Row-vector matrix with rows X, Y, Z axes and translation, then transposed for raylib.
                _particleBuffer[i] = new Matrix4x4(
                    ax.X, ay.X, fwd.X, p.X,
                    ax.Y, ay.Y, fwd.Y, p.Y,
                    ax.Z, ay.Z, fwd.Z, p.Z,
                    0, 0, 0, 1);
            }
            SetShaderValue(s.Shader, s.BaseColor, Rgba(ps.StartColor), ShaderUniformDataType.Vec4);
            SetShaderValue(s.Shader, s.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.LitAmount, 0f, ShaderUniformDataType.Float);
            SetShaderValue(s.Shader, s.UvTransform, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            var mat = s.Material;
            var tex = ps.Texture ?? (ps.VelocityStretch > 0f ? null : _softDot);
            mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? Upload(tex) : _white;
            if (ps.Additive) BeginBlendMode(BlendMode.Additive);
            DrawMeshInstanced(quad, mat, _particleBuffer, n);
            if (ps.Additive) EndBlendMode();
            _drawCalls++;
            _instances += n;
        }
    }

    internal RlMesh Upload(Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh g && g.Owner == this && mesh.GpuVersion == mesh.Version) return g.Mesh;
        if (mesh.Gpu is GpuMesh old && old.Owner == this)
        {
            UnloadMesh(old.Mesh);
            _uploadedMeshes.Remove(old);
        }
        var rl = new RlMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        var n = mesh.VertexCount;
        rl.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        rl.Colors = (byte*)MemAlloc((uint)(n * 4));
        rl.Indices = (ushort*)MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            var nn = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
            rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = nn.Z;
            rl.TexCoords[i * 2] = uv.X; rl.TexCoords[i * 2 + 1] = uv.Y;
            var (r, gg, b, a) = mesh.Colors != null ? mesh.Colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            rl.Colors[i * 4] = r; rl.Colors[i * 4 + 1] = gg; rl.Colors[i * 4 + 2] = b; rl.Colors[i * 4 + 3] = a;
        }
        for (var i = 0; i < mesh.Indices.Length; i++) rl.Indices[i] = (ushort)mesh.Indices[i];
        UploadMesh(ref rl, false);
        var gpu = new GpuMesh { Owner = this, Mesh = rl };
        mesh.Gpu = gpu;
        mesh.GpuVersion = mesh.Version;
        _uploadedMeshes.Add(gpu);
        return rl;
    }

    internal Texture2D Upload(Texture texture)
    {
        if (texture.Gpu is GpuTexture t && t.Owner == this && texture.GpuVersion == texture.Version) return t.Texture;
        if (texture.Gpu is GpuTexture old && old.Owner == this)
        {
            UnloadTexture(old.Texture);
            _uploadedTextures.Remove(old);
        }
        Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(image);
        }
        if (texture.Filtered)
        {
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else SetTextureFilter(tex, TextureFilter.Point);
        SetTextureWrap(tex, TextureWrap.Repeat);
        var gpu = new GpuTexture { Owner = this, Texture = tex };
        texture.Gpu = gpu;
        texture.GpuVersion = texture.Version;
        _uploadedTextures.Add(gpu);
        return tex;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    private static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (!IsWindowReady()) return;
        foreach (var m in _uploadedMeshes) UnloadMesh(m.Mesh);
        foreach (var t in _uploadedTextures) UnloadTexture(t.Texture);
        UnloadShader(_surface.Shader);
        UnloadShader(_surfaceInstanced.Shader);
        UnloadShader(_sky);
    }
}
