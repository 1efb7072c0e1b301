using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>
/// The real Town played the way a script plays it: the game's own goto/face actions, clicks where the UI is drawn and keys held
/// frame by frame, over a store the test owns (so a second run can reopen the same save).
/// </summary>
public sealed class TownPlay : IDisposable
{
    public const string Tools = "GameCanvas/Panel_MechanicSelection/Window/";

    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly KeyValueStore Store;
    private readonly ScriptedKeys _keys = new();
    private readonly IScriptActions _actions;
    private readonly GameHost _game;

    /// <param name="loaded">Runs once the Town is built and awake, before anything in it starts.</param>
    /// <param name="trace">Where the run writes its trace (what the player would notice), or null.</param>
    public TownPlay(KeyValueStore store, float frameDelta = 1f / 60f, Action<Engine>? loaded = null,
        float clockSpeed = 1f, string? trace = null)
    {
        _game = GameHost.Create(new GameHostOptions
        {
            Seed = 5,
            Store = store,
            Inputs = new[] { _keys },
            ClockSpeed = clockSpeed,
            Trace = trace,
        });
        Store = store;
        Engine = _game.Engine;
        Host = _game.Headless!;
        Host.FrameDelta = frameDelta;
        if (loaded != null) Engine.Scenes.SceneLoaded += _ => loaded(Engine);
        Engine.Scenes.LoadScene("Town");
        Host.Step();
        _actions = Engine.GetService<IScriptActions>()
            ?? throw new InvalidOperationException("the game set up no script actions");
    }

    public SceneObject Find(string path) =>
        Engine.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in the Town");

    public int Money => Store.GetInt("Money", AdvancedGameManager.Instance!.StartingMoneyAmount);

    public void Wait(float seconds) => Host.Seconds(seconds);

    public void Goto(string target, float distance)
    {
        _actions.Goto(Find(target), distance);
        // One frame for the crosshair ray to find what the player now faces.
        Host.Step();
    }

    /// <summary>Down one frame, up the next (the interact key acts on release).</summary>
    public void Tap(KeyCode key)
    {
        _keys.Tap(key);
        Host.Step();
        Host.Step();
    }

    public void Hold(KeyCode key, float seconds)
    {
        _keys.Hold(key);
        Host.Seconds(seconds);
        _keys.Release(key);
        Host.Step();
    }

    public IScriptActions Actions => _actions;

    public void Click(string path) => Click(Find(path));

    /// <summary>Clicks a UI object as a player does (the script's `point-at` then `click`).</summary>
    public void Click(SceneObject target)
    {
        var failure = Engine.Module<Platform.UI.UiSystem>().MovePointerTo(target);
        Assert.True(failure == null, failure);
        Host.Step();
        Tap(KeyCode.Mouse0);
    }

    /// <summary>Opens the tool panel and takes a tool; the hammer also opens the inventory, which Tab closes.</summary>
    public void TakeTool(string button)
    {
        // A list left open (nothing was taken out of it) is put away first, as a player would.
        if (GameCanvas.Instance!.Panel_Inventory?.ActiveSelf == true) Tap(KeyCode.Escape);
        Tap(KeyCode.Tab);
        Click(Tools + button);
        if (button == "Button_Build") Tap(KeyCode.Tab);
    }

    /// <summary>The keys and mouse the test holds.</summary>
    public ScriptedKeys Keys => _keys;

    public void Dispose() => _game.Dispose();
}
