using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// An arrow on the screen overlay that leads to the current task's marker: on the screen border pointing toward
/// it while it is off screen or behind, hovering above it and pointing down while it is in view.
/// </summary>
public sealed class TargetPointer : Behaviour, IOverlay
{
    /// <summary>The name the built-in right-pointing arrow is registered under.</summary>
    public const string ArrowSpriteName = "PointerArrow";

    /// <summary>Must point to the right (+x).</summary>
    public Sprite? arrow;
    public float size = 30f;
    public SceneObject? PointedTarget;
    public bool hoverOnScreen = true;
    public float distanceAbove = 20f;
    /// <summary>Kept for scene data; a target behind always gets its side arrow, as a blind spot there only misleads.</summary>
    public float blindSpot = 0.5f;
    public float hoverAngle = 270f;
    private float xCenter;
    private float yCenter;
    private float halfSize;
    private float screenSlope;
    private bool errorless;
    private Camera? cam;
    public static TargetPointer? Instance => Singleton<TargetPointer>.Current;

    public Color tint = Color.White;

    /// <summary>Where the arrow was drawn last: its centre, its turn, how it is placed, and on which frame.</summary>
    public PointerMark Mark { get; private set; }

    private SceneObject? _roomFor;
    private IDoorwayRoom? _room;
    private List<DoorScript>? _doors;
    private readonly List<IDoorwayRoom> _rooms = new();

    /// <summary>
    /// The room whose doorway the arrow leads to instead of the target: the one the player is in while the target
    /// is elsewhere (until the player has once stepped out of it), else the one the target stands in while the
    /// player is outside. A straight line to the target would only end at a wall.
    /// </summary>
    public IDoorwayRoom? Doorway
    {
        get
        {
            var target = PointedTarget;
            if (target == null || target.IsDestroyed) return null;
            if (target != _roomFor) FindRoom(target);
            var inside = RoomOf(Transform.Position);
            if (inside != null && inside != _room && inside != _leftRoom) return inside;
            return _room == null || _room.IsDestroyed || inside == _room ? null : _room;
        }
    }

    /// <summary>Whether the way in stands open: a doorway with no door, or a door into the room that is open.</summary>
    private bool Open(IDoorwayRoom room)
    {
        var doors = 0;
        foreach (var door in _doors!)
        {
            if (door.opensInto != room || door.IsDestroyed) continue;
            doors++;
            if (door.isOpened) return true;
        }
        return doors == 0;
    }

    /// <summary>
    /// Where the arrow leads: the target; or, from inside, out through the doorway; or, from outside, at the shut
    /// door, and once it is open, to the step in front of it and in.
    /// </summary>
    public Vector3 LeadPosition
    {
        get
        {
            if (Doorway is { } way)
            {
                var from = Transform.Position;
                var shape = way.Shape;
                if (shape.Contains(from)) return shape.WayOut(from);
                return Open(way) ? shape.WayIn(from) : shape.Doorway + Vector3.UnitY;
            }
            return PointedTarget is { IsDestroyed: false } t ? t.Transform.Position : Transform.Position;
        }
    }

    /// <summary>The room that holds this point, or null.</summary>
    private IDoorwayRoom? RoomOf(Vector3 at)
    {
        foreach (var room in _rooms)
            if (!room.IsDestroyed && room.Shape.Contains(at)) return room;
        return null;
    }

    /// <summary>The room the target stands in; the rooms (what doors open into, and open shops) are gathered once.</summary>
    private void FindRoom(SceneObject target)
    {
        _roomFor = target;
        if (_doors == null && Engine.ActiveScene is { } scene)
        {
            _doors = new List<DoorScript>();
            var shops = new List<ShopBuilding>();
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(_doors);
                root.GetComponentsInChildren(shops);
            }
            _doors.RemoveAll(d => d.opensInto == null);
            foreach (var door in _doors)
                if (!_rooms.Contains(door.opensInto!)) _rooms.Add(door.opensInto!);
            _rooms.AddRange(shops);
        }
        // A door is its own way in.
        _room = target.GetComponent<DoorScript>() != null ? null : RoomOf(target.Transform.Position);
    }

    /// <summary>Registers the right-pointing arrow sprite so the engine's scene data can name it; call once per engine.</summary>
    public static void RegisterSprites(Engine engine)
    {
        var sprites = engine.Module<SpriteLibrary>();
        if (sprites.Find(ArrowSpriteName) == null) sprites.Register(BuildArrow(ArrowSpriteName, 64));
    }

    protected override void Awake() => Singleton<TargetPointer>.Replace(this);

    protected override void OnDestroy() => Singleton<TargetPointer>.Release(this);

    // The room the player stepped out of while leading to the current target: the arrow does not lead out of it
    // again, or a target lying behind it would send the player back in and out through its door.
    private IDoorwayRoom? _leftRoom;
    private IDoorwayRoom? _wasIn;
    private SceneObject? _trackedFor;

    protected override void Update()
    {
        if (PointedTarget != _trackedFor)
        {
            _trackedFor = PointedTarget;
            _leftRoom = null;
        }
        if (_doors == null) return;
        var inside = RoomOf(Transform.Position);
        if (_wasIn != null && inside != _wasIn) _leftRoom = _wasIn;
        _wasIn = inside;
    }

    protected override void Start()
    {
        if (PointedTarget != null) RefreshCamera();
    }

    // The map cameras drawn into the corner of the view (the minimap): the arrow on the border steps round them.
    private List<Camera>? _maps;

    /// <summary>An arrow on the screen's border that would sit on a map moves along the border to the map's side.</summary>
    private Vector2 OffTheMaps(Vector2 at, float width, float height)
    {
        if (_maps == null)
        {
            _maps = new List<Camera>();
            if (Engine.ActiveScene is { } scene)
                foreach (var m in scene.FindObjectsOfType<MapMarkers>(includeInactive: true))
                    if (m.GetComponent<Camera>() is { } c) _maps.Add(c);
        }
        for (var i = 0; i < _maps.Count; i++)
        {
            var c = _maps[i];
            if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            var r = MapMarkers.ViewRect(c);
            if (at.X < r.X - halfSize || at.X > r.X + r.Z + halfSize || at.Y < r.Y - halfSize || at.Y > r.Y + r.W + halfSize) continue;
            // Along the side or top edge it lies on, to the nearer end of the map that stays on the screen.
            var onSide = at.X <= halfSize + 0.5f || at.X >= width - halfSize - 0.5f;
            if (onSide)
            {
                var below = r.Y + r.W + halfSize;
                var above = r.Y - halfSize;
                at.Y = above >= halfSize && at.Y - above < below - at.Y ? above : MathF.Min(below, height - halfSize);
            }
            else
            {
                var left = r.X - halfSize;
                var right = r.X + r.Z + halfSize;
                at.X = right <= width - halfSize && right - at.X < at.X - left ? right : MathF.Max(left, halfSize);
            }
        }
        return at;
    }

    private void RefreshCamera()
    {
        cam = GetComponent<Camera>();
        errorless = cam != null && arrow != null;
    }

    public void OnOverlay()
    {
        Mark = default;
        if (PointedTarget == null || PointedTarget.IsDestroyed) return;
        // Over the town map the view's arrow means nothing; the map shows the target itself.
        if (GameCanvas.Instance is { MapPanel.ActiveSelf: true }) return;
        if (Time.TimeScale != 0f) RefreshCamera();
        if (!errorless || cam == null || arrow == null) return;

        float width = cam.PixelWidth, height = cam.PixelHeight;
        xCenter = (int)width / 2;
        yCenter = (int)height / 2;
        halfSize = size * 0.5f;
        screenSlope = height / width;

        var a = (hoverAngle - 180f) * MathF.PI / 180f;
        var c = MathF.Cos(a);
        var s = MathF.Sin(a);
        var camT = cam.Transform;
        var lead = LeadPosition;
        var aim = lead + (c * camT.Right + s * camT.Up) * distanceAbove;
        var v = cam.WorldToViewportPoint(aim);
        var overlay = Engine.Module<Overlay>();
        var square = new Vector2(size, size);
        if (v.Z <= 0f)
        {
            // Behind the player the raised aim point projects to the top edge, which reads as "ahead": show
            // the arrow at the side edge the target lies on instead, so turning that way brings it into view.
            var side = Vector3.Dot(lead - camT.Position, camT.Right);
            var right = side >= 0f;
            var at = new Vector2(right ? width - halfSize : halfSize, yCenter);
            overlay.DrawTexture(arrow, at, square, right ? 0f : 180f, tint, Overlay.BeneathCanvases);
            Mark = new PointerMark(PointerPlacement.Side, at, right ? 0f : 180f, halfSize, Time.FrameCount);
            return;
        }

        var px = v.X * width;
        var py = height - v.Y * height;
        if (px < 0f || py < 0f || px > width || py > height)
        {
            var angle = CalculateAngle(xCenter, yCenter, px, py);
            var pivot = OffTheMaps(ProjectToEdge(px, py), width, height);
            overlay.DrawTexture(arrow, pivot, square, angle, tint, Overlay.BeneathCanvases);
            Mark = new PointerMark(PointerPlacement.Edge, pivot, angle, halfSize, Time.FrameCount);
            return;
        }
        if (!hoverOnScreen) return;
        var x = px + c * size;
        var y = py - s * size;
        var turn = 180f - (hoverAngle - 180f);
        // The arrow's rectangle starts at (x, y) and is turned about that point, so its centre swings with it.
        var rad = turn * MathF.PI / 180f;
        var centre = new Vector2(x + halfSize * MathF.Cos(rad), y + halfSize * MathF.Sin(rad));
        overlay.DrawTexture(arrow, centre, square, turn, tint, Overlay.BeneathCanvases);
        Mark = new PointerMark(PointerPlacement.Over, centre, turn, halfSize, Time.FrameCount);
    }

    private Vector2 ProjectToEdge(float x2, float y2)
    {
        var dx = x2 - (int)cam!.PixelWidth / 2;
        var dy = y2 - (int)cam.PixelHeight / 2;
        var slope = dy / dx;
        if (slope > screenSlope || slope < -screenSlope)
        {
            var k = (yCenter - halfSize) / MathF.Abs(dy);
            var y = dy < 0f ? halfSize : cam.PixelHeight - halfSize;
            return new Vector2(xCenter + dx * k, y);
        }
        var kx = (xCenter - halfSize) / MathF.Abs(dx);
        var x = dx < 0f ? halfSize : cam.PixelWidth - halfSize;
        return new Vector2(x, yCenter + dy * kx);
    }

    private static float CalculateAngle(float x1, float y1, float x2, float y2)
    {
        var angle = MathF.Atan((y2 - y1) / (x2 - x1)) * 180f / 3.1415927f;
        return x2 - x1 < 0f ? angle + 180f : angle;
    }

    /// <summary>
    /// A white arrow pointing to +x with a near-black rim, so it reads on a white wall as on the sky; anti-aliased by
    /// 4x4 supersampling.
    /// </summary>
    private static Sprite BuildArrow(string name, int n)
    {
        Vector2[] poly =
        {
            new(0.94f, 0.5f), new(0.5f, 0.08f), new(0.5f, 0.34f), new(0.06f, 0.34f),
            new(0.06f, 0.66f), new(0.5f, 0.66f), new(0.5f, 0.92f),
        };
        // The white core is the same arrow drawn smaller about its middle; what lies between is the rim.
        var core = new Vector2[poly.Length];
        var mid = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < poly.Length; i++) core[i] = mid + (poly[i] - mid) * 0.78f;
        var pixels = new byte[n * n * 4];
        for (var py = 0; py < n; py++)
            for (var px = 0; px < n; px++)
            {
                int hits = 0, white = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / 4f) / n, (py + (sy + 0.5f) / 4f) / n);
                        if (!Inside(poly, p)) continue;
                        hits++;
                        if (Inside(core, p)) white++;
                    }
                var i = (py * n + px) * 4;
                var shade = (byte)(hits == 0 ? 255 : 24 + 231 * white / hits);
                pixels[i] = pixels[i + 1] = pixels[i + 2] = shade;
                pixels[i + 3] = (byte)(hits * 255 / 16);
            }
        return new Sprite(name, n, n, pixels);
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
