/*
 * Builds a small engine world for the lighting tests: an empty scene, one camera with a fixed 1280
 * by 720 view, and a headless host to step it. Tests add lamps with Lamp, then call Pick, which
 * steps the host and fills a new picker from the camera's frustum and position. Disposing the
 * world disposes the engine.
 */
using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

/// <summary>An empty scene with one camera, lamps added by hand, and the light picker as a frame's draws would get it.</summary>
internal sealed class LampWorld : IDisposable
{
    public readonly Engine Engine = new();
    public readonly Scene Scene;
    public readonly HeadlessHost Host;
    public readonly Camera Camera;
    private readonly float _intensity;

    public LampWorld(Vector3 cameraAt, float farClip, float lampIntensity = 1f)
    {
        _intensity = lampIntensity;
        Scene = Engine.Scenes.CreateEmptyScene("lamps");
        var o = new SceneObject("cam");
        o.Transform.LocalPosition = cameraAt;
        Camera = o.AddComponent<Camera>();
        Camera.FarClipPlane = farClip;
        Camera.ScreenSizeOverride = new Vector2(1280, 720);
        Scene.Add(o);
        Host = new HeadlessHost(Engine);
    }

    /// <summary>
    /// Yaw is in degrees, so 90 becomes pi/2 about the Y axis. Only a null intensity takes the
    /// world's default; an explicit 0 stays 0.
    /// </summary>
    public Light Lamp(Vector3 at, float range, float yaw = 0f, float? intensity = null)
    {
        var o = new SceneObject("lamp");
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var l = o.AddComponent<Light>();
        l.Range = range;
        l.Intensity = intensity ?? _intensity;
        Scene.Add(o);
        return l;
    }

    public LightPicker Pick(bool pointLights = true, GroundLightMap? map = null)
    {
        Host.Step();
        var p = new LightPicker();
        p.Begin(Engine.Module<RenderModule>(), Frustum.FromCamera(Camera), Camera.Transform.Position, pointLights);
        if (map != null)
        {
            // Read once here, so update the map before calling Pick.
            p.GroundMap = map.Active;
            p.GroundLevel = map.Level;
        }
        return p;
    }

    public void Dispose() => Engine.Dispose();
}
