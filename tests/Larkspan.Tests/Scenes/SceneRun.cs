using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Scenes;

/// <summary>The game's real scene files loaded the way the game starts, stepped headlessly at 60 fps.</summary>
public sealed class SceneRun : IDisposable
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly KeyValueStore Store;
    public readonly ScriptedKeys Keys = new();
    private readonly GameHost _game;

    /// <param name="store">A save to start on (a restart of an earlier run); the run leaves it open.</param>
    public SceneRun(string scene, KeyValueStore? store = null)
    {
        _game = GameHost.Create(new GameHostOptions { Seed = 5, Inputs = new[] { Keys }, Store = store });
        Engine = _game.Engine;
        Store = _game.Store;
        Host = _game.Headless!;
        Engine.Scenes.LoadScene(scene);
        Host.Step();
    }

    public SceneObject Find(string path) =>
        Engine.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in {Engine.ActiveScene?.Name}");

    /// <summary>Clicks a button as the script command "press" does; fails the test with the reason.</summary>
    public void Press(string path)
    {
        var ok = Engine.Module<UiSystem>().Press(Find(path), out var failure);
        Assert.True(ok, failure);
    }

    /// <summary>
    /// Clicks a UI object the player's way, as the script lines `point-at` then `click` do: the pointer moves to the
    /// centre of its drawn rectangle, then the left button goes down and up through hit-testing and the pointer lock.
    /// </summary>
    public void Click(string path)
    {
        var why = Engine.Module<UiSystem>().MovePointerTo(Find(path));
        Assert.True(why == null, why);
        Host.Step();
        Tap(Platform.Input.KeyCode.Mouse0);
    }

    /// <summary>Down one frame, up the next (as the script command "tap").</summary>
    public void Tap(Platform.Input.KeyCode key)
    {
        Keys.Tap(key);
        Host.Step();
        Host.Step();
    }

    public void Seconds(float s) => Host.Seconds(s);

    public void Dispose()
    {
        _game.Dispose();
    }
}
