using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;

namespace Larkspan.Platform.UI;

/// <summary>
/// Lays out, hit-tests and draws the canvases. Layout runs headlessly after LateUpdate, only when a rect, a text,
/// a canvas, a parent or the screen size changed; pointer events go to the top-most widget (canvas sorting order,
/// then hierarchy order) before Update, unless the cursor is locked.
/// </summary>
public sealed class UiSystem : EngineModule, IWindowDrawer
{
    private readonly List<RectTransform> _rects = new();
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Starts true so that the first EnsureLayout runs even when the screen size equals the default
    /// of _laidOutScreen.
    /// </summary>
    private bool _dirty = true;
    /// <summary>
    /// True while Layout is on the stack; it makes a nested EnsureLayout return at once instead of
    /// recursing.
    /// </summary>
    private bool _laying;
    private Vector2 _laidOutScreen;

    private readonly UiPanelCache _cache = new();

    public int DrawOrder => 100;

    /// <summary>Window only: panels that did not change are shown from pictures of themselves (on by default).</summary>
    public bool CachePanels { get => _cache.Enabled; set => _cache.Enabled = value; }

    internal UiPanelCache PanelCache => _cache;
    public override int Priority => 100;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The selectable under the pointer, if it can be used.</summary>
    public Selectable? Hovered { get; private set; }

    /// <summary>The selectable the pointer went down on and has not let go of.</summary>
    public Selectable? Pressed { get; private set; }

    public Dropdown? OpenDropdown { get; private set; }

    private float _textScale = 1f;

    /// <summary>The player's text size, a factor on every text's written size (within what its rect holds).</summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            value = Math.Clamp(value, 0.5f, 2f);
            if (value == _textScale) return;
            _textScale = value;
            _dirty = true;
        }
    }

    /// <summary>The widget Enter works: it follows the pointer, and the arrow keys or the d-pad move it.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True while a widget waits for the next key (a rebind); menus leave keys alone meanwhile.</summary>
    public bool IsCapturingKey => _capture != null;

    private Action<KeyCode>? _capture;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private readonly List<Selectable> _candidates = new();

    /// <summary>How many times layout ran (tests check it does not run without changes).</summary>
    public int LayoutCount { get; private set; }

    internal void Register(RectTransform rt) { _rects.Add(rt); _dirty = true; }
    internal void Unregister(RectTransform rt) { _rects.Remove(rt); _dirty = true; }

    internal void Register(Canvas c)
    {
        // A canvas listed twice would be walked, and so drawn, twice; registering it again only
        // marks the layout dirty.
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _dirty = true;
    }

    internal void Unregister(Canvas c) { _canvases.Remove(c); _dirty = true; }

    internal void Open(Dropdown? dropdown)
    {
        // Clears the highlight on the list being left, so it does not show a stale row when opened
        // again. Passing null just closes the open list.
        if (OpenDropdown != null) OpenDropdown.HoveredItem = -1;
        OpenDropdown = dropdown;
    }

    public void MarkDirty() => _dirty = true;

    // ---- frame hooks ----

    public override void BeforeUpdate()
    {
        if (Focused != null && (Focused.IsDestroyed || !Focused.IsInteractable())) SetFocus(null);
        if (_capture != null && HandleCapture()) return;
        HandlePointer();
        HandleKeys();
    }

    private int _parentsSeen = -1;

    public override void AfterLateUpdate()
    {
        // A widget moved to another parent is laid out again; while no parent anywhere has changed, none has.
        var changes = Transform.ParentChanges;
        if (changes != _parentsSeen)
        {
            _parentsSeen = changes;
            for (var i = 0; i < _rects.Count; i++)
            {
                if (_rects[i].Transform.Parent == _rects[i].LaidOutParent) continue;
                _dirty = true;
                break;
            }
        }
        EnsureLayout();
    }

    public override void SceneUnloaded(Scene scene)
    {
        if (Focused is { IsDestroyed: true }) Focused = null;
        if (Hovered is { IsDestroyed: true }) Hovered = null;
        if (Pressed is { IsDestroyed: true }) Pressed = null;
        if (OpenDropdown is { IsDestroyed: true }) OpenDropdown = null;
    }

    // ---- layout ----

    /// <summary>Runs layout now if anything changed since the last one.</summary>
    public void EnsureLayout()
    {
        if (_laying) return;
        // The screen size is compared here because a resize does not set the flag.
        if (!_dirty && Engine.Input.ScreenSize == _laidOutScreen) return;
        _laying = true;
        try { Layout(); }
        finally { _laying = false; }
    }

    private void Layout()
    {
        // Cleared before the pass, not after it, so a MarkDirty that arrives while rects are being
        // placed survives and causes another layout at the next EnsureLayout.
        _dirty = false;
        LayoutCount++;
        var screen = Engine.Input.ScreenSize;
        _laidOutScreen = screen;
        // List.Sort is not stable, so equal sorting orders are settled by Order; without it,
        // overlapping canvases could swap places between layouts. Ascending order puts the topmost
        // canvas last, which HitTest and Draw rely on.
        _canvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.Order.CompareTo(b.Order));
        for (var i = 0; i < _rects.Count; i++)
        {
            // Canvas is reset first and set again only for rects reached from a root canvas. A
            // rect left with null belongs to no laid-out canvas, which Check reports as a failure.
            _rects[i].LaidOutParent = _rects[i].Transform.Parent;
            _rects[i].Canvas = null;
        }
        foreach (var canvas in _canvases)
        {
            if (!IsRoot(canvas)) continue;
            var scale = Canvas.ComputeScale(screen, canvas.referenceResolution, canvas.matchWidthOrHeight);
            canvas.ScaleFactor = scale;
            // The root rect is the screen measured in canvas units: 1920x1080 pixels at scale 1.5
            // gives 1280x720. Place multiplies by the scale again to get back to pixels.
            var root = new Rect(0, 0, screen.X / scale, screen.Y / scale);
            Place(canvas.RectTransform, root, scale, screen.Y, canvas);
            LayoutChildren(canvas.Transform, root, scale, screen.Y, canvas);
        }
    }

    /// <summary>
    /// Only an enabled canvas higher up makes this one nested. If that outer canvas is disabled,
    /// the inner one counts as a root and is laid out, hit-tested and drawn by itself.
    /// </summary>
    private static bool IsRoot(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
        return true;
    }

    private static void Place(RectTransform rt, Rect canvasRect, float scale, float screenH, Canvas canvas)
    {
        rt.CanvasRect = canvasRect;
        // Canvas rects have y growing upwards and screen rects have it growing downwards, so the
        // top edge comes from YMax. With a screen height of 1080, scale 1.5 and YMax 700, the top
        // lands at 1080 - 1050 = 30 pixels.
        rt.ScreenRect = new Rect(canvasRect.X * scale, screenH - canvasRect.YMax * scale, canvasRect.Width * scale, canvasRect.Height * scale);
        rt.Canvas = canvas;
        // Graphics are told only after both rects and the canvas are set, and before any child of
        // this object is placed.
        var comps = rt.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g) g.AfterLayout();
        if (rt.SceneObject.GetComponent<Canvas>() is { } nested) nested.ScaleFactor = scale;
    }

    private static void LayoutChildren(Transform parent, Rect parentRect, float scale, float screenH, Canvas canvas)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var rt = child.SceneObject.GetComponent<RectTransform>();
            // An object without a RectTransform takes no space of its own: its children are laid
            // out against the nearest rect above it.
            var rect = parentRect;
            if (rt != null)
            {
                rect = rt.Compute(parentRect);
                Place(rt, rect, scale, screenH, canvas);
            }
            LayoutChildren(child, rect, scale, screenH, canvas);
        }
    }

    // ---- hit testing ----

    /// <summary>The top-most raycast target under a screen point (pixels, top-left origin), or null.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        EnsureLayout();
        Graphic? best = null;
        // Later canvases overwrite best, so the last match in sorted order wins. Nested canvases
        // are skipped because the walk from their root already reaches them.
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !IsRoot(c)) continue;
            HitNode(c.SceneObject, point, true, ref best);
        }
        return best;
    }

    /// <summary>Whether a press at a screen point would land on a widget that answers it (touch controls leave those be).</summary>
    public bool TakesPressAt(Vector2 point) => OwnerOf(HitTest(point)) is { } s && s.IsInteractable();

    /// <summary>
    /// Walks parent before children and siblings in order, as DrawNode does, replacing best at each
    /// match. The groups of an object are read before its graphics, so their place in the component
    /// list does not matter.
    /// </summary>
    private static void HitNode(SceneObject o, Vector2 point, bool blocks, ref Graphic? best)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true } g)
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        if (blocks)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { raycastTarget: true } g || !g.IsActiveAndEnabled) continue;
                if (g.rectTransform.RawScreenRect.Contains(point)) best = g;
            }
        }
        // Children are visited even when blocks is false, since a group further down with
        // ignoreParentGroups can turn raycasts back on for its own subtree.
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) HitNode(children[i].SceneObject, point, blocks, ref best);
    }

    /// <summary>
    /// Climbs from the graphic that was hit, so a press on a button's label finds the button. The
    /// climb ends after the first object carrying a Canvas, so a widget outside a nested canvas
    /// does not answer for graphics inside it.
    /// </summary>
    private static Selectable? OwnerOf(Graphic? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable { IsDestroyed: false, Enabled: true } s) return s;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    // ---- pointer ----

    private void HandlePointer()
    {
        var input = Engine.Input;
        if (Hovered is { IsDestroyed: true }) Hovered = null;
        if (Pressed is { IsDestroyed: true }) Pressed = null;
        // A locked mouse steers the view; a finger (touch mode) has no lock and may still press what it touches.
        if (input.PointerLocked || _canvases.Count == 0)
        {
            SetHovered(null);
            _lastPointer = new Vector2(float.NaN, float.NaN);
            if (Pressed != null) { var p = Pressed; Pressed = null; p.PointerUp(input.MousePosition, false); }
            return;
        }
        var pos = input.MousePosition;
        // The UI reads the buttons as the devices report them: an overlay that holds the input has its widgets here.
        var down = input.RawKeyDown(KeyCode.Mouse0);
        var up = input.RawKeyUp(KeyCode.Mouse0);
        if (OpenDropdown != null && HandleOpenDropdown(pos, down, up)) return;

        var sel = OwnerOf(HitTest(pos));
        if (sel != null && !sel.IsInteractable()) sel = null;
        SetHovered(sel);
        // The pointer owns the focus when it moves, and takes it whenever nothing has it (a menu just opened),
        // unless the pad is in use: then the resting pointer leaves the d-pad to start at the top.
        var moved = !float.IsNaN(_lastPointer.X) && pos != _lastPointer;
        _lastPointer = pos;
        if (moved || down || (Focused == null && sel != null && !input.UsingPad)) SetFocus(sel);
        if (down && sel != null)
        {
            Pressed = sel;
            sel.PointerDown(pos);
        }
        else if (Pressed != null && input.RawKey(KeyCode.Mouse0)) Pressed.PointerDrag(pos);
        if (up && Pressed != null)
        {
            var p = Pressed;
            Pressed = null;
            p.PointerUp(pos, p == sel);
        }
    }

    private void SetHovered(Selectable? sel)
    {
        if (sel == Hovered) return;
        Hovered?.SetHover(false);
        Hovered = sel;
        sel?.SetHover(true);
    }

    private void SetFocus(Selectable? sel)
    {
        if (sel == Focused) return;
        if (Focused is { IsDestroyed: false }) Focused.SetFocus(false);
        Focused = sel;
        sel?.SetFocus(true);
    }

    /// <summary>Puts the focus on a widget, as the d-pad would (a menu opening on its first button).</summary>
    public void Focus(Selectable? sel) => SetFocus(sel is { IsDestroyed: false } && sel.IsInteractable() ? sel : null);

    // ---- keys and pad ----

    /// <summary>Hands the next key or button pressed to <paramref name="onKey"/> and to nothing else; Escape,
    /// the pad's East or a click hands it <see cref="KeyCode.None"/> (cancelled).</summary>
    public void CaptureKey(Action<KeyCode> onKey) => _capture = onKey;

    public void CancelCapture()
    {
        var c = _capture;
        _capture = null;
        c?.Invoke(KeyCode.None);
    }

    /// <summary>False when the frame's input should go on to the widgets: a click cancels and still lands where it
    /// was aimed, so Back while a key is awaited goes back at once.</summary>
    private bool HandleCapture()
    {
        var input = Engine.Input;
        var keys = KeyCodes.All;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!input.GetKeyDown(k)) continue;
            var click = k is KeyCode.Mouse0 or KeyCode.Mouse1;
            if (!click) input.Consume(k);
            var c = _capture!;
            _capture = null;
            c(k is KeyCode.Escape or KeyCode.PadEast || click ? KeyCode.None : k);
            return !click;
        }
        return true;
    }

    private static bool Pressed2(InputState input, KeyCode a, KeyCode b, out KeyCode which)
    {
        which = input.GetKeyDown(a) ? a : input.GetKeyDown(b) ? b : KeyCode.None;
        return which != KeyCode.None;
    }

    private void HandleKeys()
    {
        var input = Engine.Input;
        var cancel = Pressed2(input, KeyCode.Escape, KeyCode.PadEast, out var cancelKey);
        var submit = Pressed2(input, KeyCode.Return, KeyCode.KeypadEnter, out var submitKey)
                     || Pressed2(input, KeyCode.PadSouth, KeyCode.None, out submitKey);
        var dir = NavDirection(input, out var navKey);
        if (!cancel && !submit && dir == default) return;

        if (OpenDropdown is { } dd && dd.IsActiveAndEnabled)
        {
            if (cancel) { Open(null); input.Consume(cancelKey); return; }
            if (submit) { input.Consume(submitKey); if (dd.HoveredItem >= 0) dd.Pick(dd.HoveredItem); else Open(null); return; }
            if (dir.Y != 0)
            {
                input.Consume(navKey);
                var from = dd.HoveredItem >= 0 ? dd.HoveredItem : dd.value;
                dd.HoveredItem = Math.Clamp(from + (int)dir.Y, 0, dd.options.Count - 1);
            }
            return;
        }

        var back = TopBack();
        if (cancel)
        {
            if (back is not { handlesBack: true }) return;
            input.Consume(cancelKey);
            back.Back();
            return;
        }
        var menuUp = back != null || (!input.PointerLocked && !input.TouchMode);
        if (!menuUp) return;
        if (submit)
        {
            input.Consume(submitKey);
            // With nothing focused the first press only shows where the focus starts: Enter never clicks unseen.
            if (Focused == null || !Focused.IsInteractable()) MoveFocus(default, back);
            else Focused.Submit();
            return;
        }
        input.Consume(navKey);
        if (dir.X != 0 && Focused != null && Focused.Step((int)dir.X)) return;
        MoveFocus(dir, back);
    }

    private static Vector2 NavDirection(InputState input, out KeyCode key)
    {
        key = KeyCode.None;
        if (Pressed2(input, KeyCode.UpArrow, KeyCode.PadDpadUp, out key)) return new Vector2(0, -1);
        if (Pressed2(input, KeyCode.DownArrow, KeyCode.PadDpadDown, out key)) return new Vector2(0, 1);
        if (Pressed2(input, KeyCode.LeftArrow, KeyCode.PadDpadLeft, out key)) return new Vector2(-1, 0);
        if (Pressed2(input, KeyCode.RightArrow, KeyCode.PadDpadRight, out key)) return new Vector2(1, 0);
        return default;
    }

    /// <summary>The menu step Escape goes back from: the last <see cref="UiBack"/> shown in drawing order.</summary>
    public UiBack? TopBack()
    {
        UiBack? best = null;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !IsRoot(c)) continue;
            FindBack(c.SceneObject, ref best);
        }
        return best;
    }

    private static void FindBack(SceneObject o, ref UiBack? best)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiBack { Enabled: true } b) best = b;
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) FindBack(children[i].SceneObject, ref best);
    }

    /// <summary>Moves the focus to the nearest usable widget that way (the first one, top left, when none has it).</summary>
    private void MoveFocus(Vector2 dir, UiBack? scope)
    {
        EnsureLayout();
        _candidates.Clear();
        if (scope != null) Collect(scope.SceneObject, 1f);
        else
            for (var i = 0; i < _canvases.Count; i++)
                if (_canvases[i].IsActiveAndEnabled && IsRoot(_canvases[i])) Collect(_canvases[i].SceneObject, 1f);
        if (_candidates.Count == 0) return;
        var from = Focused != null && _candidates.Contains(Focused) ? Focused : null;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        if (from == null && scope?.firstSelected is { } first && _candidates.Contains(first)) best = first;
        else if (from == null)
        {
            foreach (var c in _candidates)
            {
                var p = c.rectTransform.RawScreenRect.Center;
                var score = p.Y * 4f + p.X;
                if (score < bestScore) { bestScore = score; best = c; }
            }
        }
        else
        {
            var origin = from.rectTransform.RawScreenRect.Center;
            foreach (var c in _candidates)
            {
                if (c == from) continue;
                var d = c.rectTransform.RawScreenRect.Center - origin;
                var along = d.X * dir.X + d.Y * dir.Y;
                if (along <= 1f) continue;
                var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                var score = along + across * 2f;
                if (score < bestScore) { bestScore = score; best = c; }
            }
        }
        if (best != null) SetFocus(best);
    }

    private void Collect(SceneObject o, float alpha)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true } g) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        if (alpha <= 0.001f) return;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Selectable s || !s.IsInteractable()) continue;
            var r = s.rectTransform.RawScreenRect;
            var screen = Engine.Input.ScreenSize;
            if (r.Width <= 0 || r.Height <= 0 || r.Center.X < 0 || r.Center.Y < 0 || r.Center.X > screen.X || r.Center.Y > screen.Y) continue;
            _candidates.Add(s);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].SceneObject, alpha);
    }

    private bool HandleOpenDropdown(Vector2 pos, bool down, bool up)
    {
        var dd = OpenDropdown!;
        if (dd.IsDestroyed || !dd.IsActiveAndEnabled) { Open(null); return false; }
        SetHovered(null);
        var item = -1;
        for (var i = 0; i < dd.options.Count; i++)
            if (dd.ItemScreenRect(i).Contains(pos)) { item = i; break; }
        // The arrow keys' choice stands until the pointer moves.
        if (item >= 0 || pos != _lastPointer) dd.HoveredItem = item;
        _lastPointer = pos;
        if (down && item < 0) Open(null); // a press outside the list closes it and goes nowhere else
        else if (up && item >= 0) dd.Pick(item);
        return true;
    }

    // ---- scripted press ----

    /// <summary>
    /// Clicks the centre of the object's button (or other selectable) as the pointer would. Fails, with the reason,
    /// when it is inactive, disabled, faded out, not interactable, off screen or covered by another widget.
    /// </summary>
    public bool Press(SceneObject target, out string? failure)
    {
        // Both events go straight to the widget, leaving Hovered and Pressed untouched. A null
        // failure guarantees that sel was found.
        failure = Check(target, out var sel, out var centre);
        if (failure != null) return false;
        sel!.PointerDown(centre);
        sel.PointerUp(centre, true);
        return true;
    }

    /// <summary>
    /// Where a player would put the pointer to use this UI object: the centre of its drawn rectangle. Returns why not
    /// when the pointer is locked to the view, or the object is not a UI object, hidden, off screen or covered. A
    /// selectable must be usable there; any other widget must be what a click there lands on.
    /// </summary>
    public string? PointAt(SceneObject target, out Vector2 centre)
    {
        centre = default;
        if (Engine.Input.PointerLocked)
            return $"the pointer is locked to the view, so '{target.Path}' cannot be pointed at";
        if (target.IsDestroyed) return $"'{target.Path}' is destroyed";
        if (target.GetComponent<Selectable>() != null) return Check(target, out _, out centre);
        var rect = target.GetComponent<RectTransform>();
        if (rect == null) return $"'{target.Path}' is not a UI object";
        var why = CheckShown(target, rect, null, out centre);
        if (why != null) return why;
        var hit = HitTest(centre);
        if (hit != null && !hit.Transform.IsChildOf(target.Transform) && hit.SceneObject != target)
            return $"'{target.Path}' is covered by '{hit.SceneObject.Path}'";
        return null;
    }

    /// <summary>Moves the pointer onto the object as <see cref="PointAt"/> finds it (the way a script's `point-at`
    /// does), or leaves it where it is and returns why not.</summary>
    public string? MovePointerTo(SceneObject target)
    {
        var why = PointAt(target, out var centre);
        if (why == null) Engine.Input.MovePointer(centre);
        return why;
    }

    private string? Check(SceneObject target, out Selectable? sel, out Vector2 centre)
    {
        centre = default;
        sel = null;
        if (target.IsDestroyed) return $"'{target.Path}' is destroyed";
        sel = target.GetComponent<Selectable>();
        if (sel == null) return $"'{target.Path}' has no button";
        if (!target.ActiveInHierarchy) return $"'{target.Path}' is inactive";
        if (!sel.Enabled) return $"'{target.Path}': its {sel.GetType().Name} is disabled";
        var why = CheckShown(target, sel.rectTransform, sel, out centre);
        if (why != null) return why;
        var hit = HitTest(centre);
        if (hit == null) return $"'{target.Path}' has nothing under its centre that takes clicks";
        if (OwnerOf(hit) != sel) return $"'{target.Path}' is covered by '{hit.SceneObject.Path}'";
        return null;
    }

    /// <summary>Whether the widget is drawn where a pointer can reach it; its rectangle's centre in `centre`.</summary>
    private string? CheckShown(SceneObject target, RectTransform rect, Selectable? sel, out Vector2 centre)
    {
        centre = default;
        if (!target.ActiveInHierarchy) return $"'{target.Path}' is inactive";
        EnsureLayout();
        var canvas = rect.Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return $"'{target.Path}' is not on an active canvas";
        if (GroupAlpha(target) <= 0.001f) return $"'{target.Path}' is hidden (canvas group alpha 0)";
        if (sel != null && !sel.IsInteractable()) return $"'{target.Path}' is not interactable";
        var r = rect.RawScreenRect;
        centre = r.Center;
        var screen = Engine.Input.ScreenSize;
        if (r.Width <= 0 || r.Height <= 0) return $"'{target.Path}' has no size on screen";
        if (centre.X < 0 || centre.Y < 0 || centre.X > screen.X || centre.Y > screen.Y) return $"'{target.Path}' is off screen at {centre}";
        if (OpenDropdown != null && OpenDropdown != sel)
            for (var i = 0; i < OpenDropdown.options.Count; i++)
                if (OpenDropdown.ItemScreenRect(i).Contains(centre)) return $"'{target.Path}' is covered by the open list of '{OpenDropdown.SceneObject.Path}'";
        return null;
    }

    /// <summary>The canvas-group alpha that applies to an object (1 without groups).</summary>
    public static float GroupAlpha(SceneObject obj)
    {
        // Multiplies upwards from the object: alpha 0.8 inside a group of 0.5 gives 0.4, but stays
        // 0.8 when the inner group ignores its parents.
        var a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    // ---- drawing ----

    /// <summary>
    /// Starts packing, on workers, the font atlases the texts under these built but not yet woken objects will be
    /// drawn with at that screen size, so the window's first frame of them only uploads. Texts that fit their size to
    /// their box are left to their first draw.
    /// </summary>
    public static void PrefetchAtlases(IReadOnlyList<SceneObject> roots, Vector2 screen)
    {
        var canvases = new List<Canvas>();
        var texts = new List<Text>();
        foreach (var root in roots)
        {
            canvases.Clear();
            root.GetComponentsInChildren(canvases);
            foreach (var canvas in canvases)
            {
                // Nested canvases draw at their root's scale and are walked with it.
                if (canvas.SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() != null) continue;
                // Computed here because these objects have not been laid out, so ScaleFactor is
                // not yet set for this screen.
                var scale = Canvas.ComputeScale(screen, canvas.referenceResolution, canvas.matchWidthOrHeight);
                texts.Clear();
                canvas.SceneObject.GetComponentsInChildren(texts);
                // Atlases are looked up by exact font and whole pixel size, so the rounding must
                // match UiPainter.DrawText or the packed atlas is never taken. Size 18 at scale
                // 1.25 is 22.5, which rounds to the even 22 in both places.
                foreach (var t in texts)
                    if (t.Enabled && !t.resizeTextForBestFit && t.text.Length > 0)
                        UiGpu.Prefetch(t.ResolvedFont, (int)MathF.Round(t.fontSize * scale));
            }
        }
    }

    public void Draw() => Draw(UiPainter.CacheTarget.Instance);

    internal void Draw(UiPanelCache.ITarget target)
    {
        EnsureLayout();
        var screen = Engine.Input.ScreenSize;
        _cache.BeginFrame(screen.X, screen.Y);
        // Overlay draws placed beneath a sorting order go in before the first canvas of that order.
        var overlay = Engine.FindModule<Overlay>();
        var layered = (long)Overlay.BeneathCanvases - 1;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !IsRoot(c)) continue;
            if (overlay != null && c.sortingOrder > layered)
            {
                overlay.DrawLayers(layered, c.sortingOrder);
                layered = c.sortingOrder;
            }
            _cache.Draw(c.SceneObject, c.ScaleFactor, target);
        }
        overlay?.DrawLayers(layered, Overlay.AboveCanvases - 1L);
        DrawOpenList();
        _cache.EndFrame(target);
    }

    private void DrawOpenList()
    {
        var dd = OpenDropdown;
        if (dd == null || !dd.IsActiveAndEnabled) return;
        // Rows copy the caption's font and shown size; without a caption they use the default font
        // at 24 canvas units.
        var font = dd.captionText?.ResolvedFont ?? UiFont.Default;
        var size = dd.captionText?.ShownFontSize ?? 24;
        var scale = dd.rectTransform.Canvas?.ScaleFactor ?? 1f;
        for (var i = 0; i < dd.options.Count; i++)
        {
            var r = dd.ItemScreenRect(i);
            UiPainter.FillRect(r, i == dd.HoveredItem ? dd.itemHighlightColor : i == dd.value ? dd.itemSelectedColor : dd.listColor);
            // Centres the line in its row: a row 40 pixels high at y 100 with a 28 pixel line
            // starts at 106.
            var y = r.Y + (r.Height - font.LineHeight(size) * scale) * 0.5f;
            UiPainter.DrawText(font, dd.options[i], new Vector2(r.X + 12 * scale, y), size * scale, dd.itemTextColor);
        }
    }
}
