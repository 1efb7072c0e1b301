/*
 * Loads each scene of the build list into a game host of its own, runs 60 frames and checks that
 * the right scene is active.
 */
using Larkspan.App;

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
            var loaded = new List<string>();
            // Subscribed before LoadScene, so loaded[0] is the requested scene even when that one
            // moves on.
            game.Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
            game.Engine.Scenes.LoadScene(entry.Name);
            game.Headless!.Frames(60);
            Assert.Equal(entry.Name, loaded[0]);
            // Only the loading screen moves on by itself, to the level scene it loads.
            Assert.Equal(entry.Name == "Loading" ? "GamePlay" : entry.Name, game.Engine.ActiveScene!.Name);
        }
    }
}
