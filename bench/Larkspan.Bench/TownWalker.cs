using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Bench;

/// <summary>Holds W (running half the time) and turns the view a little every frame, pitching gently up and down.</summary>
internal sealed class TownWalker : IInputSource
{
    public int Frame;

    public void Poll(InputFrame frame, InputState state)
    {
        frame.HoldKey(KeyCode.W);
        if (Frame % 240 < 120) frame.HoldKey(KeyCode.LeftShift);
        frame.AddAxisDelta("Mouse X", 0.004f);
        frame.AddAxisDelta("Mouse Y", MathF.Sin(Frame * 0.05f) * 0.002f);
    }

    /// <summary>The game built as <c>larkspan</c> builds it, on the given store, with this walker as its input.</summary>
    public GameHost CreateGame(KeyValueStore store, WindowOptions? window = null) =>
        GameHost.Create(new GameHostOptions { Seed = 1, Store = store, Window = window != null, WindowOptions = window, Inputs = new[] { this } });
}
