using System.Numerics;
using Raylib_cs;
using Color = Larkspan.Platform.Core.Color;

namespace Larkspan.Platform.UI;

/// <summary>
/// Window-only drawing in screen pixels (top-left origin) for graphics, the overlay and custom widgets.
/// Call only from a <see cref="Graphic.Draw"/> or an <see cref="Hosts.IWindowDrawer"/>, between BeginDrawing and EndDrawing.
/// </summary>
public static class UiPainter
{
    private const int RlTriangles = 0x0004;

    private static UiGpu Gpu => Engine.RequireCurrent().Module<Rendering.RenderModule>().UiGpu;

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static void FillRect(Rect rect, Color c) => DrawSprite(SpriteFactory.White, rect, c);

    public static void DrawSprite(Sprite s, Rect dst, Color c) => DrawSprite(s, s.Rect, dst, c);

    public static void DrawSprite(Sprite s, Rect src, Rect dst, Color c)
    {
        if (dst.Width <= 0 || dst.Height <= 0) return;
        Raylib.DrawTexturePro(Gpu.Texture(s), ToRl(src), ToRl(dst), Vector2.Zero, 0f, ToRaylib(c));
    }

    /// <summary>Draws a sprite of that size centred on a point, turned clockwise by degrees.</summary>
    public static void DrawRotated(Sprite s, Vector2 center, Vector2 size, float degrees, Color c)
    {
        var dst = new Rectangle(center.X, center.Y, size.X, size.Y);
        Raylib.DrawTexturePro(Gpu.Texture(s), ToRl(s.Rect), dst, size * 0.5f, degrees, ToRaylib(c));
    }

    /// <summary>Nine-slice: corners keep their size (border pixels times the canvas scale), edges and middle stretch.</summary>
    public static void DrawSliced(Sprite s, Rect dst, Color c, float scale)
    {
        var b = s.Border; // left, top, right, bottom
        var src = s.Rect;
        var l = b.X * scale; var t = b.Y * scale; var r = b.Z * scale; var bo = b.W * scale;
        // shrink borders if the rect is smaller than both together
        var kx = l + r > dst.Width && l + r > 0 ? dst.Width / (l + r) : 1f;
        var ky = t + bo > dst.Height && t + bo > 0 ? dst.Height / (t + bo) : 1f;
        l *= kx; r *= kx; t *= ky; bo *= ky;
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.XMax - b.Z, src.XMax };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.Y, src.YMax - b.W, src.YMax };
        Span<float> dx = stackalloc float[] { dst.X, dst.X + l, dst.XMax - r, dst.XMax };
        Span<float> dy = stackalloc float[] { dst.Y, dst.Y + t, dst.YMax - bo, dst.YMax };
        var tex = Gpu.Texture(s);
        var col = ToRaylib(c);
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var dw = dx[i + 1] - dx[i];
                var dh = dy[j + 1] - dy[j];
                if (dw <= 0 || dh <= 0) continue;
                var sr = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                Raylib.DrawTexturePro(tex, sr, new Rectangle(dx[i], dy[j], dw, dh), Vector2.Zero, 0f, col);
            }
    }

    /// <summary>
    /// A pie of the sprite: from the origin side (0 bottom, 1 right, 2 top, 3 left), turned clockwise by
    /// <paramref name="turnDegrees"/>, through amount * 360°.
    /// </summary>
    public static void DrawRadial(Sprite s, Rect dst, Color c, float amount, int origin, bool clockwise, float turnDegrees = 0f)
    {
        if (amount <= 0f || dst.Width <= 0 || dst.Height <= 0) return;
        if (amount >= 1f && turnDegrees == 0f) { DrawSprite(s, dst, c); return; }
        amount = MathF.Min(amount, 1f);
        var center = dst.Center;
        var hw = dst.Width * 0.5f;
        var hh = dst.Height * 0.5f;
        // y is down on screen, so growing angles turn clockwise
        var start = origin switch { 0 => MathF.PI / 2, 1 => 0f, 2 => -MathF.PI / 2, _ => MathF.PI } + turnDegrees * (MathF.PI / 180f);
        var sweep = amount * MathF.Tau * (clockwise ? 1f : -1f);
        Span<float> angles = stackalloc float[8];
        var n = 0;
        angles[n++] = start;
        var cornerBase = MathF.Atan2(hh, hw);
        Span<float> corners = stackalloc float[] { cornerBase, MathF.PI - cornerBase, MathF.PI + cornerBase, MathF.Tau - cornerBase };
        // corners strictly inside the sweep, in sweep order
        Span<float> rels = stackalloc float[4];
        var m = 0;
        foreach (var corner in corners)
        {
            var rel = clockwise ? Wrap(corner - start) : Wrap(start - corner);
            if (rel > 1e-5f && rel < MathF.Abs(sweep)) rels[m++] = rel;
        }
        rels[..m].Sort();
        for (var k = 0; k < m; k++) angles[n++] = start + (clockwise ? rels[k] : -rels[k]);
        angles[n++] = start + sweep;

        var tex = Gpu.Texture(s);
        var col = ToRaylib(c);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(tex.Id); // after Begin: a mode change resets the batch's texture
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (var i = 0; i + 1 < n; i++)
        {
            Vertex(s, dst, center);
            Vertex(s, dst, Edge(center, hw, hh, angles[i]));
            Vertex(s, dst, Edge(center, hw, hh, angles[i + 1]));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    private static Vector2 Edge(Vector2 c, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private static void Vertex(Sprite s, Rect dst, Vector2 p)
    {
        var u = (s.Rect.X + (p.X - dst.X) / dst.Width * s.Rect.Width) / s.Width;
        var v = (s.Rect.Y + (p.Y - dst.Y) / dst.Height * s.Rect.Height) / s.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>One line of text with its top-left at pos, glyphs snapped to whole pixels from the font's atlas at that size.</summary>
    public static void DrawText(UiFont font, string text, Vector2 pos, float pixelSize, Color c)
    {
        var px = (int)MathF.Round(pixelSize);
        if (px <= 0 || text.Length == 0) return;
        var atlas = Gpu.Atlas(font, px);
        var col = ToRaylib(c);
        var x = pos.X;
        var y = MathF.Round(pos.Y);
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch != ' ' && ch != '\u00A0') Raylib.DrawTextCodepoint(atlas, ch, new Vector2(MathF.Round(x), y), px, col);
            x += font.Advance(ch, pixelSize);
        }
    }

    /// <summary>The window's side of the panel cache: widgets drawn live, pictures drawn and shown.</summary>
    internal sealed class CacheTarget : UiPanelCache.ITarget
    {
        public static readonly CacheTarget Instance = new();

        public void Draw(Graphic g, in UiDrawArgs args) => g.Draw(args);
        public void Show(UiCacheNode node) => Gpu.ShowPicture(node);
        public void BeginPicture(UiCacheNode node) => Gpu.BeginPicture(node);
        public void EndPicture(UiCacheNode node) => Gpu.EndPicture(node);
        public void Release(UiCacheNode node) => Gpu.ReleasePicture(node);
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
