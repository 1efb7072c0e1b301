using System.Numerics;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>The grass the town stands on, with a thick collider under it so nothing falls through.</summary>
public sealed class Ground : Behaviour
{
    [DataRange(1, 20000)]
    public float size = 260f;
    public string texture = "grass";
    public Color color = Color.White;

    protected override void Awake()
    {
        if (Transform.Find("Surface") != null) return;
        WorldKit.Part(SceneObject, "Surface", WorldKit.Plane(size, size, 0.25f), WorldKit.Lit(color, texture));
        WorldKit.Solid(SceneObject, new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size));
    }
}
