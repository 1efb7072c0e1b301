using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>
/// A text label laid out from the font's CPU glyph metrics: word wrapping, nine-way alignment, optional best fit.
/// <see cref="Lines"/> is what the window shows, so headless tests read the HUD through it.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private UiFont? _font;
    private FontStyle _fontStyle;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;

    private readonly List<TextLine> _lines = new();
    private bool _textDirty = true;
    private Vector2 _laidOutSize = new(-1, -1);
    private float _laidOutScale = 1f;

    public string text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; Changed(); } }

    /// <summary>Null means DejaVu Sans in <see cref="fontStyle"/>.</summary>
    public UiFont? font { get => _font; set { _font = value; Changed(); } }

    public FontStyle fontStyle { get => _fontStyle; set { _fontStyle = value; Changed(); } }
    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(1, value); Changed(); } }
    public TextAnchor alignment { get => _alignment; set { _alignment = value; Changed(); } }

    /// <summary>Wrap words at the rect's width; off lets lines run past it.</summary>
    public bool wrapping { get => _wrap; set { _wrap = value; Changed(); } }

    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; Changed(); } }
    public int resizeTextMinSize { get => _minSize; set { _minSize = value; Changed(); } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = value; Changed(); } }

    public UiFont ResolvedFont => _font ?? UiFont.ForStyle(_fontStyle);

    /// <summary>The laid-out lines (positions in canvas units from the rect's top-left, y down). Valid until the text or rect changes.</summary>
    public IReadOnlyList<TextLine> Lines { get { Refresh(); return _lines; } }

    /// <summary>Size used after best fit.</summary>
    public int ShownFontSize { get { Refresh(); return _shownSize; } }

    /// <summary>Width of the widest laid-out line, canvas units.</summary>
    public float TextWidth { get { Refresh(); return _textWidth; } }

    public float TextHeight { get { Refresh(); return _textHeight; } }

    /// <summary>Width the text would take on one line per paragraph, at <see cref="fontSize"/>.</summary>
    public float preferredWidth
    {
        get
        {
            var f = ResolvedFont;
            var max = 0f;
            foreach (var para in _text.AsSpan().EnumerateLines()) max = MathF.Max(max, f.MeasureWidth(para, _fontSize));
            return max;
        }
    }

    /// <summary>The shown lines joined by newlines (what a reader sees).</summary>
    public string ShownText
    {
        get
        {
            Refresh();
            return _lines.Count == 1 ? _lines[0].Text : string.Join("\n", _lines.ConvertAll(l => l.Text));
        }
    }

    private int _shownSize;
    private float _textWidth;
    private float _textHeight;

    private void Changed()
    {
        _textDirty = true;
        MarkLayoutDirty();
    }

    private void Refresh()
    {
        Ui?.EnsureLayout();
        if (_textDirty || rectTransform == null) Relayout(rectTransform?.CanvasRect.Size ?? Vector2.Zero);
    }

    internal override void AfterLayout()
    {
        var size = rectTransform.CanvasRect.Size;
        if (_textDirty || size != _laidOutSize || (Ui?.TextScale ?? 1f) != _laidOutScale) Relayout(size);
    }

    /// <summary>True when the shown lines do not fit the rect: too many lines for its height, or a word wider than it.</summary>
    public bool Overflows
    {
        get
        {
            Refresh();
            if (_text.Length == 0 || _bestFit) return false;
            return !Fits(ResolvedFont, _shownSize, _laidOutSize);
        }
    }

    private void Relayout(Vector2 box)
    {
        _textDirty = false;
        _laidOutSize = box;
        var f = ResolvedFont;
        var size = _fontSize;
        // The player's text size grows (or shrinks) the written size, as far as the rect holds it: a larger text
        // never spills out of a box its written size fits.
        var scale = _laidOutScale = Ui?.TextScale ?? 1f;
        if (!_bestFit && scale != 1f && box.X > 0 && box.Y > 0)
        {
            size = Math.Max(1, (int)MathF.Round(_fontSize * scale));
            while (size > _fontSize)
            {
                BreakLines(f, size, box.X);
                if (Fits(f, size, box)) break;
                size--;
            }
        }
        if (_bestFit)
        {
            size = Math.Max(_maxSize, _minSize);
            while (size > _minSize)
            {
                BreakLines(f, size, box.X);
                if (Fits(f, size, box)) break;
                size--;
            }
        }
        BreakLines(f, size, box.X);
        _shownSize = size;
        Align(f, size, box);
    }

    private bool Fits(UiFont f, int size, Vector2 box)
    {
        if (_lines.Count * f.LineHeight(size) * _lineSpacing > box.Y + 0.01f) return false;
        foreach (var l in _lines) if (l.Width > box.X + 0.01f) return false;
        return true;
    }

    private void BreakLines(UiFont f, int size, float width)
    {
        _lines.Clear();
        var wrap = _wrap && width > 0;
        var s = _text;
        var paraStart = 0;
        while (paraStart <= s.Length)
        {
            var nl = s.IndexOf('\n', paraStart);
            var paraEnd = nl < 0 ? s.Length : nl;
            var para = s.AsSpan(paraStart, paraEnd - paraStart).TrimEnd('\r');
            if (!wrap) AddLine(para, f, size);
            else WrapParagraph(para, f, size, width);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }

    private void WrapParagraph(ReadOnlySpan<char> para, UiFont f, int size, float width)
    {
        if (para.Length == 0) { AddLine(para, f, size); return; }
        var lineStart = 0;
        var lastBreak = -1; // index of a space where the line may end
        var lineWidth = 0f;
        for (var i = 0; i < para.Length; i++)
        {
            var ch = para[i];
            var adv = f.Advance(ch, size);
            if (ch == ' ')
            {
                lastBreak = i;
                lineWidth += adv;
                continue;
            }
            if (lineWidth + adv > width + 0.001f && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    AddLine(para[lineStart..lastBreak], f, size);
                    lineStart = lastBreak + 1;
                }
                else
                {
                    // one word wider than the box: break it between characters
                    AddLine(para[lineStart..i], f, size);
                    lineStart = i;
                }
                while (lineStart < para.Length && para[lineStart] == ' ') lineStart++;
                lastBreak = -1;
                lineWidth = f.MeasureWidth(para[lineStart..(i + 1)], size);
                continue;
            }
            lineWidth += adv;
        }
        if (lineStart < para.Length) AddLine(para[lineStart..], f, size);
    }

    private void AddLine(ReadOnlySpan<char> line, UiFont f, int size)
    {
        var trimmed = line.TrimEnd(' ');
        // Every line is a piece of the text: one as long as the text is all of it, and needs no string of its own
        // (a clock or counter changing its one line makes no garbage).
        var str = trimmed.Length == _text.Length ? _text : trimmed.ToString();
        _lines.Add(new TextLine(str, 0, 0, f.MeasureWidth(trimmed, size)));
    }

    private void Align(UiFont f, int size, Vector2 box)
    {
        var lh = f.LineHeight(size) * _lineSpacing;
        var total = _lines.Count * lh;
        var row = (int)_alignment / 3;
        var col = (int)_alignment % 3;
        var top = row switch { 0 => 0f, 1 => (box.Y - total) * 0.5f, _ => box.Y - total };
        var maxW = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            var x = col switch { 0 => 0f, 1 => (box.X - l.Width) * 0.5f, _ => box.X - l.Width };
            _lines[i] = l with { X = x, Y = top + i * lh };
            maxW = MathF.Max(maxW, l.Width);
        }
        _textWidth = maxW;
        _textHeight = total;
    }

    public override void Draw(in UiDrawArgs args)
    {
        if (_lines.Count == 0) return;
        var c = EffectiveColor(args.Alpha);
        if (c.A <= 0.002f) return;
        var f = ResolvedFont;
        var px = _shownSize * args.Scale;
        var outline = ActiveOutline();
        if (outline != null)
        {
            var oc = outline.effectColor with { A = outline.effectColor.A * c.A };
            var d = outline.effectDistance * args.Scale;
            DrawLines(f, px, args, oc, new Vector2(d.X, -d.Y));
            DrawLines(f, px, args, oc, new Vector2(-d.X, -d.Y));
            DrawLines(f, px, args, oc, new Vector2(d.X, d.Y));
            DrawLines(f, px, args, oc, new Vector2(-d.X, d.Y));
        }
        DrawLines(f, px, args, c, Vector2.Zero);
    }

    public override bool Describe(ref UiDrawHash hash, in UiDrawArgs args)
    {
        hash.Add(12);
        var c = EffectiveColor(args.Alpha);
        if (_lines.Count == 0 || c.A <= 0.002f) return true;
        var f = ResolvedFont;
        var px = _shownSize * args.Scale;
        hash.Add(c);
        hash.AddIdentity(f);
        hash.Add(px);
        hash.Add(args.ScreenRect);
        var reach = DescribeOutline(ref hash, args.Scale);
        // Glyphs may reach past their advance and line box (accents, italics): half a size of margin holds them.
        var pad = px * 0.5f + 1f;
        var lh = f.LineHeight(_shownSize) * args.Scale;
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            hash.Add(l.Text);
            hash.Add(l.X);
            hash.Add(l.Y);
            var box = new Rect(args.ScreenRect.X + l.X * args.Scale, args.ScreenRect.Y + l.Y * args.Scale, l.Width * args.Scale, lh);
            hash.Cover(UiDrawHash.Inflate(box, pad + reach.X, pad + reach.Y));
        }
        return true;
    }

    private void DrawLines(UiFont f, float px, in UiDrawArgs args, Color c, Vector2 offset)
    {
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            var pos = new Vector2(args.ScreenRect.X + l.X * args.Scale, args.ScreenRect.Y + l.Y * args.Scale) + offset;
            UiPainter.DrawText(f, l.Text, pos, px, c);
        }
    }
}
