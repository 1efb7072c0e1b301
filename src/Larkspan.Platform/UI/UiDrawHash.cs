using System.Numerics;
using System.Runtime.CompilerServices;

namespace Larkspan.Platform.UI;

/// <summary>
/// What a graphic paints in a frame, folded into a hash, and the screen pixels it may touch. A panel whose hash holds
/// from one frame to the next is drawn once into a picture of its own and shown from it until the hash changes.
/// </summary>
public struct UiDrawHash
{
    private ulong _h;
    private float _x0, _y0, _x1, _y1;

    public UiDrawHash() => _h = 0xCBF29CE484222325UL;

    public readonly ulong Value => _h;

    /// <summary>True once something has covered pixels.</summary>
    public bool Paints { readonly get; private set; }

    /// <summary>How many rects were covered (a rough count of what is drawn).</summary>
    public int Covers { readonly get; private set; }

    /// <summary>The union of everything covered, screen pixels.</summary>
    public readonly Rect Bounds => Paints ? new Rect(_x0, _y0, _x1 - _x0, _y1 - _y0) : default;

    public void Add(ulong v)
    {
        _h = (_h ^ v) * 0x9E3779B97F4A7C15UL;
        _h ^= _h >> 31;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void Add(Rect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    /// <summary>The text itself, character by character (a changed money or clock line must never look the same).</summary>
    public void Add(string s)
    {
        Add(s.Length);
        var i = 0;
        for (; i + 4 <= s.Length; i += 4)
            Add(s[i] | ((ulong)s[i + 1] << 16) | ((ulong)s[i + 2] << 32) | ((ulong)s[i + 3] << 48));
        ulong tail = 0;
        for (var k = 0; i < s.Length; i++, k += 16) tail |= (ulong)s[i] << k;
        Add(tail);
    }

    /// <summary>Which object is drawn (a sprite, a font): by identity, not by content.</summary>
    public void AddIdentity(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(Sprite s)
    {
        AddIdentity(s);
        Add(s.Version);
        Add(s.Rect);
        Add(s.Border.X); Add(s.Border.Y); Add(s.Border.Z); Add(s.Border.W);
    }

    /// <summary>Widens the bounds to a screen rect that may be painted.</summary>
    public void Cover(Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Covers++;
        if (!Paints)
        {
            (_x0, _y0, _x1, _y1) = (r.X, r.Y, r.XMax, r.YMax);
            Paints = true;
            return;
        }
        _x0 = MathF.Min(_x0, r.X);
        _y0 = MathF.Min(_y0, r.Y);
        _x1 = MathF.Max(_x1, r.XMax);
        _y1 = MathF.Max(_y1, r.YMax);
    }

    public static Rect Inflate(Rect r, float dx, float dy) => new(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);
}
