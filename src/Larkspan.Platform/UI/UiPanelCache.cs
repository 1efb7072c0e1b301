namespace Larkspan.Platform.UI;

/// <summary>
/// Draws a canvas's tree, showing each subtree whose drawing did not change from a picture of it. Every frame each
/// widget's subtree is hashed (rects, texts, colours, sprites, fills, alphas, outlines): a subtree whose hash held for
/// two frames is drawn once more into its picture at the end of the frame, and from the next frame on it is
/// shown from that picture until its hash changes. A subtree that changes every frame (a moving fill, a fading
/// notification, the pointer's tint) is drawn live, while the still panels beside it keep their pictures. Software
/// GL makes a frame that reads a picture drawn in that same frame wait for everything queued before it, so a picture
/// is never shown in the frame it is drawn.
/// </summary>
internal sealed class UiPanelCache
{
    /// <summary>Where the tree's drawing goes: the window's GPU, or a recorder in tests.</summary>
    internal interface ITarget
    {
        void Draw(Graphic g, in UiDrawArgs args);
        void Show(UiCacheNode node);

        /// <summary>Starts drawing into the node's picture (sized to it), offset so its pixels land where they show.</summary>
        void BeginPicture(UiCacheNode node);

        void EndPicture(UiCacheNode node);
        void Release(UiCacheNode node);
    }

    // A picture is a quad: a lone image costs the same drawn live.
    private const int MinWeight = 2;
    // Frames a subtree must hold still before it is drawn into a picture: a text typed out a letter every other
    // frame stays live instead of being drawn twice each time.
    internal const int BakeAfter = 2;
    // Opening a menu changes many panels at once; the rest wait a frame rather than make one long one.
    private const int MaxBakesPerFrame = 4;
    // Pictures not shown this many frames (a panel closed) give their memory back.
    internal const int KeepFrames = 300;

    private readonly List<(UiCacheNode Node, SceneObject Obj, float Alpha, float Scale)> _bakes = new(MaxBakesPerFrame);
    private readonly List<UiCacheNode> _held = new(64);
    private int _frame;
    private float _screenW, _screenH;

    // LARKSPAN_UI_CACHE=0 draws every widget every frame, to compare against.
    public bool Enabled = Environment.GetEnvironmentVariable("LARKSPAN_UI_CACHE") != "0";

    /// <summary>How many subtrees the last frame showed from pictures, and how many it drew into them.</summary>
    public int Shown { get; private set; }

    public int Baked { get; private set; }

    public int Held => _held.Count;

    public void BeginFrame(float screenW, float screenH)
    {
        _frame++;
        _screenW = screenW;
        _screenH = screenH;
        Shown = 0;
        Baked = 0;
        _bakes.Clear();
    }

    /// <summary>Hashes and draws one root canvas.</summary>
    public void Draw(SceneObject root, float scale, ITarget target)
    {
        if (Enabled) HashNode(root, 1f, scale, out _, out _, out _);
        DrawNode(root, 1f, scale, target, Enabled);
    }

    /// <summary>After every canvas: draws the subtrees that held still into their pictures, and frees unused ones.</summary>
    public void EndFrame(ITarget target)
    {
        for (var i = 0; i < _bakes.Count; i++)
        {
            var (n, o, alpha, scale) = _bakes[i];
            if (!n.HasPicture) _held.Add(n);
            target.BeginPicture(n);
            DrawNode(o, alpha, scale, target, false);
            target.EndPicture(n);
            n.HasPicture = true;
            n.PictureHash = n.Hash;
            n.PictureX = n.X;
            n.PictureY = n.Y;
            n.PictureWidth = n.Width;
            n.PictureHeight = n.Height;
            n.LastShown = _frame;
            Baked++;
        }
        _bakes.Clear();
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            var n = _held[i];
            if (Enabled && _frame - n.LastShown < KeepFrames) continue;
            target.Release(n);
            n.HasPicture = false;
            _held.RemoveAt(i);
        }
    }

    private ulong HashNode(SceneObject o, float alpha, float scale, out Rect bounds, out bool describable, out int weight)
    {
        bounds = default;
        describable = true;
        weight = 0;
        if (!o.ActiveSelf) return 1;
        var comps = o.Components;
        var rt = RectAndAlpha(comps, ref alpha);
        if (alpha <= 0.001f) return 2;
        var h = new UiDrawHash();
        h.Add(_screenW);
        h.Add(_screenH);
        var ownPaints = false;
        if (rt != null)
        {
            var args = new UiDrawArgs(rt.RawScreenRect, scale, alpha);
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                if (!g.Describe(ref h, args)) describable = false;
            }
            ownPaints = h.Paints;
            weight = h.Covers;
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            h.Add(HashNode(children[i].SceneObject, alpha, scale, out var cb, out var cd, out var cw));
            h.Cover(cb);
            describable &= cd;
            weight += cw;
        }
        bounds = h.Bounds;
        if (rt != null)
        {
            var n = rt.CacheNode;
            n.Stable = n.HashedFrame == _frame - 1 && n.Hash == h.Value ? n.Stable + 1 : 0;
            n.Hash = h.Value;
            n.HashedFrame = _frame;
            var x0 = (int)MathF.Floor(MathF.Max(bounds.X, 0f));
            var y0 = (int)MathF.Floor(MathF.Max(bounds.Y, 0f));
            var x1 = (int)MathF.Ceiling(MathF.Min(bounds.XMax, _screenW));
            var y1 = (int)MathF.Ceiling(MathF.Min(bounds.YMax, _screenH));
            n.X = x0;
            n.Y = y0;
            n.Width = x1 - x0;
            n.Height = y1 - y0;
            n.Worth = describable && ownPaints && weight >= MinWeight && n.Width > 0 && n.Height > 0;
        }
        return h.Value;
    }

    private void DrawNode(SceneObject o, float alpha, float scale, ITarget target, bool cached)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        var rt = RectAndAlpha(comps, ref alpha);
        if (alpha <= 0.001f) return;
        if (rt == null)
        {
            DrawChildren(o, alpha, scale, target, cached);
            return;
        }
        if (cached && rt.CacheNode is var n && n.Worth && n.HashedFrame == _frame)
        {
            if (n.HasPicture && n.PictureHash == n.Hash && n.PictureX == n.X && n.PictureY == n.Y
                && n.PictureWidth == n.Width && n.PictureHeight == n.Height)
            {
                n.LastShown = _frame;
                target.Show(n);
                Shown++;
                return;
            }
            if (n.Stable >= BakeAfter && _bakes.Count < MaxBakesPerFrame)
            {
                n.LastShown = _frame;
                _bakes.Add((n, o, alpha, scale));
            }
        }
        var args = new UiDrawArgs(rt.RawScreenRect, scale, alpha);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) target.Draw(g, args);
        DrawChildren(o, alpha, scale, target, cached);
    }

    /// <summary>The object's rect, and the alpha its canvas groups leave.</summary>
    private static RectTransform? RectAndAlpha(IReadOnlyList<Component> comps, ref float alpha)
    {
        RectTransform? rt = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comps[i] is RectTransform r) rt = r;
        }
        return rt;
    }

    private void DrawChildren(SceneObject o, float alpha, float scale, ITarget target, bool cached)
    {
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i].SceneObject, alpha, scale, target, cached);
    }
}
