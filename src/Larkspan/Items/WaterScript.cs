/*
 * Adds speed times the frame time to a running offset and writes it to the renderer's material, so
 * the scroll rate does not depend on the frame rate.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>Scrolls the texture of a water surface along x.</summary>
public sealed class WaterScript : Behaviour
{
    public float speed = 0.5f;
    private Material? waterMaterial;
    private Vector2 offset;

    protected override void Start() => waterMaterial = GetComponent<MeshRenderer>()?.InstanceMaterial;

    protected override void Update()
    {
        if (waterMaterial == null) return;
        offset.X += speed * Time.DeltaTime;
        waterMaterial.SetTextureOffset("_MainTex", offset);
    }
}
