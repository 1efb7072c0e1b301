using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan.Bot;

/// <summary>
/// What the walking bot may know, read off the HUD as a player reads it: the objective arrow, the task rows, the
/// crosshair's prompt, the warning panel, the panels that are open, the tool in hand, the hologram's tint; plus the
/// player's own view and feet. It never looks at where a task's target is.
/// </summary>
public sealed class BotScreen
{
    private readonly Engine _engine;

    public BotScreen(Engine engine) => _engine = engine;

    /// <summary>Where the current task is read instead of the task rows (a story level's objective), when set.</summary>
    public Func<string?>? TaskSource { get; init; }

    public bool Ready =>
        _engine.ActiveScene is { IsLoaded: true } && TaskManager.Instance is { } tm && tm.Engine == _engine
        && GameCanvas.Instance != null && HeroPlayerScript.Instance != null
        && CameraScript.Instance != null && Camera.Main != null;

    /// <summary>The arrow as drawn on the last frame, or placement None.</summary>
    public PointerMark Pointer
    {
        get
        {
            var p = TargetPointer.Instance;
            if (p == null || p.Engine != _engine) return default;
            var m = p.Mark;
            return m.Frame >= _engine.Time.FrameCount - 1 ? m : default;
        }
    }

    /// <summary>The first task row that is shown and not yet ticked.</summary>
    public string? CurrentTask
    {
        get
        {
            if (TaskSource != null) return TaskSource();
            var panel = TaskManager.Instance!.Panel_Task;
            if (panel == null || !panel.ActiveInHierarchy) return null;
            var t = panel.Transform;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var row = t.GetChild(i).SceneObject;
                if (!row.ActiveSelf) continue;
                var ui = row.GetComponent<TaskItemUI>();
                if (ui?.Description == null || ui.Description.color == TaskManager.DoneColor) continue;
                return ui.Description.text;
            }
            return null;
        }
    }

    /// <summary>The name the crosshair's prompt line shows ("" for none).</summary>
    public string Prompt => GameCanvas.Instance!.Text_Info is { } t && t.SceneObject.ActiveInHierarchy ? t.text : "";

    /// <summary>The warning panel's text while it shows, else "".</summary>
    public string Warning
    {
        get
        {
            var panel = GameCanvas.Instance!.Panel_WarningPanel;
            if (panel == null || !panel.ActiveInHierarchy) return "";
            return panel.GetComponentInChildren<Text>()?.text ?? "";
        }
    }

    public bool NoteOpen => GameCanvas.Instance!.Panel_Note is { ActiveInHierarchy: true };
    public bool ListOpen => GameCanvas.Instance!.Panel_Inventory is { ActiveInHierarchy: true };
    public bool ToolPanelOpen => MechanicSelectionManager.Instance is { Panel_MechanicSelection.ActiveInHierarchy: true };
    public bool SpeechShowing => SpeechManager.instance is { Panel_Speech.ActiveInHierarchy: true };

    /// <summary>The list's title ("SHOP" or "INVENTORY").</summary>
    public string ListTitle => InventoryManager.Instance?.Text_Title?.text ?? "";

    /// <summary>The tool the hands hold.</summary>
    public Hand_Type Hand => FPSHandRotator.Instance?.Current_HandType ?? Hand_Type.Free;

    /// <summary>A box held in front of the camera.</summary>
    public bool Carrying => HeroPlayerScript.Instance!.isHoldingBox;

    /// <summary>A piece being placed: null when none shows, else whether it shows green.</summary>
    public bool? Hologram =>
        InventoryManager.Instance is { CreatedObject: { ActiveInHierarchy: true } } inv && inv.Placing != null
            ? inv.Placing.ShowsGreen
            : AdvancedGameManager.Instance!.CurrentMode == Mode.InInventoryLocating ? false : null;

    public bool Placing => AdvancedGameManager.Instance!.CurrentMode == Mode.InInventoryLocating;

    public Vector3 Feet => HeroPlayerScript.Instance!.Transform.Position;

    /// <summary>Where the view looks as drawn (the rig eases toward its yaw and pitch).</summary>
    public Vector3 ViewForward => Camera.Main!.Transform.Forward;
    public float Yaw => CameraScript.Instance!.h;
    public float Pitch => CameraScript.Instance!.v;
    public Vector2 ScreenSize => _engine.Input.ScreenSize;
    public Vector2 Crosshair => GameCanvas.Instance!.CrosshairScreenPoint();

    /// <summary>Pixels per unit of tangent: the camera's focal length.</summary>
    public float Focal
    {
        get
        {
            var cam = Camera.Main!;
            return cam.PixelHeight * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        }
    }

    /// <summary>
    /// How far away the nearest surface shown along the screen's column below <paramref name="tip"/> is, down to
    /// <paramref name="depth"/> pixels: what the eye sees under the arrow, ground excluded.
    /// </summary>
    public float DistanceUnder(Vector2 tip, float depth) => SurfaceUnder(tip, depth, out _);

    /// <summary>
    /// The nearest distance under the arrow (as <see cref="DistanceUnder"/>), and in <paramref name="point"/> what
    /// the arrow hangs over: the highest surface down the column that stands not much behind the nearest one (a
    /// sign on a wall behind a crate; not a house far behind a bench).
    /// </summary>
    public float SurfaceUnder(Vector2 tip, float depth, out Vector3 point)
    {
        var cam = Camera.Main!;
        var world = _engine.Module<PhysicsWorld>();
        var solid = ~((1 << GameLayers.Player) | (1 << GameLayers.Ground));
        var best = float.PositiveInfinity;
        var f = Focal;
        for (var i = 0; i < Column; i++)
        {
            _columnDistance[i] = float.PositiveInfinity;
            var below = depth * i / (Column - 1);
            var ray = cam.ScreenPointToRay(tip + new Vector2(0, below));
            if (!world.Raycast(ray, out var hit, 30f, solid, QueryTriggerInteraction.Ignore)) continue;
            // Only what could be the thing the arrow hangs over: at most a little more than its height below the tip.
            if (below * hit.distance / f > 1.4f) continue;
            // The floor under the player's feet is not a thing to walk up to.
            if (hit.normal.Y > 0.8f && hit.point.Y < Feet.Y + 0.25f) continue;
            _columnDistance[i] = hit.distance;
            _columnPoint[i] = hit.point;
            best = MathF.Min(best, hit.distance);
        }
        point = default;
        for (var i = 0; i < Column; i++)
        {
            if (_columnDistance[i] > best + 1.5f) continue;
            point = _columnPoint[i];
            break;
        }
        return best;
    }

    private const int Column = 13;
    private readonly float[] _columnDistance = new float[Column];
    private readonly Vector3[] _columnPoint = new Vector3[Column];

    /// <summary>A button's centre on the screen, when it shows.</summary>
    public static Vector2? CentreOf(SceneObject? button) =>
        button is { ActiveInHierarchy: true } && button.GetComponent<RectTransform>() is { } r && r.ScreenRect.Width > 0
            ? r.ScreenRect.Center
            : null;
}
