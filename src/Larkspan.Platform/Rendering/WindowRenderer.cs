using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Larkspan.Platform.Core.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Transform = Larkspan.Platform.Core.Transform;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// The GPU side of <see cref="RenderModule"/>: shaders, uploaded meshes and textures, and the per-frame draw.
/// Created on the first draw in the window host; never exists headless.
/// </summary>
internal sealed unsafe class WindowRenderer : IDisposable
{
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

    /// <summary>
    /// A camera drawn into its own smaller picture, stretched into its viewport and redrawn every few frames. The
    /// window shows a plain copy of the picture, taken at the start of the frame after each redraw: software GL makes a
    /// frame that reads a render target wait for everything queued before it, a whole view's shading each time.
    /// </summary>
    private sealed class Offscreen
    {
        public WindowRenderer? Owner;
        public RenderTexture2D Target;
        public Texture2D Shown;
        /// <summary>
        /// Fresh means Target was redrawn and not yet copied to Shown. HasPicture turns true at the
        /// first copy; until then DrawCamera leaves the camera's viewport untouched.
        /// </summary>
        public bool Fresh, HasPicture;
        public int Width, Height;
        /// <summary>
        /// One below the maximum, so the first increment in RedrawOffscreen can't overflow and yet
        /// exceeds or equals the camera's interval: a new picture is drawn at the first chance.
        /// </summary>
        public int Age = int.MaxValue - 1;
    }

    /// <summary>
    /// A map camera's top-down picture of what stands still (see <see cref="Camera.BakeStill"/>): drawn into a render
    /// target, copied to a plain texture at the next frame's start (as offscreen views are), and shown under the live
    /// draw as one flat quad below everything.
    /// </summary>
    private sealed class Baked
    {
        public WindowRenderer? Owner;
        public readonly Offscreen Picture = new();
        public readonly Mesh Quad = new("baked map", new Vector3[4], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], new Vector2[4], [0, 1, 2, 0, 2, 3]);
        public Matrix4x4 QuadTransform;
        public int StillVersion = -1;
        public Vector3 SunDirection, SunColor, Ambient;
        public float MetresPerPixel;
        public int FramesSince = int.MaxValue / 2;
    }

    private sealed class SurfaceShader
    {
        public Shader Shader;
        public RlMaterial Material;
        public int Lights;
        public bool Ground, Textured, FogLinear;
        public int FrameStamp = -1;
        public ulong LastMask;
        public int BaseColor, Emission, LitAmount, SunAmount, UvTransform, ViewPos, SunDirection, SunColor, AmbientColor;
        public int LightPosRange, LightColorType, LightDirCos, FogParams, FogColor, GroundRect;
    }

    private readonly RenderModule _module;
    // Per light count: plain or instanced, reading the ground light map or not, with spot cones or not, textured or
    // not, linear fog or the exponential forms, lit on both sides or one.
    private readonly SurfaceShader?[] _variants = new SurfaceShader?[LightPicker.VariantSizes.Length * 64];
    private readonly GroundLightMap _ground = new();
    private Texture2D _groundTexture;
    private int _groundVersion;
    private readonly LightPicker _picker = new();
    private sealed class SkyShader
    {
        public Shader Shader;
        public RlMaterial Material;
        public int Top, Horizon, Ground, Exposure, Rotation, ToSun, SunTint, Fog, DiscEdge, ViewForward, ToSunTurned, DiscColor;
    }

    // With the sun's disc or not, with clouds or not: compiled on first use.
    private readonly SkyShader?[] _skies = new SkyShader?[4];
    private Shader _starShader;
    private RlMaterial _starMaterial;
    private int _starsLoc, _starFogLoc;
    private Mesh[]? _starField;
    // Rings fine enough at the horizon that the gradient and the fog band, worked out per vertex, show no steps. In
    // slices by azimuth, so the slices behind the view are neither shaded per vertex nor clipped (on the main thread
    // on software GL).
    // Each slice whole, and in two parts: down to the horizon's fog band, and below it. Below the band the sky is its
    // ground colour times the exposure, black at night: then the view is cleared to black and only the upper parts
    // are drawn (the ground covers most of the lower ones, and software GL still depth-tests every pixel of what it covers).
    private const int SkySectors = 8;
    private const int SkyRings = 32;
    private const float SkyFogBand = 0.22f;
    private static readonly int SkyBandEnd = BandEndRing();
    private readonly Mesh[] _skySectors = MakeSkySectors(0, SkyRings);
    private readonly Mesh[] _skyAboveBandEnd = MakeSkySectors(0, SkyBandEnd);
    // Where the exposure leaves the whole gradient black (night) only the fog band has colour: the rest is the clear.
    private readonly Mesh[] _skyFogBand = MakeSkySectors(BandStartRing(), SkyBandEnd);
    private bool _skyBlackBelow;
    private bool _skyBlackAbove;
    private Texture? _clouds;
    private readonly Mesh _quad = Mesh.Quad();
    private readonly Texture2D _white;
    private readonly Texture _softDot = ProceduralTextures.SoftDot();
    private readonly List<GpuMesh> _uploadedMeshes = new();
    private readonly List<GpuTexture> _uploadedTextures = new();
    private readonly List<Offscreen> _offscreens = new();
    private readonly List<Camera> _sortedCameras = new();
    private readonly Vector4[] _lightPosRange = new Vector4[LightPicker.MaxPerDraw];
    private readonly Vector4[] _lightColorType = new Vector4[LightPicker.MaxPerDraw];
    private readonly Vector4[] _lightDirCos = new Vector4[LightPicker.MaxPerDraw];
    private int[] _order = new int[64];
    private float[] _orderKeys = new float[64];
    private ulong[] _masks = new ulong[64];
    private int[] _members = new int[64];
    private int[] _runEnds = new int[64];
    private ulong[] _runMasks = new ulong[64];
    private Matrix4x4[] _runTransforms = new Matrix4x4[64];
    private Matrix4x4[] _particleBuffer = new Matrix4x4[256];
    private Light? _sun;
    private Vector3 _camPos;
    private Vector3 _ambientFloor;
    private bool _viewFog = true;
    private bool _fogLinear;
    private const int WarmFrames = 3;
    private int _framesDrawn;
    private int _stamp;
    private int _drawCalls;
    private int _instances;
    private int _visible;

    public WindowRenderer(RenderModule module)
    {
        _module = module;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Draws per light-count variant of the surface shader in the last frame (index as in <see cref="LightPicker.VariantSizes"/>).</summary>
    internal int[] VariantDraws { get; } = new int[LightPicker.VariantSizes.Length];

    /// <summary>Draws in the last frame that read the ground light map.</summary>
    internal int GroundDraws { get; private set; }

    /// <summary>Compiles a shader pair; a compile or link failure is an exception naming the shader.</summary>
    internal static Shader Load(string name, string vertex, string fragment, string? defines)
    {
        // GLSL wants the version line before anything else, so the sources carry none and the
        // defines go in right after it.
        var header = "#version 330\n" + (defines ?? "");
        var shader = LoadShaderFromMemory(header + vertex, header + fragment);
        // raylib hands back its default shader when compiling or linking fails, and that one
        // passes the validity test; comparing ids catches it.
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new ShaderCompileException(name);
        return shader;
    }

    private static string Defines(int lights, bool instanced, bool ground = false, bool spots = true, bool textured = true, bool fogLinear = false, bool oneSided = false) =>
        $"#define POINT_LIGHTS {lights}\n" + (instanced ? "#define INSTANCED\n" : "") + (spots ? "#define SPOT_LIGHTS\n" : "") +
        (ground ? $"#define GROUND_MAP\n#define GROUND_RANGE {GroundLightMap.Range:0.0###}\n" : "") +
        (textured ? "#define TEXTURED\n" : "") + (fogLinear ? "#define FOG_LINEAR\n" : "") + (oneSided ? "#define ONE_SIDED\n" : "");

    /// <summary>The surface shader with eight point lights on its own (the render benchmark's bare loop uses the very same program source).</summary>
    internal static Shader LoadSurfaceShader(bool instanced)
    {
        var s = Load(instanced ? "lit surface (instanced)" : "lit surface", ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, Defines(LightPicker.MaxPerDraw, instanced));
        // DrawMeshInstanced takes the attribute location of the per-instance matrix from the
        // MatrixModel slot, so that slot must name the attribute here and not the matModel
        // uniform, which the instanced source doesn't use. LoadSurface does the same.
        if (instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    private static SurfaceShader LoadSurface(int lights, bool instanced, bool ground, bool spots, bool textured, bool fogLinear, bool oneSided)
    {
        var name = $"lit surface, {lights} point lights{(spots ? " with spots" : "")}{(instanced ? ", instanced" : "")}{(ground ? ", ground light map" : "")}" +
                   $"{(textured ? ", textured" : "")}{(fogLinear ? ", linear fog" : "")}{(oneSided ? ", one-sided" : "")}";
        var s = new SurfaceShader
        {
            Lights = lights,
            Ground = ground,
            Textured = textured,
            FogLinear = fogLinear,
            Shader = Load(name, ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, Defines(lights, instanced, ground, spots, textured, fogLinear, oneSided)),
        };
        if (instanced)
            s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s.Material = LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        var sh = s.Shader;
        s.BaseColor = GetShaderLocation(sh, "baseColor");
        s.Emission = GetShaderLocation(sh, "emission");
        s.LitAmount = GetShaderLocation(sh, "litAmount");
        s.SunAmount = GetShaderLocation(sh, "sunAmount");
        s.UvTransform = GetShaderLocation(sh, "uvTransform");
        s.ViewPos = GetShaderLocation(sh, "viewPos");
        s.SunDirection = GetShaderLocation(sh, "sunDirection");
        s.SunColor = GetShaderLocation(sh, "sunColor");
        s.AmbientColor = GetShaderLocation(sh, "ambientColor");
        s.LightPosRange = GetShaderLocation(sh, "lightPosRange");
        s.LightColorType = GetShaderLocation(sh, "lightColorType");
        s.LightDirCos = GetShaderLocation(sh, "lightDirCos");
        s.FogParams = GetShaderLocation(sh, "fogParams");
        s.FogColor = GetShaderLocation(sh, "fogColor");
        if (ground)
        {
            // The light map rides in the material's second map slot.
            sh.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(sh, "groundLight");
            s.GroundRect = GetShaderLocation(sh, "groundRect");
        }
        return s;
    }

    /// <summary>
    /// The surface shader for a draw's light mask, compiled on first use, with this view's frame uniforms set.
    /// One-sided for draws whose back faces are culled (opaque materials).
    /// </summary>
    private SurfaceShader Surface(ulong mask, bool instanced, bool textured, bool oneSided = false)
    {
        var variant = LightPicker.VariantFor(mask);
        var ground = (mask & LightPicker.GroundBit) != 0;
        var spots = variant > 0 && (mask & _picker.Spots) != 0;
        var fogLinear = _fogLinear;
        var index = variant * 64 + (oneSided ? 32 : 0) + (instanced ? 1 : 0) + (ground ? 2 : 0) + (spots ? 4 : 0) + (fogLinear ? 16 : 0);
        // The first frames draw untextured materials with the textured program (over a white texture, the same
        // picture): every program compiled then delays the first frame shown; the cheaper one follows a frame later.
        if (!textured && _variants[index] == null && _framesDrawn < WarmFrames) textured = true;
        ref var slot = ref _variants[index + (textured ? 8 : 0)];
        slot ??= LoadSurface(LightPicker.VariantSizes[variant], instanced, ground, spots, textured, fogLinear, oneSided);
        var s = slot;
        if (s.FrameStamp != _stamp)
        {
            s.FrameStamp = _stamp;
            s.LastMask = ulong.MaxValue;
            SetFrameUniforms(s);
        }
        VariantDraws[variant]++;
        if (ground) GroundDraws++;
        return s;
    }

    public void Draw()
    {
        _framesDrawn++;
        _drawCalls = 0;
        _instances = 0;
        _visible = 0;
        Array.Clear(VariantDraws);
        GroundDraws = 0;
        _module.RefreshTransforms();
        UpdateGroundMap();

        _module.PublishUiPictures();
        for (var i = 0; i < _offscreens.Count; i++)
            if (_offscreens[i].Fresh) Publish(_offscreens[i]);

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
        // Pictures drawn off screen are redrawn after the window's views have shown the last ones: software GL
        // makes a read of a picture still being drawn wait for it, and by the next frame this one is long done.
        foreach (var cam in _sortedCameras)
            if (DrawsOffscreen(cam)) RedrawOffscreen(cam, screenW, screenH);
        Rlgl.Viewport(0, 0, screenW, screenH);
        _module.LastDrawCalls = _drawCalls;
        _module.LastInstances = _instances;
        _module.LastVisibleRenderers = _visible;
    }

    private void UpdateGroundMap()
    {
        _ground.Update(_module.Lights, _module.Environment.GroundLevel);
        // An inactive map leaves the old texture in place; DrawView tests Active before letting a
        // draw read it. The version is stored only past this point, so a change made while
        // inactive still goes up once the map is active.
        if (_ground.Version == _groundVersion || !_ground.Active) return;
        _groundVersion = _ground.Version;
        fixed (byte* p = _ground.Pixels)
        {
            // Same size: overwrite the pixels in place. Filter and wrap stay with the texture, so
            // returning before they are set below is right.
            if (_groundTexture.Id != 0 && _groundTexture.Width == _ground.Width && _groundTexture.Height == _ground.Height)
            {
                UpdateTexture(_groundTexture, p);
                return;
            }
            if (_groundTexture.Id != 0) UnloadTexture(_groundTexture);
            // The image only borrows the pinned pixels of _ground, so it is valid inside the fixed
            // block and must not be passed to UnloadImage.
            var image = new Image { Data = p, Width = _ground.Width, Height = _ground.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _groundTexture = LoadTextureFromImage(image);
        }
        SetTextureFilter(_groundTexture, TextureFilter.Bilinear);
        // Clamped, so a position past the map's edge reads the edge texel and not the lamps of the
        // opposite side.
        SetTextureWrap(_groundTexture, TextureWrap.Clamp);
    }

    private static bool DrawsOffscreen(Camera cam) => cam.RenderScale < 1f || cam.RedrawInterval > 1;

    /// <summary>
    /// Turns viewport fractions into pixels, with Y counted from the bottom as GL does. Position
    /// 0.5 and size 0.5 on 1280 pixels give X 640 and W 640. Sizes are at least 1, so no empty
    /// render target or zero aspect can arise.
    /// </summary>
    private static (int X, int Y, int W, int H) ViewportOf(Camera cam, int screenW, int screenH) =>
        ((int)(cam.ViewportPosition.X * screenW), (int)(cam.ViewportPosition.Y * screenH),
         Math.Max(1, (int)(cam.ViewportSize.X * screenW)), Math.Max(1, (int)(cam.ViewportSize.Y * screenH)));

    private void RedrawOffscreen(Camera cam, int screenW, int screenH)
    {
        var (_, _, vw, vh) = ViewportOf(cam, screenW, screenH);
        var baked = cam.BakeStill && cam.Orthographic ? BakeFor(cam, vh) : null;
        var scale = Math.Clamp(cam.RenderScale, 0.05f, 1f);
        var w = Math.Max(1, (int)MathF.Round(vw * scale));
        var h = Math.Max(1, (int)MathF.Round(vh * scale));
        var target = OffscreenFor(cam, w, h);
        target.Age++;
        if (target.Age < Math.Max(1, cam.RedrawInterval)) return;
        target.Age = 0;
        // The size override keeps the camera's aspect right even before the host updates the input state.
        cam.ScreenSizeOverride = new Vector2(screenW, screenH);
        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(target.Target);
        DrawView(cam, 0, 0, w, h, baked);
        EndTextureMode();
        target.Fresh = true;
    }

    /// <summary>Bakes again what a map camera shows still when that has changed, at most every half second; null until there is a picture.</summary>
    private Baked? BakeFor(Camera cam, int pictureHeight)
    {
        if (cam.Baked is not Baked b || b.Owner != this)
        {
            b = new Baked { Owner = this };
            b.Picture.Owner = this;
            cam.Baked = b;
        }
        b.FramesSince++;
        var sun = _module.FindSun();
        var env = _module.Environment;
        var sunDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Zero;
        var sunCol = sun != null ? Rgb(sun.Color) * MathF.Max(0f, sun.Intensity) : Vector3.Zero;
        var ambient = Vector3.Max(Rgb(env.AmbientLight) * MathF.Max(0f, env.AmbientIntensity), Rgb(cam.AmbientFloor));
        var wanted = 2f * cam.OrthographicSize / Math.Max(1, (int)(pictureHeight * Math.Clamp(cam.RenderScale, 0.05f, 1f)));
        var stale = b.StillVersion != _module.StillVersion || Vector3.Dot(sunDir, b.SunDirection) < 0.9995f ||
                    MaxDiff(sunCol, b.SunColor) > 0.01f || MaxDiff(ambient, b.Ambient) > 0.01f || wanted < b.MetresPerPixel * 0.99f;
        if (stale && (b.FramesSince >= 30 || !b.Picture.HasPicture && !b.Picture.Fresh))
        {
            b.FramesSince = 0;
            b.StillVersion = _module.StillVersion;
            b.SunDirection = sunDir;
            b.SunColor = sunCol;
            b.Ambient = ambient;
            Bake(cam, b, wanted * 0.5f);
        }
        return b.Picture.HasPicture ? b : null;
    }

    private static float MaxDiff(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    /// <summary>Draws what stands still, straight down over its whole extent, at <paramref name="metresPerPixel"/> (coarser if that would exceed 2048 pixels).</summary>
    private void Bake(Camera cam, Baked b, float metresPerPixel)
    {
        _module.RefreshTransforms();
        var (rect, low, high) = _module.StillBounds();
        if (rect.X > rect.Z) return;
        var sizeX = rect.Z - rect.X;
        var sizeZ = rect.W - rect.Y;
        metresPerPixel = MathF.Max(metresPerPixel, MathF.Max(sizeX, sizeZ) / 2048f);
        b.MetresPerPixel = metresPerPixel * 2f;
        var w = Math.Max(1, (int)MathF.Ceiling(sizeX / metresPerPixel));
        var h = Math.Max(1, (int)MathF.Ceiling(sizeZ / metresPerPixel));
        var o = b.Picture;
        if (o.Width != w || o.Height != h || o.Target.Id == 0)
        {
            if (o.Target.Id != 0) Unload(o);
            o.Target = LoadRenderTexture(w, h);
            var blank = GenImageColor(w, h, RlColor.Blank);
            o.Shown = LoadTextureFromImage(blank);
            UnloadImage(blank);
            SetTextureFilter(o.Shown, TextureFilter.Bilinear);
            o.Width = w;
            o.Height = h;
            o.HasPicture = false;
            if (!_offscreens.Contains(o)) _offscreens.Add(o);
        }
        // Straight down from above the highest point, north (+Z) up, as a map camera with no heading sees it.
        var centre = new Vector3((rect.X + rect.Z) * 0.5f, high + 10f, (rect.Y + rect.W) * 0.5f);
        var halfX = sizeX * 0.5f;
        var halfZ = sizeZ * 0.5f;
        var view = Camera.ViewFrom(centre, Transform.FromEuler(new Vector3(90f, 0f, 0f)));
        var proj = Camera.OrthographicProjection(halfX, halfZ, 1f, high - low + 20f);
        // The quad under the live draw: its corners' places in the picture are their viewport points.
        var vp = view * proj;
        var quad = b.Quad;
        Span<Vector3> corners = [new Vector3(rect.X, 0, rect.Y), new Vector3(rect.Z, 0, rect.Y), new Vector3(rect.Z, 0, rect.W), new Vector3(rect.X, 0, rect.W)];
        var moved = false;
        for (var i = 0; i < 4; i++)
        {
            var clip = Vector4.Transform(new Vector4(corners[i].X, centre.Y - 1f, corners[i].Z, 1f), vp);
            var uv = new Vector2((clip.X / clip.W + 1f) * 0.5f, (clip.Y / clip.W + 1f) * 0.5f);
            moved |= quad.Positions[i] != corners[i] || quad.Uvs[i] != uv;
            quad.Positions[i] = corners[i];
            quad.Uvs[i] = uv;
        }
        // Uploaded again only when the still things' extent changed.
        if (moved) quad.MarkChanged();
        b.QuadTransform = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, low - 1f, 0f));
        var pose = new ViewPose(view, proj, centre, MinPixelRadius(cam, h, halfZ), 0f, RenderModule.Motion.Still);
        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(o.Target);
        DrawView(cam, 0, 0, w, h, pose, null);
        EndTextureMode();
        o.Fresh = true;
    }

    /// <summary>The baked picture as a flat unlit quad under everything the view draws live.</summary>
    private void DrawBaked(Baked b)
    {
        var s = Surface(0UL, false, true);
        var sh = s.Shader;
        SetShaderValue(sh, s.BaseColor, Vector4.One, ShaderUniformDataType.Vec4);
        SetShaderValue(sh, s.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.LitAmount, 0f, ShaderUniformDataType.Float);
        SetShaderValue(sh, s.UvTransform, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        var mat = s.Material;
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = b.Picture.Shown;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        Rlgl.DisableBackfaceCulling();
        DrawMesh(Upload(b.Quad), mat, b.QuadTransform);
        Rlgl.EnableBackfaceCulling();
        _drawCalls++;
    }

    private static float MinPixelRadius(Camera cam, int pixelHeight, float halfHeight) =>
        cam.MinPixelSize <= 0f ? 0f : cam.MinPixelSize * 0.5f / pixelHeight * 2f * halfHeight;

    /// <summary>Where a view looks from and what it draws.</summary>
    private readonly record struct ViewPose(Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye, float MinRadius, float PerDistance, RenderModule.Motion Motion);

    private void DrawView(Camera cam, int vx, int vy, int vw, int vh, Baked? baked = null)
    {
        var (minRadius, perDistance) = cam.SmallCull(vh);
        var pose = new ViewPose(cam.ViewMatrix, cam.ProjectionMatrix, cam.Transform.Position, minRadius, perDistance,
            baked != null ? RenderModule.Motion.Moving : RenderModule.Motion.All);
        DrawView(cam, vx, vy, vw, vh, pose, baked);
    }

    private void DrawCamera(Camera cam, int screenW, int screenH)
    {
        var (vx, vy, vw, vh) = ViewportOf(cam, screenW, screenH);
        if (DrawsOffscreen(cam))
        {
            // Nothing to show yet, or the picture was made by another renderer, whose texture ids
            // mean nothing here. RedrawOffscreen makes a new one later in the frame.
            if (cam.Offscreen is not Offscreen { HasPicture: true } target || target.Owner != this) return;
            // Render targets are stored bottom row first: flip while stretching the picture into the viewport.
            DrawTexturePro(target.Shown, new Rectangle(0, 0, target.Width, -target.Height), new Rectangle(vx, screenH - vy - vh, vw, vh), Vector2.Zero, 0f, RlColor.White);
            // DrawTexturePro only queues its quad, while a following view clears and draws meshes
            // at once; without the flush the picture would land on top of cameras meant to cover
            // it.
            Rlgl.DrawRenderBatchActive();
            return;
        }
        cam.ScreenSizeOverride = new Vector2(screenW, screenH);
        // A viewport confines drawing but not clearing. For a partial view the scissor keeps
        // DrawView's clear off the other cameras' areas.
        var full = vx == 0 && vy == 0 && vw == screenW && vh == screenH;
        Rlgl.DrawRenderBatchActive();
        // raylib counts scissor rows from the top, hence the flip: the bottom half of a 720-pixel
        // window, vy 0 and vh 360, starts at 720 - 0 - 360 = 360.
        if (!full) BeginScissorMode(vx, screenH - vy - vh, vw, vh);
        DrawView(cam, vx, vy, vw, vh);
        if (!full) EndScissorMode();
    }

    private Offscreen OffscreenFor(Camera cam, int w, int h)
    {
        // Only a picture of this renderer is reused or unloaded. After a size change the new one
        // has no content, so the camera shows nothing until its first redraw is published.
        if (cam.Offscreen is Offscreen o && o.Owner == this)
        {
            if (o.Width == w && o.Height == h) return o;
            Unload(o);
            _offscreens.Remove(o);
        }
        var target = LoadRenderTexture(w, h);
        // The blank image just gives Shown its size and RGBA8 format, which must match the render
        // target's because Publish overwrites the pixels without converting them.
        var blank = GenImageColor(w, h, RlColor.Blank);
        var shown = LoadTextureFromImage(blank);
        UnloadImage(blank);
        SetTextureFilter(shown, TextureFilter.Bilinear);
        var made = new Offscreen { Owner = this, Target = target, Shown = shown, Width = w, Height = h };
        cam.Offscreen = made;
        _offscreens.Add(made);
        return made;
    }

    /// <summary>Copies a redrawn picture into the texture the window shows (at the frame's start, when nothing is queued to wait for).</summary>
    private static void Publish(Offscreen o)
    {
        // Goes through main memory: read back, upload, free. Rows keep the target's bottom-first
        // order, which DrawCamera undoes when it draws the picture.
        var image = LoadImageFromTexture(o.Target.Texture);
        UpdateTexture(o.Shown, image.Data);
        UnloadImage(image);
        o.Fresh = false;
        o.HasPicture = true;
    }

    private static void Unload(Offscreen o)
    {
        UnloadRenderTexture(o.Target);
        UnloadTexture(o.Shown);
    }

    private void DrawView(Camera cam, int vx, int vy, int vw, int vh, in ViewPose pose, Baked? baked)
    {
        _stamp++;
        var sky = _module.Environment.Skybox;
        _sun = _module.FindSun();
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.DepthOnly:
                ClearDepth();
                break;
            case CameraClearFlags.Skybox when sky != null:
                _skyBlackBelow = SkyBlackBelowBand(sky, _sun);
                _skyBlackAbove = _skyBlackBelow && SkyBlackAboveBand(sky, _sun);
                ClearTo(_skyBlackBelow ? Color.Black : _module.Environment.FogColor);
                break;
            default:
                ClearTo(cam.BackgroundColor);
                break;
        }

        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.Viewport(vx, vy, vw, vh);
        var view = pose.View;
        var proj = pose.Projection;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var frustum = Frustum.FromViewProjection(view * proj);
        _visible += _module.Cull(frustum, pose.Eye, pose.MinRadius, pose.PerDistance, pose.Motion);
        // The view flips handedness, which turns our outward faces (cross(b - a, c - a) outwards, the same rule
        // the physics uses) clockwise on screen: so GL's "front" is our back, and we cull that instead.
        Rlgl.SetCullFace(CullFront);

        _camPos = pose.Eye;
        _ambientFloor = Rgb(cam.AmbientFloor);
        _viewFog = cam.Fog;
        _fogLinear = _viewFog && _module.Environment.Fog && _module.Environment.FogMode == FogMode.Linear;
        _picker.Begin(_module, frustum, _camPos, cam.PointLights);
        _picker.GroundMap = cam.PointLights && _ground.Active && _groundTexture.Id != 0;
        _picker.GroundLevel = _ground.Level;

        var batches = _module.Batches;
        var overWorld = false;
        for (var i = 0; i < batches.Count; i++)
            if (batches[i].OverWorld) overWorld |= batches[i].DrawnCount > 0;
        // Opaque groups nearest first: software GL shades a block only where it passes the depth test, so what a
        // near wall hides is never shaded.
        if (_order.Length < batches.Count)
        {
            _order = new int[batches.Count * 2];
            _orderKeys = new float[batches.Count * 2];
        }
        if (baked != null) DrawBaked(baked);
        var order = RenderModule.OpaqueNearestFirst(batches, _camPos, _order, _orderKeys);
        // Opaque surfaces and the sky write alpha 1 and cover what lies behind: blending would only make software
        // GL read back every pixel it shades.
        Rlgl.DisableColorBlend();
        for (var i = 0; i < order; i++) DrawBatch(batches[_order[i]]);

        // The sky goes behind everything: drawn on the far plane once the opaque scene has filled the depth.
        if (cam.ClearFlags == CameraClearFlags.Skybox && sky != null) DrawSky(cam, sky, _sun, frustum, pose.Eye == cam.Transform.Position);
        Rlgl.EnableColorBlend();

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
    }

    private static void ClearTo(Color c)
    {
        // Alpha is forced to opaque, so cleared areas of an off-screen picture don't blend with
        // the window when it is stretched into place.
        var (r, g, b, _) = c.ToBytes();
        Rlgl.ClearColor(r, g, b, 255);
        Rlgl.ClearScreenBuffers();
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static void ClearDepth()
    {
        // Called directly because Rlgl.ClearScreenBuffers wipes colour as well. Where the library
        // or its entry point can't be found, depth stays as it was and the frame goes on.
        try { GlClear(0x100); } // GL_DEPTH_BUFFER_BIT
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private void SetFrameUniforms(SurfaceShader s)
    {
        var sh = s.Shader;
        var sun = _sun;
        SetShaderValue(sh, s.ViewPos, _camPos, ShaderUniformDataType.Vec3);
        var sunDir = sun != null ? sun.Transform.Forward : new Vector3(0.3f, -1f, 0.2f);
        var sunCol = sun != null ? Rgb(sun.Color) * MathF.Max(0f, sun.Intensity) : Vector3.Zero;
        SetShaderValue(sh, s.SunDirection, Vector3.Normalize(sunDir), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.SunColor, sunCol, ShaderUniformDataType.Vec3);
        var env = _module.Environment;
        var ambient = Rgb(env.AmbientLight) * MathF.Max(0f, env.AmbientIntensity);
        SetShaderValue(sh, s.AmbientColor, Vector3.Max(ambient, _ambientFloor), ShaderUniformDataType.Vec3);

        var fog = env.Fog && _viewFog;
        // A linear-fog variant given no fog ramps from 0 to 0.
        SetShaderValue(sh, s.FogParams, fog ? FogParams(env) : Vector4.Zero, ShaderUniformDataType.Vec4);
        SetShaderValue(sh, s.FogColor, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        if (s.Ground) SetShaderValue(sh, s.GroundRect, _ground.Rect, ShaderUniformDataType.Vec4);
    }

    /// <summary>The surface shader's fog terms: (a, b) of 1 - exp(-(a + b d) d), and scale and offset of the linear ramp.</summary>
    internal static Vector4 FogParams(RenderEnvironment env)
    {
        if (!env.Fog) return Vector4.Zero;
        var d = env.FogDensity;
        switch (env.FogMode)
        {
            case FogMode.Linear:
                // Start 20 and end 200 give span 180, so scale 1/180 and offset -20/180; at
                // distance 110 the fog is 0.611 - 0.111 = 0.5. If the end isn't beyond the start,
                // the minimum span turns the ramp into a sharp edge and avoids dividing by zero.
                var span = MathF.Max(env.FogEndDistance - env.FogStartDistance, 1e-3f);
                return new Vector4(0f, 0f, 1f / span, -env.FogStartDistance / span);
            case FogMode.Exponential:
                return new Vector4(d, 0f, 0f, 0f);
            default:
                // Squared exponential: density 0.012 gives b = 0.000144, and at distance 100 the
                // fog is 1 - exp(-1.44), about 0.76.
                return new Vector4(0f, d * d, 0f, 0f);
        }
    }

    /// <summary>Uploads the lights of <paramref name="mask"/> unless the shader has them already in this view.</summary>
    private void SetLights(SurfaceShader s, ulong mask)
    {
        // Call after Surface, which clears LastMask when a new view begins. Neighbouring draws
        // with the same lamps then cost no upload.
        if (s.Lights == 0 || s.LastMask == mask) return;
        s.LastMask = mask;
        _picker.Fill(mask, s.Lights, _lightPosRange, _lightColorType, _lightDirCos);
        var sh = s.Shader;
        fixed (Vector4* p = _lightPosRange) SetShaderValueV(sh, s.LightPosRange, p, ShaderUniformDataType.Vec4, s.Lights);
        fixed (Vector4* p = _lightColorType) SetShaderValueV(sh, s.LightColorType, p, ShaderUniformDataType.Vec4, s.Lights);
        fixed (Vector4* p = _lightDirCos) SetShaderValueV(sh, s.LightDirCos, p, ShaderUniformDataType.Vec4, s.Lights);
    }

    /// <summary>The eight lights nearest <paramref name="cam"/> that reach into its view, as the 8-light shader takes them (render benchmark).</summary>
    internal int PickLights(Camera cam, out Vector4[] posRange, out Vector4[] colorType, out Vector4[] dirCos)
    {
        // Restarts the shared picker for this camera, so it must not be called in the middle of a
        // view; DrawView starts it again for itself.
        _picker.Begin(_module, Frustum.FromCamera(cam), cam.Transform.Position, true);
        var n = Math.Min(LightPicker.MaxPerDraw, _picker.Count);
        // Sets the lowest n bits: n = 3 gives binary 111. 64 is handled apart because C# takes a
        // ulong shift count modulo 64, and 1UL << 64 would be 1, leaving an empty mask.
        var mask = n == 64 ? ulong.MaxValue : (1UL << n) - 1;
        posRange = new Vector4[LightPicker.MaxPerDraw];
        colorType = new Vector4[LightPicker.MaxPerDraw];
        dirCos = new Vector4[LightPicker.MaxPerDraw];
        _picker.Fill(mask, LightPicker.MaxPerDraw, posRange, colorType, dirCos);
        return n;
    }

    private SkyShader Sky(bool disc, bool clouds)
    {
        ref var slot = ref _skies[(disc ? 1 : 0) + (clouds ? 2 : 0)];
        if (slot != null) return slot;
        var defines = SkyDefines + (disc ? "#define SUN_DISC\n" : "") + (clouds ? "#define CLOUDS\n" : "");
        var sh = Load($"sky{(clouds ? ", clouds" : "")}{(disc ? ", sun disc" : "")}", ShaderSources.SkyVertex, ShaderSources.SkyFragment, defines);
        var s = new SkyShader
        {
            Shader = sh,
            Material = LoadMaterialDefault(),
            Top = GetShaderLocation(sh, "topColor"),
            Horizon = GetShaderLocation(sh, "horizonColor"),
            Ground = GetShaderLocation(sh, "groundColor"),
            Exposure = GetShaderLocation(sh, "exposure"),
            Rotation = GetShaderLocation(sh, "rotation"),
            ToSun = GetShaderLocation(sh, "toSun"),
            SunTint = GetShaderLocation(sh, "sunTint"),
            Fog = GetShaderLocation(sh, "fogBlend"),
            DiscEdge = GetShaderLocation(sh, "discEdge"),
            ViewForward = GetShaderLocation(sh, "viewForward"),
            ToSunTurned = GetShaderLocation(sh, "toSunTurned"),
            DiscColor = GetShaderLocation(sh, "discColor"),
        };
        s.Material.Shader = sh;
        slot = s;
        return s;
    }

    private void DrawSky(Camera cam, Material sky, Light? sun, in Frustum frustum, bool cullSlices)
    {
        if (_clouds == null)
        {
            _clouds = (_module.Engine.GetService<Hosts.StartupDevices>()?.Clouds)?.GetAwaiter().GetResult() ?? SkyClouds.Generate();
            // One mip level per pixel, not a blend of two: a trilinear read was the sky's largest cost on software GL.
            SetTextureFilter(Upload(_clouds), TextureFilter.Bilinear);
        }
        var exposure = sky.GetFloat("_Exposure", 1f);
        var turn = sky.GetFloat("_Rotation") * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(turn);
        var stars = sky.GetFloat("_Stars");
        var toSun = Vector3.Normalize(sun != null ? -sun.Transform.Forward : Vector3.UnitY);
        var tint = sun != null ? Rgb(sun.Color) * Math.Clamp(sun.Intensity, 0f, 1.5f) : Vector3.Zero;
        var fogOn = _module.Environment.Fog;

        // The sun's disc is measured on the view plane; the variant without it serves where it cannot show (off
        // the view, or too dim to see).
        var forward = cam.Transform.Forward;
        var size = MathF.Max(sky.GetFloat("_SunSize", 0.04f), 0f);
        var outer = MathF.Sqrt(size * 0.12f);
        var horizonFog = 1f - Smoothstep(0f, SkyFogBand, MathF.Abs(toSun.Y));
        var discColor = tint * (1.5f * MathF.Max(exposure, 0f) * (1f - (fogOn ? 0.8f : 0f) * horizonFog));
        var sf = Vector3.Dot(toSun, forward);
        var corner = MathF.Tan(cam.FieldOfView * MathF.PI / 360f) * MathF.Sqrt(1f + cam.Aspect * cam.Aspect);
        var disc = sf > 1e-3f && outer > 0f && MathF.Max(discColor.X, MathF.Max(discColor.Y, discColor.Z)) > 1f / 1024f &&
                   (toSun / sf - forward).Length() < corner * 1.05f + outer;
        // A cloud adds at most its share (0.55) of the exposure to a pixel: below half a step of 8-bit colour it
        // cannot show, and the variant without the cloud read serves (the night's sky, whose exposure falls to zero).
        var s = Sky(disc, exposure * 0.55f >= 0.5f / 255f);
        var sh = s.Shader;
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = Upload(_clouds);
        SetShaderValue(sh, s.Top, Rgb(sky.GetColor("_TopColor")), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.Horizon, Rgb(sky.GetColor("_HorizonColor")), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.Ground, Rgb(sky.GetColor("_GroundColor")), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.Exposure, exposure, ShaderUniformDataType.Float);
        SetShaderValue(sh, s.Rotation, new Vector2(cos, sin), ShaderUniformDataType.Vec2);
        SetShaderValue(sh, s.ToSun, toSun, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.SunTint, tint, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.Fog, fogOn ? new Vector4(Rgb(_module.Environment.FogColor), 1f) : Vector4.Zero, ShaderUniformDataType.Vec4);
        if (disc)
        {
            SetShaderValue(sh, s.DiscEdge, new Vector2(MathF.Sqrt(size * 0.1f), outer), ShaderUniformDataType.Vec2);
            SetShaderValue(sh, s.ViewForward, Turn(forward, cos, sin), ShaderUniformDataType.Vec3);
            SetShaderValue(sh, s.ToSunTurned, Turn(toSun, cos, sin), ShaderUniformDataType.Vec3);
            SetShaderValue(sh, s.DiscColor, discColor, ShaderUniformDataType.Vec3);
        }

        // Inside the far plane (drawn on it by the shader), so a slice shows where its own box meets the view.
        var radius = MathF.Max(cam.NearClipPlane * 4f, MathF.Min(cam.FarClipPlane * 0.5f, 500f));
        var eye = cam.Transform.Position;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // A black gradient with no fog leaves nothing of the dome to draw.
        if (!_skyBlackAbove || fogOn)
            DrawSkySlices(_skyBlackAbove ? _skyFogBand : _skyBlackBelow ? _skyAboveBandEnd : _skySectors, s.Material, model, frustum, eye, radius, cullSlices);
        if (stars > 0f) DrawStars(stars, fogOn, turn, frustum, eye, radius, cullSlices);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static readonly string SkyDefines = $"#define CLOUD_PERIOD {ShaderSources.CloudPeriod:0.0###}\n#define FOG_BAND {SkyFogBand:0.0###}\n";

    // The stars, added over the sky on the far plane: turned against the dome's turn, so they sit where the dome's
    // turned directions put them.
    private void DrawStars(float stars, bool fogOn, float turn, in Frustum frustum, Vector3 eye, float radius, bool cull)
    {
        if (_starField == null)
        {
            _starShader = Load("stars", ShaderSources.StarVertex, ShaderSources.StarFragment, SkyDefines);
            _starMaterial = LoadMaterialDefault();
            _starMaterial.Shader = _starShader;
            _starsLoc = GetShaderLocation(_starShader, "stars");
            _starFogLoc = GetShaderLocation(_starShader, "fogAmount");
            _starField = new Mesh[SkySectors];
            for (var i = 0; i < _starField.Length; i++) _starField[i] = Mesh.StarField(StarCount, StarSize, seed: 7, i, SkySectors);
        }
        SetShaderValue(_starShader, _starsLoc, stars, ShaderUniformDataType.Float);
        SetShaderValue(_starShader, _starFogLoc, fogOn ? 1f : 0f, ShaderUniformDataType.Float);
        var unturn = Matrix4x4.CreateRotationY(-turn);
        var model = Matrix4x4.Transpose(unturn * Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        Rlgl.EnableColorBlend();
        BeginBlendMode(BlendMode.Additive);
        // Slices by azimuth as the dome's, so those behind the view are neither shaded per vertex nor clipped.
        foreach (var slice in _starField)
        {
            if (cull)
            {
                var (min, max) = TurnedBox(slice.BoundsMin, slice.BoundsMax, unturn);
                if (frustum.TestBox(eye + min * radius, eye + max * radius) == FrustumTest.Outside) continue;
            }
            DrawMesh(Upload(slice), _starMaterial, model);
            _drawCalls++;
        }
        EndBlendMode();
        Rlgl.DisableColorBlend();
    }

    /// <summary>The axis-aligned box around a box turned by <paramref name="m"/>.</summary>
    private static (Vector3 Min, Vector3 Max) TurnedBox(Vector3 lo, Vector3 hi, in Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    // About one in three hundred of the sky's texel-sized patches above the horizon is a star, each about a pixel and a half across.
    private const int StarCount = 3900;
    private const float StarSize = 1f / 420f;

    private void DrawSkySlices(Mesh[] slices, RlMaterial material, Matrix4x4 model, in Frustum frustum, Vector3 eye, float radius, bool cull)
    {
        foreach (var slice in slices)
        {
            if (cull && frustum.TestBox(eye + slice.BoundsMin * radius, eye + slice.BoundsMax * radius) == FrustumTest.Outside) continue;
            DrawMesh(Upload(slice), material, model);
            _drawCalls++;
        }
    }

    /// <summary>
    /// Whether the sky below the horizon's fog band comes out black: its colour, the sun's glow and disc all scale
    /// with the exposure, and at most by the brightest of its colours and the sun's tint (glow and disc together
    /// under twice the tint). Below half a step of 8-bit colour they cannot show.
    /// </summary>
    private static bool SkyBlackBelowBand(Material sky, Light? sun)
    {
        var e = MathF.Max(sky.GetFloat("_Exposure", 1f), 0f);
        if (e == 0f) return true;
        var colour = MathF.Max(MaxComponent(Rgb(sky.GetColor("_HorizonColor"))), MaxComponent(Rgb(sky.GetColor("_GroundColor"))));
        var tint = sun != null ? MaxComponent(Rgb(sun.Color)) * Math.Clamp(sun.Intensity, 0f, 1.5f) : 0f;
        return e * (colour + 2f * tint) < 0.5f / 255f;
    }

    /// <summary>Whether the whole gradient comes out black (the top colour too); the fog band alone keeps colour.</summary>
    private static bool SkyBlackAboveBand(Material sky, Light? sun)
    {
        var e = MathF.Max(sky.GetFloat("_Exposure", 1f), 0f);
        if (e == 0f) return true;
        var tint = sun != null ? MaxComponent(Rgb(sun.Color)) * Math.Clamp(sun.Intensity, 0f, 1.5f) : 0f;
        return e * (MaxComponent(Rgb(sky.GetColor("_TopColor"))) + 2f * tint) < 0.5f / 255f;
    }

    private static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    // The first ring of the dome below the fog band: every triangle from it down is out of the band at all three corners.
    private static int BandEndRing()
    {
        var rings = Mesh.SkyDomeRings(SkyRings);
        var r = rings / 2;
        while (r < rings && MathF.Cos(Mesh.SkyDomeRingAngle(r, rings)) > -SkyFogBand) r++;
        return r;
    }

    // The last ring of the dome above the fog band: every triangle up from it is out of the band at all three corners.
    private static int BandStartRing()
    {
        var rings = Mesh.SkyDomeRings(SkyRings);
        var r = rings / 2;
        while (r > 0 && MathF.Cos(Mesh.SkyDomeRingAngle(r, rings)) < SkyFogBand) r--;
        return r;
    }

    private static Mesh[] MakeSkySectors(int fromRing, int toRing)
    {
        var sectors = new Mesh[SkySectors];
        for (var i = 0; i < sectors.Length; i++) sectors[i] = Mesh.SkyDomeSector(i, SkySectors, rings: SkyRings, fromRing: fromRing, toRing: toRing);
        return sectors;
    }

    /// <summary>A direction turned about the vertical as the sky shader turns the dome's (by "_Rotation").</summary>
    private static Vector3 Turn(Vector3 d, float cos, float sin) => new(cos * d.X + sin * d.Z, d.Y, -sin * d.X + cos * d.Z);

    private static float Smoothstep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private void DrawBatch(RenderModule.Batch batch)
    {
        var total = batch.Members.Count;
        var count = batch.DrawnCount;
        if (count == 0) return;
        var mesh = Upload(batch.Mesh);
        var material = batch.Material;
        var lit = material.Shader == MaterialShader.Lit;
        var spheres = batch.Spheres;
        var visible = batch.Visible;
        var xf = batch.Transforms;
        var localCenter = batch.Mesh.BoundsCenter;
        var localHalf = batch.Mesh.BoundsSize * 0.5f;
        // The shader choice follows the group's size, not what is in view, so a group never flips program as the view turns.
        if (total < RenderModule.InstancingThreshold)
        {
            for (var i = 0; i < total; i++)
            {
                if (!visible[i]) continue;
                var mask = lit ? _picker.MaskFor(spheres[i], xf[i], localCenter, localHalf) : 0UL;
                var s = Surface(mask, false, material.MainTexture != null, !material.Transparent);
                var mat = Prepare(s, material, lit ? 1f : 0f);
                SetLights(s, mask);
                DrawMesh(mesh, mat, xf[i]);
                _drawCalls++;
                _instances++;
            }
            return;
        }

        if (_masks.Length < total)
        {
            var n2 = Math.Max(total, _masks.Length * 2);
            _masks = new ulong[n2];
            _members = new int[n2];
            _runEnds = new int[n2];
            _runMasks = new ulong[n2];
            _runTransforms = new Matrix4x4[n2];
        }
        var n = 0;
        var first = 0UL;
        var same = true;
        for (var i = 0; i < total; i++)
        {
            if (!visible[i]) continue;
            var mask = lit && _picker.Count > 0 ? _picker.MaskFor(spheres[i], xf[i], localCenter, localHalf) : 0UL;
            if (n == 0) first = mask;
            else if (mask != first) same = false;
            _masks[n] = mask;
            _members[n] = i;
            n++;
        }
        if (same)
        {
            var s = Surface(first, true, material.MainTexture != null, !material.Transparent);
            var m = Prepare(s, material, lit ? 1f : 0f);
            SetLights(s, first);
            DrawMeshInstanced(mesh, m, batch.DrawSource, count);
            _drawCalls++;
            _instances += count;
            return;
        }
        // Members lit by different lamps: one instanced draw per run of members that can share a light set.
        var runs = LightPicker.Group(_masks, _members, n, _runEnds, _runMasks);
        var start = 0;
        for (var r = 0; r < runs; r++)
        {
            var end = _runEnds[r];
            for (var k = start; k < end; k++) _runTransforms[k - start] = xf[_members[k]];
            var s = Surface(_runMasks[r], true, material.MainTexture != null, !material.Transparent);
            var m = Prepare(s, material, lit ? 1f : 0f);
            SetLights(s, _runMasks[r]);
            DrawMeshInstanced(mesh, m, _runTransforms, end - start);
            _drawCalls++;
            _instances += end - start;
            start = end;
        }
    }

    private RlMaterial Prepare(SurfaceShader s, Material material, float lit)
    {
        var sh = s.Shader;
        SetShaderValue(sh, s.BaseColor, Rgba(material.Color), ShaderUniformDataType.Vec4);
        var emission = material.EmissionEnabled ? Rgb(material.EmissionColor) : Vector3.Zero;
        SetShaderValue(sh, s.Emission, emission, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, s.LitAmount, lit, ShaderUniformDataType.Float);
        SetShaderValue(sh, s.SunAmount, material.SunAmount, ShaderUniformDataType.Float);
        var sc = material.MainTextureScale;
        var off = material.MainTextureOffset;
        SetShaderValue(sh, s.UvTransform, new Vector4(sc.X, sc.Y, off.X, off.Y), ShaderUniformDataType.Vec4);
        var mat = s.Material;
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture != null ? Upload(material.MainTexture) : _white;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        if (s.Ground) mat.Maps[(int)MaterialMapIndex.Metalness].Texture = _groundTexture;
        return mat;
    }

    private void DrawSprites(Camera cam)
    {
        var sprites = _module.Sprites;
        if (sprites.Count == 0) return;
        var quad = Upload(_quad);
        var camRot = Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation);
        for (var i = 0; i < sprites.Count; i++)
        {
            var sp = sprites[i];
            var t = sp.Transform;
            var scale = t.LossyScale;
            var size = new Vector3(sp.Size.X * (sp.FlipX ? -1f : 1f), sp.Size.Y, 1f);
            var model = sp.Billboard
                ? Matrix4x4.CreateScale(size * new Vector3(scale.X, scale.Y, 1f)) * camRot * Matrix4x4.CreateTranslation(t.Position)
                : Matrix4x4.CreateScale(size) * t.WorldMatrix;
            var reach = MathF.Max(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
            var mask = sp.Lit && _picker.Count > 0 ? _picker.MaskForSphere(new Vector4(t.Position, reach)) : 0UL;
            var s = Surface(mask, false, sp.Texture != null);
            SetLights(s, mask);
            var mat = s.Material;
            SetShaderValue(s.Shader, s.BaseColor, Rgba(sp.Color), ShaderUniformDataType.Vec4);
            SetShaderValue(s.Shader, s.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.LitAmount, sp.Lit ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(s.Shader, s.SunAmount, 1f, ShaderUniformDataType.Float);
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
            var tex = ps.Texture ?? (ps.VelocityStretch > 0f ? null : _softDot);
            var s = Surface(0UL, true, tex != null);
            SetShaderValue(s.Shader, s.BaseColor, Rgba(ps.StartColor), ShaderUniformDataType.Vec4);
            SetShaderValue(s.Shader, s.Emission, Vector3.Zero, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.LitAmount, 0f, ShaderUniformDataType.Float);
            SetShaderValue(s.Shader, s.UvTransform, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            var mat = s.Material;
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
        // The cached copy holds only for this renderer and this version of the mesh; a change that
        // doesn't raise Version is never uploaded.
        if (mesh.Gpu is GpuMesh g && g.Owner == this && mesh.GpuVersion == mesh.Version) return g.Mesh;
        // An outdated copy of ours is freed and struck from the list, or Dispose would free it
        // twice. A copy of another renderer is just replaced, as its ids belong to that one.
        if (mesh.Gpu is GpuMesh old && old.Owner == this)
        {
            UnloadMesh(old.Mesh);
            _uploadedMeshes.Remove(old);
        }
        var rl = new RlMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        var n = mesh.VertexCount;
        // raylib's allocator is required, because UnloadMesh frees these arrays with its
        // counterpart.
        rl.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rl.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        rl.Colors = (byte*)MemAlloc((uint)(n * 4));
        // Indices are 16 bits wide, so a mesh must stay within 65536 vertices; a higher index
        // would wrap in the cast below.
        rl.Indices = (ushort*)MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            var nn = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            rl.Vertices[i * 3] = p.X; rl.Vertices[i * 3 + 1] = p.Y; rl.Vertices[i * 3 + 2] = p.Z;
            rl.Normals[i * 3] = nn.X; rl.Normals[i * 3 + 1] = nn.Y; rl.Normals[i * 3 + 2] = nn.Z;
            rl.TexCoords[i * 2] = uv.X; rl.TexCoords[i * 2 + 1] = uv.Y;
            // Meshes without colours get opaque white, as the shader multiplies by the vertex
            // colour.
            var (r, gg, b, a) = mesh.Colors != null ? mesh.Colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            rl.Colors[i * 4] = r; rl.Colors[i * 4 + 1] = gg; rl.Colors[i * 4 + 2] = b; rl.Colors[i * 4 + 3] = a;
        }
        for (var i = 0; i < mesh.Indices.Length; i++) rl.Indices[i] = (ushort)mesh.Indices[i];
        // Passed by reference because raylib writes the new buffer ids into the struct; the
        // GpuMesh below must be made after this or it would lack them.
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
        // Mip levels made here and uploaded with the picture: GL's own mipmap pass is slow on software GL and
        // was most of the menu's first frame.
        var (data, levels) = texture.Filtered ? texture.Mips() : (texture.Pixels, 1);
        fixed (byte* p = data)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(image);
        }
        // One mip level a pixel (bilinear), not a blend of two: on software GL trilinear costs twice the reads and looks the same here.
        SetTextureFilter(tex, texture.Filtered ? TextureFilter.Bilinear : TextureFilter.Point);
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
        foreach (var o in _offscreens) Unload(o);
        if (_groundTexture.Id != 0) UnloadTexture(_groundTexture);
        foreach (var v in _variants)
            if (v != null) UnloadShader(v.Shader);
        foreach (var sky in _skies)
            if (sky != null) UnloadShader(sky.Shader);
        if (_starField != null) UnloadShader(_starShader);
    }
}
