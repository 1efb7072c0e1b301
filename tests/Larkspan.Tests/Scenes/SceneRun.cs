using Larkspan.App;
using Larkspan.Platform;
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
