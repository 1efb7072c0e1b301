/*
 * Builds a bin under its object on waking: two cylinders from the shared mesh cache and one box
 * collider on the object itself.
 */
using System.Numerics;

namespace Larkspan;

/// <summary>A street litter bin (scenery; the bins that take boxes are items).</summary>
public sealed class TrashCan : Behaviour
{
    public Color color = new(0.25f, 0.42f, 0.32f);

    protected override void Awake()
    {
        // An object that already has a Can child is left alone, so nothing is doubled.
        if (Transform.Find("Can") != null) return;
        var mat = WorldKit.Lit(color);
        WorldKit.Part(SceneObject, "Can", WorldKit.Cylinder(0.3f, 0.9f, 12), mat, new Vector3(0, 0.45f, 0));
        WorldKit.Part(SceneObject, "Lid", WorldKit.Cylinder(0.34f, 0.08f, 12), WorldKit.Lit(new Color(0.2f, 0.22f, 0.22f)), new Vector3(0, 0.94f, 0));
        WorldKit.Solid(SceneObject, new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, 0.6f));
    }
}
