using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>
/// A wooden crate; <see cref="pushable"/> gives it a rigid body the player can shove. Weathered and iron-banded, so it
/// reads as part of the street, not as one of the light carry boxes a task hands out.
/// </summary>
public sealed class Crate : Behaviour
{
    [DataRange(0.05, 20)]
    public float size = 0.9f;
    public Color color = new(0.47f, 0.40f, 0.33f);
    public Color bandColor = new(0.16f, 0.16f, 0.17f);
    public bool pushable;
    [DataRange(0.01)]
    public float mass = 20f;

    protected override void Awake()
    {
        if (Transform.Find("Body") != null) return;
        WorldKit.Part(SceneObject, "Body", WorldKit.Bevel(new Vector3(size), 0.05f, 1.2f / size), WorldKit.Lit(color, "wood"), new Vector3(0, size * 0.5f, 0));
        WorldKit.Solid(SceneObject, new Vector3(0, size * 0.5f, 0), new Vector3(size));
        var band = WorldKit.Lit(bandColor);
        var ring = WorldKit.Box(new Vector3(size + 0.02f, size * 0.07f, size + 0.02f));
        WorldKit.Part(SceneObject, "Band_Low", ring, band, new Vector3(0, size * 0.22f, 0));
        WorldKit.Part(SceneObject, "Band_High", ring, band, new Vector3(0, size * 0.78f, 0));
        if (pushable)
        {
            var rb = new Rigidbody { mass = mass };
            SceneObject.AddComponent(rb);
        }
    }
}
