/*
 * Checks the arithmetic that turns anchors, pivots and canvas scale into screen rectangles, and
 * that layout is redone only after a change. Widgets are placed in canvas units with y pointing
 * up, while ScreenRect is in pixels with y pointing down from the top. Expected scales are
 * relative to a 1920x1080 reference, so a 1280x720 screen gives 2/3.
 */
using System.Numerics;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Tests.UI;

public class UiLayoutTests
{
    [Theory]
    // screen, expected scale, bottom-right badge (anchor 1,0; pivot 1,0; pos -20,20; size 200x100) in pixels
    [InlineData(1920, 1080, 1f, 1700f, 960f, 200f, 100f)]
    [InlineData(1280, 720, 2f / 3f, 1133.333f, 640f, 133.333f, 66.667f)]
    public void Anchors_Pivot_Scale_GiveScreenRect(float w, float h, float scale, float x, float y, float rw, float rh)
    {
        using var f = new UiFixture(w, h);
        // At scale 1 the right edge is 1920 - 20 = 1900 and the left edge 1700; the bottom edge is
        // 20 above 1080, so the top is 1060 - 100 = 960. At 1280x720 each value is multiplied by
        // 2/3.
        var badge = f.Widget("Badge", null, new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));
        var inset = f.Widget("Inset", badge, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var irt = inset.GetComponent<RectTransform>()!;
        irt.anchorMin = Vector2.Zero;
        irt.anchorMax = Vector2.One;
        irt.pivot = new Vector2(0.5f, 0.5f);
        irt.sizeDelta = new Vector2(-40, -20); // 20 / 10 canvas units in on each side
        f.Host.Step();

        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        var r = badge.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(x, r.X, 2);
        Assert.Equal(y, r.Y, 2);
        Assert.Equal(rw, r.Width, 2);
        Assert.Equal(rh, r.Height, 2);
        var ir = irt.ScreenRect;
        Assert.Equal(x + 20 * scale, ir.X, 2);
        Assert.Equal(y + 10 * scale, ir.Y, 2);
        // With stretched anchors sizeDelta is added to the parent's size: 200 - 40 = 160 and 100 -
        // 20 = 80. rect stays in canvas units, so both screens give the same numbers.
        Assert.Equal(160, irt.rect.Width, 3);
        Assert.Equal(80, irt.rect.Height, 3);
    }

    [Fact]
    public void TopLeftAnchor_WithPivotAtCentre_PositionsFromTheCorner()
    {
        using var f = new UiFixture(1280, 720);
        // The centre lies 150 right of and 75 below the corner, exactly half the size, so the rect
        // starts at 0, 0. Its width is 300 * 2/3 = 200 px.
        var w = f.Widget("W", null, new Vector2(0, 1), new Vector2(150, -75), new Vector2(300, 150), new Vector2(0.5f, 0.5f));
        var r = w.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(0f, r.X, 2);
        Assert.Equal(0f, r.Y, 2);
        Assert.Equal(200f, r.Width, 2);
    }

    [Fact]
    public void ScaleMatch_BlendsWidthAndHeightInLogSpace()
    {
        // a square window: width ratio 0.5208, height ratio 0.9259, geometric mean 0.6944
        Assert.Equal(0.6944f, Canvas.ComputeScale(new Vector2(1000, 1000), new Vector2(1920, 1080), 0.5f), 3);
        // A match of 0 uses the width ratio alone and ignores the height.
        Assert.Equal(1000f / 1920f, Canvas.ComputeScale(new Vector2(1000, 1000), new Vector2(1920, 1080), 0f), 4);
    }

    [Fact]
    public void Layout_RunsOnlyWhenSomethingChanged()
    {
        using var f = new UiFixture();
        var a = f.Widget("A", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var b = f.Widget("B", null, new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(10, 10));
        // Lets the first layout settle, so that the count read next is a steady baseline.
        f.Host.Frames(3);
        var count = f.Ui.LayoutCount;
        f.Host.Frames(5);
        Assert.Equal(count, f.Ui.LayoutCount);

        a.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(50, 0);
        // Two frames but one more layout: the first picks up the move, the second finds nothing
        // changed.
        f.Host.Frames(2);
        Assert.Equal(count + 1, f.Ui.LayoutCount);

        // moving A under B is noticed without any rect property changing
        a.Transform.SetParent(b.Transform, false);
        f.Host.Step();
        Assert.Equal(count + 2, f.Ui.LayoutCount);
        // B's centre is at 960 + 100, A's anchor is that centre and its offset 50, and half of A's
        // width is 5, which gives 1105.
        Assert.Equal(960 + 100 + 50 - 5, a.GetComponent<RectTransform>()!.ScreenRect.X, 2);

        f.Engine.Input.ScreenSize = new Vector2(1280, 720);
        f.Host.Step();
        Assert.Equal(count + 3, f.Ui.LayoutCount);
    }
}
