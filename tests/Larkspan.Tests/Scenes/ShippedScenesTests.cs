using Larkspan.App;
using Larkspan.Platform;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Scenes;

public class ShippedScenesTests
{
    [Fact]
    public void Every_scene_of_the_build_list_loads_and_runs_a_second()
    {
        var source = GameApp.CreateSceneSource();
        foreach (var entry in source.BuildList.Entries)
        {
            using var game = GameHost.Create(new GameHostOptions { Scenes = source });
            game.Engine.Scenes.LoadScene(entry.Name);
            game.Headless!.Frames(60);
            Assert.Equal(entry.Name, game.Engine.ActiveScene!.Name);
        }
    }
}
