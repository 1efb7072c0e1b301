/*
 * Draws a copy of a loaded town with plain raylib calls, as a yardstick free of engine code.
 * TownExport.From walks the render module's batches and copies geometry, materials, transforms and
 * lighting into arrays; the BareTown constructor uploads those to the GPU, and Frame culls and
 * draws them for a given view. Parts refer to images by index, and draws refer to parts by index,
 * so the order of those lists must not change after export. Construction, Frame and Dispose all
 * need an open raylib window. SubmitMs is static, so it adds up over all instances until reset.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Larkspan.Bench;

/// <summary>
/// The Town's meshes, materials and transforms copied out of a loaded scene into plain data, so a loop with no
/// engine code can draw them.
/// </summary>
internal sealed class TownExport
{
    /// <summary>
    /// One batch: a mesh, its material values and one entry in Transforms per object. Spheres runs
    /// parallel to Transforms, with the world centre in XYZ and the radius in W. Texture is an
    /// index into Images, or -1 for none; null Colors means white.
    /// </summary>
    public sealed record Part(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, byte[]? Colors, ushort[] Indices,
        Vector4 Color, Vector3 Emission, bool Lit, bool Transparent, Vector4 Uv, int Texture, Matrix4x4[] Transforms,
        Vector4[] Spheres);

    public sealed record Image(int Width, int Height, byte[] Pixels);

    public readonly List<Part> Parts = new();
    public readonly List<Image> Images = new();
    public Vector3 SunDirection, SunColor, Ambient, FogColor;
    public float FogDensity;
    public Vector3 ClearColor;
    public int Triangles;

    /// <summary>Copies what <paramref name="module"/> draws: every enabled renderer at its current world transform.</summary>
    public static TownExport From(RenderModule module)
    {
        var e = new TownExport();
        var textures = new Dictionary<Texture, int>();
        foreach (var b in module.Batches)
        {
            if (b.Members.Count == 0) continue;
            var m = b.Mesh;
            var mat = b.Material;
            var tex = -1;
            // Three outcomes: no texture leaves -1; a texture seen before gets its earlier index
            // from TryGetValue; a new one enters the block and takes the next index. Two materials
            // sharing a texture therefore share one image.
            if (mat.MainTexture is { } t && !textures.TryGetValue(t, out tex))
            {
                tex = e.Images.Count;
                textures[t] = tex;
                e.Images.Add(new Image(t.Width, t.Height, (byte[])t.Pixels.Clone()));
            }
            byte[]? colors = null;
            if (m.Colors != null)
            {
                colors = new byte[m.VertexCount * 4];
                for (var i = 0; i < m.VertexCount; i++)
                {
                    var (r, g, bb, a) = m.Colors[i].ToBytes();
                    colors[i * 4] = r; colors[i * 4 + 1] = g; colors[i * 4 + 2] = bb; colors[i * 4 + 3] = a;
                }
            }
            var xf = new Matrix4x4[b.Members.Count];
            var spheres = new Vector4[xf.Length];
            for (var i = 0; i < xf.Length; i++)
            {
                var w = b.Members[i].Transform.WorldMatrix;
                // The scene's matrices are for row vectors, with the translation in the fourth
                // row; raylib's layout has it in the fourth column. The sphere below still uses
                // the untransposed w.
                xf[i] = Matrix4x4.Transpose(w);
                // Bounding sphere in the world: the mesh's box centre moved, its half diagonal times the largest scale.
                var scale = MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));
                // A box of size (2, 2, 1) has a half diagonal of 1.5; with a largest scale of 2
                // the radius is 3.
                spheres[i] = new Vector4(Vector3.Transform(m.BoundsCenter, w), (m.BoundsSize * 0.5f).Length() * scale);
            }
            // The arrays are cloned so that later changes to the scene's meshes can't reach the
            // export. Indices are narrowed to 16 bits, so a mesh's indices must fit in 0 to 65535.
            e.Parts.Add(new Part((Vector3[])m.Positions.Clone(), (Vector3[])m.Normals.Clone(), (Vector2[])m.Uvs.Clone(), colors,
                Array.ConvertAll(m.Indices, i => (ushort)i),
                new Vector4(mat.Color.R, mat.Color.G, mat.Color.B, mat.Color.A),
                mat.EmissionEnabled ? new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B) : Vector3.Zero,
                mat.Shader == MaterialShader.Lit, mat.Transparent,
                new Vector4(mat.MainTextureScale, mat.MainTextureOffset.X, mat.MainTextureOffset.Y), tex, xf, spheres));
            // Counts the whole town before culling: a 100-triangle mesh with 5 members adds 500.
            e.Triangles += m.TriangleCount * xf.Length;
        }
        var sun = module.FindSun();
        // This is the direction the light travels, which the shader negates. Without a sun it
        // points straight down, a valid unit vector, and the black SunColor cancels its effect.
        e.SunDirection = sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY;
        e.SunColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * MathF.Max(0f, sun.Intensity) : Vector3.Zero;
        var env = module.Environment;
        e.Ambient = new Vector3(env.AmbientLight.R, env.AmbientLight.G, env.AmbientLight.B) * env.AmbientIntensity;
        e.FogColor = new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B);
        // Zero density switches fog off without a branch in the shader: exp(0) is 1, so the share
        // of fog colour is 0.
        e.FogDensity = env.Fog ? env.FogDensity : 0f;
        e.ClearColor = e.FogColor;
        return e;
    }
}

/// <summary>
/// A bare raylib program drawing an exported town as a careful raylib programmer would: one shader with a
/// directional light, ambient and fog; what lies outside the view left out (a sphere per object against the six
/// planes); every mesh that repeats in view drawn in one instanced call; textures read from one mip level (bilinear);
/// no sky, no second camera, no HUD.
/// </summary>
internal sealed unsafe class BareTown : IDisposable
{
    /// <summary>
    /// The input and uniform names are the ones raylib looks up by default. The two variants differ
    /// in what mvp holds: for a plain draw raylib has already multiplied the model matrix in, while
    /// for an instanced draw it is view and projection alone, so the instance matrix must be
    /// applied first.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 uv;
        out vec3 worldPos;
        out vec3 normal;
        out vec2 texCoord;
        out vec4 tint;
        void main() {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 w = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * w;
        #else
            mat4 model = matModel;
            vec4 w = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            worldPos = w.xyz;
            normal = mat3(model) * vertexNormal;
            texCoord = vertexTexCoord * uv.xy + uv.zw;
            tint = vertexColor;
        }
        """;

    /// <summary>
    /// Visible outward faces count as back faces to GL here, so the normal is flipped on front
    /// faces, which show where culling is off. With lit at 0 the light becomes 1 and the albedo
    /// passes unshaded. Fog grows with squared distance: density 0.02 at 50 units gives f = 1 and
    /// about 63% fog colour.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 normal;
        in vec2 texCoord;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 color;
        uniform vec3 emission;
        uniform float lit;
        uniform vec3 eye;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(texture0, texCoord) * color * tint;
            vec3 n = normalize(normal);
            if (gl_FrontFacing) n = -n;
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
            light = mix(vec3(1.0), light, lit);
            float f = fogDensity * length(eye - worldPos);
            vec3 c = mix(albedo.rgb * light + emission, fogColor, 1.0 - exp(-f * f));
            finalColor = vec4(c, albedo.a);
        }
        """;

    /// <summary>
    /// Part is the index in the export's list, not the position in the draw order, since the draws
    /// are sorted.
    /// </summary>
    private readonly struct Draw(RlMesh mesh, int part, Texture2D texture)
    {
        public readonly RlMesh Mesh = mesh;
        public readonly int Part = part;
        public readonly Texture2D Texture = texture;
    }

    /// <summary>Main-thread time spent up to the swap, summed over frames (the benchmark reads and resets it).</summary>
    public static double SubmitMs;

    private readonly TownExport _town;
    private readonly Shader _plain, _instanced;
    private RlMaterial _plainMat, _instMat;
    private readonly int[] _locPlain, _locInst;
    private readonly Draw[] _draws;
    private readonly List<Texture2D> _textures = new();
    private readonly Raylib_cs.Color _clear;
    /// <summary>
    /// Scratch space refilled for each part; just the first n entries are valid at a draw. It grows
    /// when a part has more transforms and is kept between frames, so steady frames don't allocate
    /// it.
    /// </summary>
    private Matrix4x4[] _inView = new Matrix4x4[64];
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Opaque parts drawn with blending off (raylib leaves it on for everything).</summary>
    public bool OpaqueUnblended { get; init; }

    public BareTown(TownExport town)
    {
        _town = town;
        _plain = LoadShaderFromMemory(Vertex, Fragment);
        // GLSL wants the version line first, so it is cut from the shared source and put back
        // ahead of the define.
        _instanced = LoadShaderFromMemory("#version 330\n#define INSTANCED\n" + Vertex["#version 330\n".Length..], Fragment);
        if (!IsShaderValid(_plain) || !IsShaderValid(_instanced)) throw new InvalidOperationException("bare shader did not compile");
        // DrawMeshInstanced reads the location of the per-instance matrix from this slot, which
        // must therefore point at the attribute and not at a uniform.
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_instanced, "instanceTransform");
        _plainMat = LoadMaterialDefault();
        _plainMat.Shader = _plain;
        _instMat = LoadMaterialDefault();
        _instMat.Shader = _instanced;
        _locPlain = Locations(_plain);
        _locInst = Locations(_instanced);
        // Uniform values stay with a shader program, so the lighting, which doesn't change after
        // export, is set once here; Frame sets the rest.
        foreach (var s in new[] { _plain, _instanced })
        {
            SetShaderValue(s, GetShaderLocation(s, "sunDir"), town.SunDirection, ShaderUniformDataType.Vec3);
            SetShaderValue(s, GetShaderLocation(s, "sunColor"), town.SunColor, ShaderUniformDataType.Vec3);
            SetShaderValue(s, GetShaderLocation(s, "ambient"), town.Ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(s, GetShaderLocation(s, "fogColor"), town.FogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(s, GetShaderLocation(s, "fogDensity"), town.FogDensity, ShaderUniformDataType.Float);
        }
        foreach (var img in town.Images)
        {
            // The pixels stay in managed memory, pinned for the upload, so the raylib Image must
            // not be unloaded.
            fixed (byte* p = img.Pixels)
            {
                var t = LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                // Mipmaps come before the filter because raylib chooses the filter mode from the
                // texture's mip count; with mips present, bilinear reads the nearest single level.
                GenTextureMipmaps(ref t);
                SetTextureFilter(t, TextureFilter.Bilinear);
                SetTextureWrap(t, TextureWrap.Repeat);
                _textures.Add(t);
            }
        }
        // Raylib's own white texel leaves colour and tint unchanged for parts without a texture.
        // It isn't added to _textures, so Dispose leaves it alone.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Opaque first, then the transparent parts, as any renderer would.
        var order = town.Parts.Select((p, i) => (p, i)).OrderBy(x => x.p.Transparent ? 1 : 0).ToArray();
        // The sort is stable, so each group keeps its export order: parts flagged transparent,
        // opaque, transparent, opaque are drawn as 1, 3, 0, 2. Frame relies on the transparent
        // ones forming one run at the end.
        _draws = new Draw[order.Length];
        for (var k = 0; k < order.Length; k++)
        {
            var (p, i) = order[k];
            _draws[k] = new Draw(Upload(p), i, p.Texture >= 0 ? _textures[p.Texture] : white);
        }
        var c = town.ClearColor;
        _clear = new Raylib_cs.Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255);
    }

    /// <summary>
    /// Frame picks these by number: 0 color, 1 emission, 2 lit, 3 uv, 4 eye. Change the order in
    /// both places.
    /// </summary>
    private static int[] Locations(Shader s) =>
    [
        GetShaderLocation(s, "color"), GetShaderLocation(s, "emission"), GetShaderLocation(s, "lit"),
        GetShaderLocation(s, "uv"), GetShaderLocation(s, "eye"),
    ];

    /// <summary>
    /// The buffers come from raylib's allocator because UnloadMesh frees them with it. Normals and
    /// Uvs must have as many entries as Positions, since n of each are copied. A quad with 4
    /// vertices and 6 indices takes 48, 48, 32, 16 and 12 bytes.
    /// </summary>
    private static RlMesh Upload(TownExport.Part p)
    {
        var n = p.Positions.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = p.Indices.Length / 3 };
        m.Vertices = (float*)MemAlloc((uint)(n * 12));
        m.Normals = (float*)MemAlloc((uint)(n * 12));
        m.TexCoords = (float*)MemAlloc((uint)(n * 8));
        m.Colors = (byte*)MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)MemAlloc((uint)(p.Indices.Length * 2));
        fixed (Vector3* v = p.Positions) Buffer.MemoryCopy(v, m.Vertices, n * 12, n * 12);
        fixed (Vector3* v = p.Normals) Buffer.MemoryCopy(v, m.Normals, n * 12, n * 12);
        fixed (Vector2* v = p.Uvs) Buffer.MemoryCopy(v, m.TexCoords, n * 8, n * 8);
        if (p.Colors != null) fixed (byte* v = p.Colors) Buffer.MemoryCopy(v, m.Colors, n * 4, n * 4);
        else new Span<byte>(m.Colors, n * 4).Fill(255);
        fixed (ushort* v = p.Indices) Buffer.MemoryCopy(v, m.Indices, p.Indices.Length * 2, p.Indices.Length * 2);
        // The upload writes the GPU ids into m, so it must come before the struct is returned and
        // copied.
        UploadMesh(ref m, false);
        return m;
    }

    /// <summary>One frame seen through <paramref name="view"/> and <paramref name="projection"/> (raylib layout).</summary>
    public void Frame(in Matrix4x4 view, in Matrix4x4 projection, Vector3 eye, string? screenshot = null)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginDrawing();
        ClearBackground(_clear);
        // This camera just satisfies the call, which turns on depth testing; the two lines after
        // it replace its matrices and so must follow it.
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetCullFace(0); // the town's outward faces wind clockwise on screen after its view flip
        // Both programs need the eye, as the visible count decides for each part which of them
        // draws it.
        SetShaderValue(_plain, _locPlain[4], eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_instanced, _locInst[4], eye, ShaderUniformDataType.Vec3);
        var parts = _town.Parts;
        // Undoes raylib's layout, because Planes expects row-vector matrices multiplied view
        // first.
        var planes = Planes(Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection), _planes);
        var blending = false;
        if (OpaqueUnblended) Rlgl.DisableColorBlend();
        for (var i = 0; i < _draws.Length; i++)
        {
            ref readonly var d = ref _draws[i];
            var p = parts[d.Part];
            // Entered once, at the first transparent part. Depth writes go off so that transparent
            // surfaces don't hide those drawn after them, and culling goes off so that both sides
            // show.
            if (p.Transparent && !blending)
            {
                blending = true;
                Rlgl.EnableColorBlend();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
            }
            // Old contents needn't be copied, since the loop below refills the array: a part with
            // 100 transforms turns 64 slots into 200.
            if (_inView.Length < p.Transforms.Length) _inView = new Matrix4x4[p.Transforms.Length * 2];
            var n = 0;
            for (var k = 0; k < p.Transforms.Length; k++)
                if (InView(planes, p.Spheres[k])) _inView[n++] = p.Transforms[k];
            if (n == 0) continue;
            // A single visible object takes the plain path, two or more the instanced one. With 3
            // of 5 in view, the three matrices lie packed at the front and one call draws them.
            var inst = n >= 2;
            var s = inst ? _instanced : _plain;
            var loc = inst ? _locInst : _locPlain;
            SetShaderValue(s, loc[0], p.Color, ShaderUniformDataType.Vec4);
            SetShaderValue(s, loc[1], p.Emission, ShaderUniformDataType.Vec3);
            SetShaderValue(s, loc[2], p.Lit ? 1f : 0f, ShaderUniformDataType.Float);
            SetShaderValue(s, loc[3], p.Uv, ShaderUniformDataType.Vec4);
            if (inst)
            {
                _instMat.Maps[0].Texture = d.Texture;
                DrawMeshInstanced(d.Mesh, _instMat, _inView, n);
            }
            else
            {
                _plainMat.Maps[0].Texture = d.Texture;
                DrawMesh(d.Mesh, _plainMat, _inView[0]);
            }
        }
        // Puts back raylib's usual state (blending, depth writes, back faces culled), or the next
        // frame's opaque parts would be drawn with the transparent settings.
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        EndMode3D();
        Rlgl.DrawRenderBatchActive();
        SubmitMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Read before EndDrawing, while the finished frame is still in the back buffer, and after
        // the timing, so a screenshot doesn't count in SubmitMs.
        if (screenshot != null)
        {
            var image = LoadImageFromScreen();
            ExportImage(image, Path.GetFullPath(screenshot));
            UnloadImage(image);
        }
        EndDrawing();
    }

    private static Vector4[] Planes(in Matrix4x4 m, Vector4[] planes)
    {
        // Row-vector clip = v * M with GL depth: each plane is the fourth column plus or minus another, normals inwards.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // In order: left, right, bottom, top, near, far.
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2; planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
        // With unit normals the dot product is a distance in world units, comparable with a
        // radius. (0, 0, 2, 10) becomes (0, 0, 1, 5), so a centre at z = -7 lies 2 outside: radius
        // 3 is kept, radius 1 rejected.
        for (var i = 0; i < planes.Length; i++) planes[i] /= new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
        return planes;
    }

    /// <summary>
    /// Errs towards drawing: a sphere outside the view near a corner may pass all six planes, which
    /// costs a draw but loses nothing visible.
    /// </summary>
    private static bool InView(Vector4[] planes, Vector4 sphere)
    {
        var c = new Vector4(sphere.X, sphere.Y, sphere.Z, 1f);
        for (var i = 0; i < planes.Length; i++)
            if (Vector4.Dot(planes[i], c) < -sphere.W) return false;
        return true;
    }

    /// <summary>
    /// Must run while the window is still open, since the calls need its GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _draws) UnloadMesh(d.Mesh);
        foreach (var t in _textures) UnloadTexture(t);
        UnloadShader(_plain);
        UnloadShader(_instanced);
    }
}
