namespace Larkspan.Platform.Rendering;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky of <see cref="RenderSettings.Skybox"/> (falls back to the clear colour without one).</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps what earlier cameras drew and only clears depth (overlays, hands).</summary>
    DepthOnly,
}
