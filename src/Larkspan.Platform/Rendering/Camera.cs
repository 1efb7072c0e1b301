using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// A view into the scene along its transform's forward (+Z), X right, Y up. Works headless: the
/// maths uses <see cref="Input.InputState.ScreenSize"/>, which the window host keeps up to date.
/// </summary>
/// <remarks>
/// Screen points are pixels with the origin at the top-left corner and y downwards (like the mouse position);
/// viewport points are 0..1 with the origin at the bottom-left and y upwards, z the distance in front of the camera.
/// </remarks>
public sealed class Camera : Behaviour, ICopyAware
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public bool Orthographic;

    /// <summary>Half the view height in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Cameras draw from low depth to high; the highest is the main camera when none is tagged.</summary>
    public float Depth;

    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.55f, 0.68f, 0.82f, 1f);

    /// <summary>Part of the window this camera draws into, as fractions (bottom-left origin).</summary>
    public Vector2 ViewportPosition = Vector2.Zero;
    public Vector2 ViewportSize = Vector2.One;

    /// <summary>
    /// Below 1, the camera draws into a picture this fraction of its viewport's size, stretched to fit: a small
    /// secondary view (a map) need not pay for every screen pixel.
    /// </summary>
    public float RenderScale = 1f;

    /// <summary>Frames between redraws of the camera's picture; above 1 the last picture is shown in between.</summary>
    public int RedrawInterval = 1;

    /// <summary>Whether point and spot lights light this camera's view (the sun and ambient always do).</summary>
    public bool PointLights = true;

    /// <summary>
    /// The least ambient light in this camera's view, per channel (black: the scene's own): a map stays readable at
    /// night, when the scene's ambient is low and its point lights are left out.
    /// </summary>
    public Color AmbientFloor = Color.Black;

    /// <summary>Whether the scene's fog shows in this camera's view (a map seen from high above would be all fog).</summary>
    public bool Fog = true;

    /// <summary>
    /// Renderers whose bounds would span fewer pixels than this in the camera's picture are not drawn (0 draws
    /// all): on a map a townsman's hand is not a pixel, yet costs as much to draw as one.
    /// </summary>
    public float MinPixelSize;

    /// <summary>
    /// For a picture <paramref name="pixelHeight"/> pixels tall, the bounding radius below which <see cref="MinPixelSize"/>
    /// drops a renderer: <c>Fixed</c> plus <c>PerDistance</c> times its distance from the camera.
    /// </summary>
    internal (float Fixed, float PerDistance) SmallCull(int pixelHeight)
    {
        if (MinPixelSize <= 0f || pixelHeight <= 0) return (0f, 0f);
        // Half a pixel per pixel of size: radius against diameter.
        var half = MinPixelSize * 0.5f / pixelHeight;
        return Orthographic ? (half * 2f * OrthographicSize, 0f) : (0f, half * 2f * MathF.Tan(FieldOfView * MathF.PI / 360f));
    }

    /// <summary>
    /// For an orthographic camera looking straight down (a map): what stands still is drawn once into a top-down
    /// picture of the whole scene, baked again when the lighting or the set of still things changes; each redraw
    /// shows that picture and draws only what moves (people, opened doors) live over it.
    /// </summary>
    public bool BakeStill;

    /// <summary>The window renderer's baked picture of what stands still (see <see cref="BakeStill"/>).</summary>
    internal object? Baked;

    /// <summary>The window renderer's picture of this camera when it draws off screen.</summary>
    internal object? Offscreen;

    /// <summary>The current engine's main camera (see <see cref="RenderModule.MainCamera"/>); null without an engine.</summary>
    public static Camera? Main => Engine.Current?.FindModule<RenderModule>()?.MainCamera;

    /// <summary>The current engine's enabled cameras, in enable order. Valid until a camera is enabled or disabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled =>
        Engine.Current?.FindModule<RenderModule>()?.Cameras ?? Array.Empty<Camera>();

    /// <summary>Screen size the maths uses when the camera is not in an engine (tests).</summary>
    public Vector2 ScreenSizeOverride;

    public Vector2 ScreenSize =>
        ScreenSizeOverride != Vector2.Zero ? ScreenSizeOverride : (Engine?.Input.ScreenSize ?? new Vector2(1280, 720));

    public int PixelWidth => Math.Max(1, (int)MathF.Round(ScreenSize.X * ViewportSize.X));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(ScreenSize.Y * ViewportSize.Y));
    public float Aspect => (float)PixelWidth / PixelHeight;

    protected override void OnEnable() => Engine.Module<RenderModule>().AddCamera(this);

    protected override void OnDisable() => Engine.FindModule<RenderModule>()?.RemoveCamera(this);

    // A copy draws its own picture.
    void ICopyAware.OnCopied(Component source)
    {
        Offscreen = null;
        Baked = null;
    }

    /// <summary>
    /// World to GL view space (x right, y up, looking down -Z). Our world is left-handed, GL's is right-handed:
    /// negating the forward axis here is the one place the handedness flips, so meshes wound clockwise
    /// (seen from outside, in our axes) arrive counter-clockwise, which is GL's front face.
    /// </summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    /// <summary>The view matrix of a camera at <paramref name="e"/> turned by <paramref name="rot"/>.</summary>
    internal static Matrix4x4 ViewFrom(Vector3 e, Quaternion rot)
    {
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(e, r), -Vector3.Dot(e, u), Vector3.Dot(e, f), 1);
    }

    /// <summary>GL-style projection (clip z in -w..w), row-vector convention like the rest of System.Numerics.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var n = NearClipPlane;
            var far = FarClipPlane;
            if (Orthographic) return OrthographicProjection(OrthographicSize * Aspect, OrthographicSize, n, far);
            var fy = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                fy / Aspect, 0, 0, 0,
                0, fy, 0, 0,
                0, 0, (far + n) / (n - far), -1,
                0, 0, 2f * far * n / (n - far), 0);
        }
    }

    /// <summary>An orthographic projection <paramref name="w"/> by <paramref name="h"/> half extents, GL clip depth.</summary>
    internal static Matrix4x4 OrthographicProjection(float w, float h, float n, float far) => new(
        1f / w, 0, 0, 0,
        0, 1f / h, 0, 0,
        0, 0, -2f / (far - n), 0,
        0, 0, -(far + n) / (far - n), 1);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>x, y in 0..1 across the view (y up), z = distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        var w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = 1e-7f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, depth);
    }

    /// <summary>Pixels from the top-left corner of the window, z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var screen = ScreenSize;
        var x = (ViewportPosition.X + v.X * ViewportSize.X) * screen.X;
        var yUp = (ViewportPosition.Y + v.Y * ViewportSize.Y) * screen.Y;
        return new Vector3(x, screen.Y - yUp, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var size = ScreenSize;
        var vx = (screen.X / size.X - ViewportPosition.X) / ViewportSize.X;
        var vy = ((size.Y - screen.Y) / size.Y - ViewportPosition.Y) / ViewportSize.Y;
        return new Vector3(vx, vy, screen.Z);
    }

    /// <summary>A world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (viewport.Z / MathF.Max(along, 1e-6f));
    }

    /// <summary>The ray from the camera through a viewport point (0..1, y up); unit direction, starting at the camera (ortho: on the near plane's parallel through the camera).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var t = Transform;
        var rot = t.Rotation;
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            var h = OrthographicSize;
            var origin = t.Position + r * (nx * h * Aspect) + u * (ny * h);
            return new Ray(origin, f);
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = f + r * (nx * tan * Aspect) + u * (ny * tan);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>The ray through a screen pixel (top-left origin, like the mouse position).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var v = ScreenToViewportPoint(new Vector3(pixel, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }
}
