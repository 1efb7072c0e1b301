using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Navigation;
using Larkspan.Platform.Rendering;

namespace Larkspan.Bot;

/// <summary>
/// Plays the Town's task chain as a new player would: reads the task row, turns toward the objective arrow with the
/// mouse, walks with the movement keys, looks down the arrow's line until the crosshair names something, and uses it
/// with the keys a player presses (E, a tool's number key, Tab, Escape) or clicks the list's cards where they show.
/// The walkable grid only finds a way round what blocks a straight walk toward the arrow.
/// </summary>
public sealed class WalkingBot : IInputSource
{
    /// <summary>The crosshair's reach is 2 m; the look-down starts a little farther out.</summary>
    public const float NearDistance = 2.6f;

    private const float TurnPerSecond = 360f;

    /// <summary>How close the eye comes to the bin's rim before a carried box is thrown.</summary>
    private const float ThrowDistance = 1.0f;

    /// <summary>Within this of the thing under the arrow, a scan that names nothing steps round it instead.</summary>
    private const float NearOrbit = 1.1f;
    private const float ScanStep = 6f;
    private const float MaxPitch = 75f;

    private readonly Engine _engine;
    private readonly BotScreen _screen;
    private readonly HashSet<string> _usedUp = new(StringComparer.Ordinal);
    private readonly List<KeyCode> _held = new();
    private readonly List<KeyCode> _tapNow = new();
    private readonly List<Vector3> _path = new();
    private readonly List<Vector3> _trial = new();
    private float _mouseX, _mouseY;
    private Vector2? _pointerAt;

    private Mode _mode = Mode.Seek;
    private double _now;
    private double _until;
    private double _modeSince;
    private string _task = "";
    private double _taskSince;
    private string _actedOn = "";
    private bool _actChecked;
    private PointerMark _actMark;
    private string _actTask = "";
    private int _scanFails;
    private int _orbits;
    private bool _hidden;
    private float _scanNear;
    private Vector3? _scanSurface;
    private int _pastTop;
    private float _orbitSide = 1f;
    private float _scanPitch;
    private int _scanWait;
    private int _pathIndex;
    private int _sideSteps;
    private readonly Queue<(double Time, Vector3 Feet)> _trail = new();
    private int _shopStep;
    private int _cardTried;
    private float _placeTurned;
    private Vector3 _lastView;
    private bool _viewSettled;

    public WalkingBot(Engine engine) : this(engine, new BotScreen(engine)) { }

    public WalkingBot(Engine engine, BotScreen screen)
    {
        _engine = engine;
        _screen = screen;
    }

    /// <summary>The task row the bot is on now ("" before the first).</summary>
    public string Task => _task;

    /// <summary>Game seconds the bot has been on its current task.</summary>
    public double TaskSeconds => _now - _taskSince;

    private enum Mode { Seek, Scan, Creep, Back, Detour, Hold, After, Tool, Shop, Place, Orbit }

    public void Poll(InputFrame frame, InputState input)
    {
        _tapNow.Clear();
        _mouseX = _mouseY = 0f;
        if (!_screen.Ready) return;
        _now = _engine.Time.Elapsed;
        LayCrumb();
        var view = _screen.ViewForward;
        _viewSettled = Vector3.Dot(view, _lastView) > 0.999999f;
        _lastView = view;
        Think();
        foreach (var k in _held) frame.HoldKey(k);
        foreach (var k in _tapNow) frame.HoldKey(k);
        if (_mouseX != 0f) frame.AddAxisDelta("Mouse X", _mouseX);
        if (_mouseY != 0f) frame.AddAxisDelta("Mouse Y", _mouseY);
        // The window's mouse reports its own place every frame: while a list is open the bot's pointer stays where
        // it clicked, so the button's release lands on the same card.
        if (_pointerAt is { } p && (_tapNow.Contains(KeyCode.Mouse0) || _screen.ListOpen)) frame.PointerPosition = p;
    }

    // ---- deciding ----

    private void Think()
    {
        var s = _screen;
        var task = s.CurrentTask ?? "";
        if (task != _task)
        {
            // The task that was acted on is done: what was opened for it stays open, never to be closed again.
            if (_actTask.Length > 0 && _actTask == _task && _actedOn.Length > 0 && BotPlans.Of(_task) == BotPlan.Use && !IsSeller(_actedOn))
                _usedUp.Add(_actedOn);
            _task = task;
            _taskSince = _now;
            _scanFails = 0;
            _orbits = 0;
            _shopStep = 0;
            if (_mode is not (Mode.Shop or Mode.Place)) SetMode(Mode.Seek);
        }
        if (_now < _until) { KeepStill(); return; }

        if (s.NoteOpen)
        {
            // Read it, then close it with the interact key.
            KeepStill();
            if (_now - _modeSince > 0.8) { Tap(Interact); Pause(0.5); }
            else if (_mode != Mode.After) SetMode(Mode.After);
            return;
        }
        if (_mode == Mode.Place || s.Placing) { Place(); return; }
        if (_mode == Mode.Shop || s.ListOpen) { Shop(); return; }
        if (s.ToolPanelOpen) { KeepStill(); Tap(KeyCode.Tab); Pause(0.3); return; }
        if (task.Length == 0) { KeepStill(); return; }

        var plan = BotPlans.Of(task);
        if (_mode == Mode.Hold) { Hold(); return; }
        if (_mode == Mode.After && _now - _modeSince < 1.0) { KeepStill(); return; }
        if (_mode == Mode.After) UsedWhenArrowMoved();
        if (NeedsTool(plan) is { } tool && s.Hand != tool) { KeepStill(); TakeTool(tool); return; }

        switch (_mode)
        {
            case Mode.Scan: Scan(plan); return;
            case Mode.Creep: Creep(0.5f); return;
            case Mode.Orbit: Orbit(); return;
            case Mode.Back: Back(); return;
            case Mode.Detour: Detour(); return;
            default: Seek(plan); return;
        }
    }

    /// <summary>
    /// Standing still after a use, the arrow moved on: what was used (a door opened, a drawer pulled out) is done
    /// with, and using it again would only shut it.
    /// </summary>
    private void UsedWhenArrowMoved()
    {
        if (_actChecked || _actedOn.Length == 0 || BotPlans.Of(_actTask) != BotPlan.Use || IsSeller(_actedOn)) return;
        _actChecked = true;
        var m = _screen.Pointer;
        if (m.Placement != _actMark.Placement || Vector2.Distance(m.Centre, _actMark.Centre) > 6f) _usedUp.Add(_actedOn);
    }

    private static Hand_Type? NeedsTool(BotPlan plan) => plan switch
    {
        BotPlan.Clean => Hand_Type.Clean,
        BotPlan.Repair => Hand_Type.Build,
        _ => null,
    };

    private static bool IsSeller(string name) => name.Contains("Shopkeeper", StringComparison.Ordinal) || name.Contains("Seller", StringComparison.Ordinal);

    private KeyCode Interact => AdvancedGameManager.Instance?.InteractingKey ?? KeyCode.E;

    private void TakeTool(Hand_Type tool)
    {
        // The number keys of the tool panel: 2 the hammer (its list opens, Tab puts it away), 4 the broom.
        Tap(tool == Hand_Type.Build ? KeyCode.Alpha2 : KeyCode.Alpha4);
        Pause(0.4);
    }

    // ---- walking toward the arrow ----

    private void Seek(BotPlan plan)
    {
        var s = _screen;
        var m = s.Pointer;
        switch (m.Placement)
        {
            case PointerPlacement.None:
                KeepStill();
                return;
            case PointerPlacement.Side:
                Release(KeyCode.W);
                // Level the view too: looking steeply up or down, a target ahead counts as behind.
                Turn(m.Angle < 90f ? 90f : -90f, -s.Pitch);
                return;
            case PointerPlacement.Edge:
                {
                    var (yaw, pitch) = AnglesOf(m.Centre);
                    // Off the top or bottom edge only: it is ahead, out of view up or down.
                    Turn(yaw, MathF.Abs(yaw) < 30f ? pitch : 0f);
                    Walk(MathF.Abs(yaw) < 30f);
                    Stalled(plan);
                    return;
                }
        }

        var tip = m.Tip;
        var (dyaw, dpitch) = AnglesOf(tip);
        // The arrow a little above the middle: the target is on the screen's column below it.
        Turn(dyaw, dpitch + 12f);
        var settled = MathF.Abs(dpitch + 12f) < 6f;
        // A box flies about a metre from the hands: carried, it walks right up to the bin.
        var near = settled && s.DistanceUnder(tip, s.Focal * 1.2f) < (plan == BotPlan.Carry && s.Carrying ? ThrowDistance : NearDistance);
        if (plan == BotPlan.Carry && s.Carrying)
        {
            // No prompt shows while a box is carried: throw it once the bin is in front, close.
            Walk(MathF.Abs(dyaw) < 25f && !near);
            if ((near || Stalled(plan, detour: false)) && MathF.Abs(dyaw) < 6f) Act(plan, "Yard Bin");
            else if (!near) Stalled(plan);
            return;
        }
        if (Usable(s.Prompt, m)) { Act(plan, s.Prompt); return; }
        Walk(MathF.Abs(dyaw) < 25f && !near);
        if (near) { StartScan(tip); return; }
        Stalled(plan);
    }

    /// <summary>Stuck against something while walking toward the arrow: look for a way round, or look down.</summary>
    private bool Stalled(BotPlan plan, bool detour = true)
    {
        _trail.Enqueue((_now, _screen.Feet));
        while (_trail.Count > 0 && _now - _trail.Peek().Time > 1.0) _trail.Dequeue();
        if (!_held.Contains(KeyCode.W) || _trail.Count < 2 || _now - _trail.Peek().Time < 0.8) return false;
        var moved = Flat(_screen.Feet - _trail.Peek().Feet).Length();
        if (moved > 0.3f) return false;
        _trail.Clear();
        if (!detour) return true;
        if (_screen.Pointer.Placement == PointerPlacement.Over && _scanFails < 2) StartScan(_screen.Pointer.Tip);
        else StartDetour();
        return true;
    }

    private void StartScan(Vector2 tip)
    {
        KeepStill();
        var (_, dpitch) = AnglesOf(tip);
        _scanPitch = Math.Clamp(_screen.Pitch + dpitch - 4f, -60f, MaxPitch);
        _scanWait = 0;
        _hidden = false;
        _scanNear = _screen.Pointer.Placement == PointerPlacement.Over ? _screen.DistanceUnder(_screen.Pointer.Tip, _screen.Focal * 1.2f) : float.MaxValue;
        _scanSurface = _screen.Pointer.Placement == PointerPlacement.Over && _screen.SurfaceUnder(_screen.Pointer.Tip, _screen.Focal * 1.2f, out var seen) < 30f ? seen : null;
        _pastTop = 0;
        SetMode(Mode.Scan);
    }

    /// <summary>Looks down the arrow's column a step at a time until the crosshair names something.</summary>
    private void Scan(BotPlan plan)
    {
        var s = _screen;
        var m = s.Pointer;
        KeepStill();
        if (plan == BotPlan.Carry && s.Carrying) { SetMode(Mode.Seek); return; }
        // Looked down so far that the arrow left the top: the column is done.
        var over = m.Placement == PointerPlacement.Over;
        if (!over && !(m.Placement == PointerPlacement.Edge && m.Centre.Y < s.ScreenSize.Y * 0.1f)) { SetMode(Mode.Seek); return; }
        if (Usable(s.Prompt, m)) { Act(plan, s.Prompt); return; }
        if (Hides(s.Prompt, m)) _hidden = true;
        var (dyaw, _) = over ? AnglesOf(m.Tip) : AnglesOf(m.Centre);
        // The view settles, then the ray looks again next frame before the next step.
        if (_scanWait-- > 0) { Turn(dyaw, 0f); return; }
        // The arrow hovers above what it marks: close by (in something already opened), that is still a few steps
        // below once the arrow is off the top.
        if (!over) _pastTop += _hidden || _scanNear < NearOrbit ? 1 : 5;
        if (_scanPitch >= MaxPitch || _pastTop > 4)
        {
            // Close by and nothing named again: it faces another way, or something opened stands before it; look from aside.
            if ((_hidden || (_scanNear < NearOrbit && _scanFails >= 1)) && _orbits < 6) { _orbits++; _orbitSide = -_orbitSide; SetMode(Mode.Orbit); return; }
            _scanFails++;
            Turn(0f, -20f);
            // What the arrow hangs over is beyond the crosshair's reach from here: walk up to it, round what stands
            // in the way.
            if (_scanSurface is { } seen && Vector3.Distance(seen, Camera.Main!.Transform.Position) > NearDistance && Approach(seen)) return;
            if (_scanFails >= 3) { _scanFails = 0; StartDetour(); }
            else if (over && s.DistanceUnder(m.Tip, s.Focal * 1.2f) < 0.9f) SetMode(Mode.Back);
            else SetMode(Mode.Creep);
            return;
        }
        _scanPitch = MathF.Min(MaxPitch, _scanPitch + ScanStep);
        Turn(dyaw, _scanPitch - s.Pitch);
        _scanWait = 1;
    }

    private void Creep(float seconds)
    {
        var m = _screen.Pointer;
        if (FaceAndUse(m)) return;
        Walk(true);
        if (Stalled(BotPlans.Of(_task), detour: false)) { StartDetour(); return; }
        if (_now - _modeSince > seconds) StartScan(m.Placement == PointerPlacement.Over ? m.Tip : _screen.Crosshair);
    }

    private void Back()
    {
        Release(KeyCode.W);
        Hold(KeyCode.S);
        if (_now - _modeSince > 0.35) { Release(KeyCode.S); StartScan(_screen.Pointer.Tip); }
    }

    /// <summary>Something already opened stands in the crosshair where the arrow points: what it holds is behind its side.</summary>
    private bool Hides(string prompt, PointerMark m) =>
        prompt.Length > 0 && _usedUp.Contains(prompt) && m.Placement == PointerPlacement.Over
        && MathF.Abs(m.Tip.X - _screen.Crosshair.X) < _screen.ScreenSize.X * 0.06f;

    /// <summary>Steps sideways round it, facing the arrow, to look in from another side.</summary>
    private void Orbit()
    {
        var m = _screen.Pointer;
        if (FaceAndUse(m)) return;
        if (m.Placement == PointerPlacement.Edge)
        {
            // Off the top: keep facing it while looking up until it shows again.
            Turn(AnglesOf(m.Centre).Yaw, -10f);
        }
        Hold(_orbitSide > 0 ? KeyCode.D : KeyCode.A);
        if (_now - _modeSince > 0.6) { KeepStill(); StartScan(m.Placement == PointerPlacement.Over ? m.Tip : _screen.Crosshair); }
    }

    /// <summary>With the arrow over something: faces the screen column under it, and uses what the prompt names there.</summary>
    private bool FaceAndUse(PointerMark m)
    {
        if (m.Placement != PointerPlacement.Over) return false;
        var (dyaw, dpitch) = AnglesOf(m.Tip);
        Turn(dyaw, dpitch + 12f);
        if (!Usable(_screen.Prompt, m)) return false;
        Act(BotPlans.Of(_task), _screen.Prompt);
        return true;
    }

    /// <summary>A name on the prompt that the arrow stands over and that is not something already opened.</summary>
    private bool Usable(string prompt, PointerMark m)
    {
        if (prompt.Length == 0 || _usedUp.Contains(prompt) || prompt.EndsWith("Needed!", StringComparison.Ordinal)) return false;
        var cross = _screen.Crosshair;
        if (m.Placement == PointerPlacement.Edge)
        {
            // Close by and looking down, the arrow above the thing has gone off the top, straight above the crosshair.
            if (m.Centre.Y > _screen.ScreenSize.Y * 0.1f || MathF.Abs(m.Centre.X - cross.X) > _screen.ScreenSize.X * 0.06f) return false;
        }
        else if (m.Placement != PointerPlacement.Over || MathF.Abs(m.Tip.X - cross.X) > _screen.ScreenSize.X * 0.06f || m.Tip.Y > cross.Y + 4f)
            return false;
        // A box's prompt only says to pick it up; anything else must be what the task's words speak of.
        if (BotPlans.Of(_task) == BotPlan.Carry) return prompt.Contains("pick", StringComparison.OrdinalIgnoreCase);
        return Mentions(_task, prompt);
    }

    private static readonly string[] NotNames = { "the", "and", "with", "from", "off", "for", "her", "his" };

    /// <summary>Whether the task's text names the thing: one of the prompt's words is in it.</summary>
    public static bool Mentions(string task, string prompt)
    {
        foreach (var raw in prompt.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var word = raw.Trim('.', ',', '!', '?').ToLowerInvariant();
            if (word.Length < 3 || Array.IndexOf(NotNames, word) >= 0) continue;
            if (task.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    // ---- using what the crosshair names ----

    private void Act(BotPlan plan, string name)
    {
        KeepStill();
        // A hand on the mouse stops before it clicks: the key acts on its release, a frame later, on whatever the
        // crosshair shows then, and the view still eases on after a turn.
        _mouseX = _mouseY = 0f;
        if (!_viewSettled) return;
        _actedOn = name;
        _actChecked = false;
        _actMark = _screen.Pointer;
        _actTask = _task;
        _scanFails = 0;
        switch (plan)
        {
            case BotPlan.Clean or BotPlan.Repair:
                Hold(Interact);
                SetMode(Mode.Hold);
                return;
            case BotPlan.BuyFloor or BotPlan.BuyWall when IsSeller(name):
                Tap(Interact);
                _shopStep = 0;
                _cardTried = 0;
                SetMode(Mode.Shop);
                Pause(0.6);
                return;
            default:
                Tap(Interact);
                SetMode(Mode.After);
                return;
        }
    }

    /// <summary>Holds the interact key on a job while the prompt names it.</summary>
    private void Hold()
    {
        var s = _screen;
        var gone = s.Prompt != _actedOn && !s.Prompt.EndsWith("Needed!", StringComparison.Ordinal);
        if (s.Warning.EndsWith("Needed!", StringComparison.Ordinal) || gone || _now - _modeSince > 30.0)
        {
            Release(Interact);
            SetMode(Mode.After);
            return;
        }
        KeepStillButKeys();
        Hold(Interact);
    }

    // ---- the seller's list and the inventory ----

    private void Shop()
    {
        var s = _screen;
        KeepStill();
        var plan = BotPlans.Of(_task);
        var inv = InventoryManager.Instance;
        if (inv == null || (plan is not (BotPlan.BuyFloor or BotPlan.BuyWall)))
        {
            // A list nobody asked for: put it away.
            if (s.ListOpen) { Tap(KeyCode.Escape); Pause(0.5); }
            SetMode(Mode.Seek);
            return;
        }
        var posters = plan == BotPlan.BuyWall;
        var container = posters ? inv.Container_Poster : inv.Container_Decoration;
        switch (_shopStep)
        {
            case 0: // the shop is open: show the tab, buy the first card the wallet allows
                if (!s.ListOpen || s.ListTitle != "SHOP") { if (_now - _modeSince > 3) SetMode(Mode.Seek); return; }
                if (ShowTab(inv, posters)) return;
                if (s.Warning.Contains("Added", StringComparison.Ordinal)) { _shopStep = 1; return; }
                if (Card(container, _cardTried) is not { } card) { SetMode(Mode.Seek); return; }
                if (s.Warning.StartsWith("Insufficent", StringComparison.Ordinal) && _now - _modeSince > 0.2) _cardTried++;
                Click(card);
                Pause(0.5);
                return;
            case 1: // leave the shop
                if (s.ListOpen) { Tap(KeyCode.Escape); Pause(0.6); return; }
                _shopStep = 2;
                return;
            case 2: // the hammer opens the owned list
                if (!s.ListOpen) { Tap(KeyCode.Alpha2); Pause(0.6); return; }
                _shopStep = 3;
                return;
            case 3:
                if (s.Placing) { _placeTurned = 0f; SetMode(Mode.Place); return; }
                if (!s.ListOpen) { _shopStep = 2; return; }
                if (ShowTab(inv, posters)) return;
                if (Owned(container) is not { } owned) { SetMode(Mode.Seek); return; }
                Click(owned);
                Pause(0.5);
                return;
        }
    }

    private bool ShowTab(InventoryManager inv, bool posters)
    {
        var tabs = inv.Tabs;
        if (tabs == null) return false;
        var i = posters ? 1 : 0;
        if (i >= tabs.TabContents.Length || tabs.TabContents[i].ActiveInHierarchy) return false;
        if (i < tabs.Tabs.Length) Click(tabs.Tabs[i]);
        Pause(0.3);
        return true;
    }

    private static SceneObject? Card(SceneObject? container, int index)
    {
        if (container == null) return null;
        var n = 0;
        for (var i = 0; i < container.Transform.ChildCount; i++)
        {
            var c = container.Transform.GetChild(i).SceneObject;
            if (!c.ActiveInHierarchy || BotScreen.CentreOf(c) == null) continue;
            if (n++ == index) return c;
        }
        return null;
    }

    private static SceneObject? Owned(SceneObject? container)
    {
        if (container == null) return null;
        for (var i = 0; i < container.Transform.ChildCount; i++)
        {
            var c = container.Transform.GetChild(i).SceneObject;
            if (c.ActiveInHierarchy && c.GetComponent<EquipmentScript>() is { CurrentInStorage: > 0 }) return c;
        }
        return null;
    }

    /// <summary>Turns about with the piece in hand until it shows green where the crosshair puts it, then clicks.</summary>
    private void Place()
    {
        var s = _screen;
        KeepStill();
        if (!s.Placing) { SetMode(Mode.After); return; }
        var wall = BotPlans.Of(_task) == BotPlan.BuyWall;
        var pitch = wall ? 5f : 40f;
        if (MathF.Abs(s.Pitch - pitch) > 2f) { Turn(0f, pitch - s.Pitch); return; }
        if (s.Hologram == true && _now - _modeSince > 0.4) { Click(null); Pause(0.5); return; }
        if (_now - _modeSince > 0.5)
        {
            // Not a place for it here: turn a little and look again.
            Turn(25f, 0f);
            _placeTurned += 25f;
            _modeSince = _now;
            if (_placeTurned > 720f)
            {
                // Nowhere from this spot: step and try again.
                Hold(KeyCode.W);
                _placeTurned = 0f;
            }
        }
    }

    // ---- going round obstacles ----

    /// <summary>
    /// A path on the walkable grid to a point some way along the arrow's bearing (the farthest walkable one within
    /// reach), to get round what stops a straight walk; the arrow takes over again at its end.
    /// </summary>
    private void StartDetour()
    {
        var nav = _engine.FindModule<NavigationModule>();
        var grid = nav?.Grid;
        var m = _screen.Pointer;
        if (nav == null || grid == null || m.Placement == PointerPlacement.None) { SideStep(); return; }
        var bearing = _screen.Yaw + (m.Placement == PointerPlacement.Side ? (m.Angle < 90f ? 90f : -90f) : AnglesOf(m.Placement == PointerPlacement.Over ? m.Tip : m.Centre).Yaw);
        var feet = _screen.Feet;
        var dir = Forward(bearing);
        // The way that walks least beyond the ground it gains: the far side of a wall in the same house, rather
        // than a point past the house that a walk round the block reaches.
        var best = float.MaxValue;
        for (var d = 12f; d >= 2f; d -= 1f)
        {
            var goal = feet + dir * d;
            var cell = grid.FindNearest(goal, 1f);
            if (cell < 0) continue;
            if (nav.CalculatePath(feet, grid.CellPoint(cell), _trial) != NavPathStatus.Complete || _trial.Count < 2) continue;
            var extra = Length(_trial) - d;
            if (extra >= best - 0.5f) continue;
            best = extra;
            _path.Clear();
            _path.AddRange(_trial);
        }
        if (best == float.MaxValue) { WalkBack(); return; }
        _pathIndex = 1;
        SetMode(Mode.Detour);
    }

    /// <summary>
    /// No way on from here (a pocket behind a counter, a corner the grid does not reach): go back the way it came,
    /// as a player would, a few steps along its own track, then follow the arrow again.
    /// </summary>
    private void WalkBack()
    {
        if (_crumbs.Count == 0) { SideStep(); return; }
        _path.Clear();
        _path.Add(_screen.Feet);
        for (var i = _crumbs.Count - 1; i >= 0 && _path.Count <= 4; i--) _path.Add(_crumbs[i]);
        // Those steps are used up: a second walk back goes farther back still.
        _crumbs.RemoveRange(Math.Max(0, _crumbs.Count - 4), Math.Min(4, _crumbs.Count));
        _pathIndex = 1;
        SetMode(Mode.Detour);
    }

    /// <summary>Every metre walked, where the feet were; the way back out of a dead end.</summary>
    private void LayCrumb()
    {
        // Not on a detour: walking back along the track must not lay it again the wrong way round.
        if (_mode == Mode.Detour) return;
        var feet = _screen.Feet;
        if (_crumbs.Count > 0 && Flat(feet - _crumbs[^1]).Length() < 1f) return;
        if (_crumbs.Count == MaxCrumbs) _crumbs.RemoveAt(0);
        _crumbs.Add(feet);
    }

    private const int MaxCrumbs = 64;
    private readonly List<Vector3> _crumbs = new(MaxCrumbs);

    /// <summary>
    /// A way on the walkable grid to the spot nearest the surface seen under the arrow, when that spot is not where
    /// the bot already stands: from there the crosshair reaches it.
    /// </summary>
    private bool Approach(Vector3 seen)
    {
        var nav = _engine.FindModule<NavigationModule>();
        var grid = nav?.Grid;
        if (nav == null || grid == null) return false;
        var feet = _screen.Feet;
        // The ground below what was seen: a sign high on a wall is reached from the pavement under it.
        var cell = grid.FindNearest(seen with { Y = feet.Y }, 1.5f);
        if (cell < 0) return false;
        var spot = grid.CellPoint(cell);
        if (Flat(spot - feet).Length() < 0.6f || Flat(spot - seen).Length() > 1.3f) return false;
        if (nav.CalculatePath(feet, spot, _trial) != NavPathStatus.Complete || _trial.Count < 2) return false;
        _path.Clear();
        _path.AddRange(_trial);
        _pathIndex = 1;
        SetMode(Mode.Detour);
        return true;
    }

    private static float Length(List<Vector3> path)
    {
        var sum = 0f;
        for (var i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1], path[i]);
        return sum;
    }

    private void SideStep()
    {
        _path.Clear();
        var feet = _screen.Feet;
        // Right, left, back right, back left in turn: two ways that are both blocked are not tried for ever.
        var turn = _sideSteps++ % 4;
        var side = Forward(_screen.Yaw + (turn % 2 == 0 ? 90f : -90f));
        var back = turn < 2 ? 1f : 2.5f;
        _path.Add(feet);
        _path.Add(feet + side * 2f - Forward(_screen.Yaw) * back);
        _pathIndex = 1;
        // Still one detour: it gives up at its time limit however often it steps aside.
        var since = _modeSince;
        var was = _mode;
        SetMode(Mode.Detour);
        if (was == Mode.Detour) _modeSince = since;
    }

    private void Detour()
    {
        var feet = _screen.Feet;
        while (_pathIndex < _path.Count && Flat(_path[_pathIndex] - feet).Length() < 0.4f) _pathIndex++;
        if (_pathIndex >= _path.Count || _now - _modeSince > 12.0) { SetMode(Mode.Seek); return; }
        var to = Flat(_path[_pathIndex] - feet);
        var want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        var dyaw = Wrap(want - _screen.Yaw);
        Turn(dyaw, -_screen.Pitch);
        Walk(MathF.Abs(dyaw) < 30f);
        if (Stalled(BotPlan.Use, detour: false)) SideStep();
    }

    // ---- the hands on the keys and the mouse ----

    private void SetMode(Mode mode)
    {
        Log.Debug($"bot [{_now:0.0}] {_mode}->{mode} feet={_screen.Feet} yaw={_screen.Yaw:0} pitch={_screen.Pitch:0} mark={_screen.Pointer.Placement} tip={_screen.Pointer.Tip} prompt='{_screen.Prompt}' task='{_task}'");
        _mode = mode;
        _modeSince = _now;
        _trail.Clear();
    }

    private void Pause(double seconds) => _until = _now + seconds;

    private void Tap(KeyCode key)
    {
        _held.Remove(key);
        _tapNow.Add(key);
    }

    private void Hold(KeyCode key)
    {
        if (!_held.Contains(key)) _held.Add(key);
    }

    private void Release(KeyCode key) => _held.Remove(key);

    private void Walk(bool on)
    {
        if (on) Hold(KeyCode.W);
        else Release(KeyCode.W);
    }

    private void KeepStill() => _held.Clear();

    private void KeepStillButKeys()
    {
        Release(KeyCode.W);
        Release(KeyCode.S);
    }

    /// <summary>Clicks the left button at a card's or tab's centre (null: where the crosshair is).</summary>
    private void Click(SceneObject? button)
    {
        _pointerAt = BotScreen.CentreOf(button) ?? _screen.Crosshair;
        _tapNow.Add(KeyCode.Mouse0);
    }

    /// <summary>Moves the mouse to turn the view by these degrees (yaw right, pitch down), no faster than a hand turns.</summary>
    private void Turn(float yaw, float pitch)
    {
        var step = TurnPerSecond * MathF.Max(_engine.Time.DeltaTime, 1f / 120f);
        yaw = Math.Clamp(yaw, -step, step);
        pitch = Math.Clamp(pitch, -step, step);
        var sens = _engine.GetService<Platform.Storage.KeyValueStore>()?.GetFloat("MouseSensivity", 1f) ?? 1f;
        if (sens <= 0.01f) sens = 1f;
        var rig = CameraScript.Instance!;
        _mouseX += yaw / (rig.horizontalRotationSpeed * sens);
        _mouseY += -pitch / (rig.verticalRotationSpeed * sens * LookInversion.Sign(rig));
    }

    /// <summary>The turn (degrees right, degrees down) that brings a screen point to the crosshair.</summary>
    private (float Yaw, float Pitch) AnglesOf(Vector2 point)
    {
        var f = _screen.Focal;
        var c = _screen.Crosshair;
        return (MathF.Atan((point.X - c.X) / f) * 180f / MathF.PI, MathF.Atan((point.Y - c.Y) / f) * 180f / MathF.PI);
    }

    private static Vector3 Forward(float yaw)
    {
        var r = yaw * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    private static float Wrap(float a)
    {
        while (a > 180f) a -= 360f;
        while (a < -180f) a += 360f;
        return a;
    }
}
