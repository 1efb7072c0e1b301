using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>A gradient sky for the scene (scene data cannot name the sky shader, so it is made here).</summary>
public sealed class TownSky : Behaviour
{
    public Color topColor = new(0.36f, 0.56f, 0.84f);
    public Color horizonColor = new(0.93f, 0.84f, 0.72f);
    public Color groundColor = new(0.58f, 0.52f, 0.44f);
    public float sunSize = 0.04f;

    public Material? Sky { get; private set; }

    protected override void Awake()
    {
        Sky = Material.CreateSky(topColor, horizonColor, groundColor);
        Sky.SetFloat("_SunSize", sunSize);
        RenderSettings.Skybox = Sky;
    }
}
