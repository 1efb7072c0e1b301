using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>A textured quad, by default turned to face the camera (signs, posters, simple trees far away).</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Texture? Texture;
    public Color Color = Color.White;

    /// <summary>World size of the quad before the transform's scale.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>True: always faces the camera; false: lies in the object's XY plane facing its -Z.</summary>
    public bool Billboard = true;

    /// <summary>Lit like a mesh (posters on walls) or drawn at full colour (signs, glows).</summary>
    public bool Lit;

    public bool FlipX;

    protected override void OnEnable() => Engine.Module<RenderModule>().AddSprite(this);

    protected override void OnDisable() => Engine.FindModule<RenderModule>()?.RemoveSprite(this);
}
