using Larkspan.Platform.Ads;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Bot;

/// <summary>
/// Plays the story as a new player would, by what the screen shows: on the story menu it clicks Play and the
/// highest level button that is open (the first not yet won); an ad card it closes; a cut scene it skips with
/// Escape; in a level it reads the objective once it is typed out (or the task line a cut scene leaves) and lets
/// the walking bot follow the arrow and the prompts; on the end screens it clicks Next Level or Try Again.
/// Buttons are pointed at where they are drawn, then clicked.
/// </summary>
public sealed class StoryBot : IInputSource
{
    private readonly Engine _engine;
    private readonly WalkingBot _walker;
    private readonly List<KeyCode> _tap = new();
    private SceneObject? _clickOn;
    private double _until;
    private UiManager? _level;
    private Text? _taskLine;

    public StoryBot(Engine engine)
    {
        _engine = engine;
        _walker = new WalkingBot(engine, new BotScreen(engine) { TaskSource = LevelTask });
    }

    /// <summary>What the bot is doing, for the report when it gives up.</summary>
    public string Doing { get; private set; } = "starting";

    public WalkingBot Walker => _walker;

    public void Poll(InputFrame frame, InputState input)
    {
        foreach (var k in _tap) frame.HoldKey(k);
        _tap.Clear();
        var now = _engine.Time.UnscaledTime;
        if (_clickOn != null)
        {
            // Pointed at on the last frame, so it shows hovered; the press lands on it now.
            if (_engine.Module<UiSystem>().MovePointerTo(_clickOn) == null) frame.HoldKey(KeyCode.Mouse0);
            _clickOn = null;
            return;
        }
        if (now < _until || _engine.ActiveScene is not { IsLoaded: true }) return;

        if (_engine.FindModule<LocalAdService>() is { Showing: not null })
        {
            Doing = "closing an ad";
            Click(_engine.Find(LocalAdService.RootName + "/FullScreen/Card/Button_Close"));
            return;
        }
        if (LevelSelectionHandler.Instance is { } menu && menu.Engine == _engine && menu.SceneObject.ActiveInHierarchy)
        {
            Menu(menu);
            return;
        }
        if (UiManager.Instance is not { } ui || ui.Engine != _engine) return;
        if (ui != _level)
        {
            _level = ui;
            _taskLine = _engine.Find("LevelCanvas/Panel_Task/Text_Task")?.GetComponent<Text>();
        }
        if (Shown(ui.LevelCompleteScreen))
        {
            Doing = "leaving a won level";
            // The last level has no next one: the run ends there.
            if (ui.nxtBtn is { ActiveInHierarchy: true }) Click(ui.nxtBtn);
            return;
        }
        if (Shown(ui.LevelFailedScreen))
        {
            Doing = "trying a lost level again";
            Click(ui.LevelFailedScreen!.Transform.Find("Window/Button_Restart")?.SceneObject);
            return;
        }
        if (Shown(ui.PauseScreen))
        {
            Doing = "resuming";
            Click(ui.PauseScreen!.Transform.Find("Window/Button_Resume")?.SceneObject);
            return;
        }
        if (CutScenePlayer.Current is { IsPlaying: true })
        {
            Doing = "skipping a cut scene";
            _tap.Add(KeyCode.Escape);
            _until = now + 0.5;
            return;
        }
        Doing = LevelTask() is { } task ? $"playing \"{task}\"" : "reading the objective";
        _walker.Poll(frame, input);
    }

    private void Menu(LevelSelectionHandler menu)
    {
        if (!menu.SceneObject.ActiveInHierarchy || menu.levels is not { ActiveInHierarchy: true })
        {
            Doing = "opening the level list";
            Click(_engine.Find("StoryCanvas/Panel_Menu/Button_Play"));
            return;
        }
        // The highest open level is the first one not yet won.
        SceneObject? pick = null;
        for (var i = 0; i < menu.LevelObjs.Length; i++)
        {
            var locked = i > 0 && i - 1 < menu.LockObjs.Length && menu.LockObjs[i - 1].ActiveInHierarchy;
            if (!locked && menu.LevelObjs[i].GetComponent<Button>() is { interactable: true }) pick = menu.LevelObjs[i];
        }
        Doing = $"choosing {pick?.Name ?? "a level"}";
        Click(pick);
    }

    /// <summary>The objective as the player reads it: once typed out, or the task line a cut scene left.</summary>
    private string? LevelTask()
    {
        if (ObjectiveHandler.Instance is not { } objective || objective.Engine != _engine || !objective.Shown) return null;
        if (_taskLine is { } line && !line.IsDestroyed && line.SceneObject.ActiveInHierarchy && line.text.Length > 0) return line.text;
        return objective._text?.text;
    }

    private void Click(SceneObject? button)
    {
        _until = _engine.Time.UnscaledTime + 0.4;
        if (button == null || _engine.Module<UiSystem>().MovePointerTo(button) != null) return;
        _clickOn = button;
    }

    private static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };
}
