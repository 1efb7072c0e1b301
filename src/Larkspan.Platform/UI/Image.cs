/*
 * Paints an image widget and describes that painting as a hash, so that an unchanged panel can be
 * shown from its picture. Draw and Describe start from the same colour, visibility test and fitted
 * rect; Draw then paints the outline copies and the body through DrawBody, which picks plain,
 * nine-patch or partial drawing. Whatever changes the pixels in Draw or its helpers must also be
 * folded in by Describe, or the panel goes on showing a stale picture.
 */
using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>A sprite or plain colour in a rect; filled images show a part of it by <see cref="fillAmount"/>.</summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// Kept in 0..1 by the setter, NaN becoming 0, so DrawFilled can use it as a fraction without
    /// checking.
    /// </summary>
    private float _fillAmount = 1f;

    /// <summary>Null draws a plain rectangle in <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite;

    public ImageType type = ImageType.Simple;

    /// <summary>Same as <see cref="type"/>; scene data cannot name a field "type" (that key names the component).</summary>
    public ImageType imageType { get => type; set => type = value; }
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;
    public bool preserveAspect;

    /// <summary>0..1; values outside are clamped.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The rect the sprite is drawn in: the laid-out rect, or the aspect-fitted part of it.</summary>
    public Rect DrawRect(Rect screen)
    {
        if (!preserveAspect || sprite == null || screen.Height <= 0 || screen.Width <= 0) return screen;
        var aspect = sprite.AspectRatio;
        // When the rect is wider than the sprite, height is the limit: a square sprite in 200 x
        // 100 gets width 100, moved 50 in. With an aspect of 4 it gets 200 x 50 instead, moved 25
        // down.
        if (screen.Width / screen.Height > aspect)
        {
            var w = screen.Height * aspect;
            return new Rect(screen.X + (screen.Width - w) * 0.5f, screen.Y, w, screen.Height);
        }
        var h = screen.Width / aspect;
        return new Rect(screen.X, screen.Y + (screen.Height - h) * 0.5f, screen.Width, h);
    }

    public override void Draw(in UiDrawArgs args)
    {
        var c = EffectiveColor(args.Alpha);
        if (c.A <= 0.002f) return;
        if (type == ImageType.Filled && _fillAmount <= 0f) return;
        var rect = DrawRect(args.ScreenRect);
        var outline = ActiveOutline();
        if (outline != null)
        {
            // The outline fades with the image: an effect alpha of 0.5 on an image at 0.5 paints
            // at 0.25.
            var oc = outline.effectColor with { A = outline.effectColor.A * c.A };
            var d = outline.effectDistance * args.Scale;
            Span<Vector2> offs = stackalloc Vector2[] { new(d.X, -d.Y), new(-d.X, -d.Y), new(d.X, d.Y), new(-d.X, d.Y) };
            foreach (var o in offs) DrawBody(new Rect(rect.X + o.X, rect.Y + o.Y, rect.Width, rect.Height), oc, args.Scale);
        }
        DrawBody(rect, c, args.Scale);
    }

    public override bool Describe(ref UiDrawHash hash, in UiDrawArgs args)
    {
        var c = EffectiveColor(args.Alpha);
        hash.Add(11);
        // The same tests as in Draw: an unseen image paints nothing, so the constant alone
        // describes it and no pixels are covered.
        if (c.A <= 0.002f || (type == ImageType.Filled && _fillAmount <= 0f)) return true;
        var rect = DrawRect(args.ScreenRect);
        hash.Add(c);
        hash.Add(rect);
        hash.Add(args.Scale);
        hash.Add(sprite ?? SpriteFactory.White);
        hash.Add((int)type);
        if (type == ImageType.Filled)
        {
            hash.Add((int)fillMethod);
            hash.Add(fillOrigin);
            hash.Add(fillClockwise);
            hash.Add(_fillAmount);
            // The z turn reaches the pixels only through the radial draw, so straight fills leave
            // it out.
            if (fillMethod != FillMethod.Horizontal && fillMethod != FillMethod.Vertical) hash.Add(Transform.EulerAngles.Z);
        }
        var reach = DescribeOutline(ref hash, args.Scale);
        // Copies are offset both ways on each axis, hence the absolute reach, plus a pixel of
        // margin: a distance of (1, -1) at scale 2 gives 3.
        hash.Cover(UiDrawHash.Inflate(rect, reach.X + 1f, reach.Y + 1f));
        return true;
    }

    private void DrawBody(Rect rect, Color c, float scale)
    {
        var s = sprite ?? SpriteFactory.White;
        switch (type)
        {
            // Without a border there is nothing to keep unscaled, so such a sprite falls to the
            // default case and is stretched whole.
            case ImageType.Sliced when s.Border != Vector4.Zero:
                UiPainter.DrawSliced(s, rect, c, scale);
                break;
            case ImageType.Filled:
                DrawFilled(s, rect, c);
                break;
            default:
                UiPainter.DrawSprite(s, rect, c);
                break;
        }
    }

    private void DrawFilled(Sprite s, Rect rect, Color c)
    {
        var src = s.Rect;
        var a = _fillAmount;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.Width * a;
                    // The source is cut by the same fraction as the target, so the sprite is
                    // uncovered, not squeezed: at 0.25, 16 of 64 columns fill 50 of 200 pixels.
                    var sw = src.Width * a;
                    var fromRight = fillOrigin == 1;
                    var dst = new Rect(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
                    var sr = new Rect(fromRight ? src.XMax - sw : src.X, src.Y, sw, src.Height);
                    UiPainter.DrawSprite(s, sr, dst, c);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var h = rect.Height * a;
                    var sh = src.Height * a;
                    var fromTop = fillOrigin == 1;
                    // With y down, a fill from the bottom starts at YMax - h and grows upwards.
                    var dst = new Rect(rect.X, fromTop ? rect.Y : rect.YMax - h, rect.Width, h);
                    var sr = new Rect(src.X, fromTop ? src.Y : src.YMax - sh, src.Width, sh);
                    UiPainter.DrawSprite(s, sr, dst, c);
                    break;
                }
            default:
                // A radial image turned about its z axis starts its pie that much further round (clockwise for a negative turn).
                UiPainter.DrawRadial(s, rect, c, a, fillOrigin, fillClockwise, -Transform.EulerAngles.Z);
                break;
        }
    }
}
