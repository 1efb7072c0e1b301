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
            using var engine = new Engine();
            engine.SetService(KeyValueStore.InMemory());
            engine.Scenes.Source = source;
            GameSetup.Configure(engine);
            var host = new HeadlessHost(engine);
            var loaded = new List<string>();
            engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
            engine.Scenes.LoadScene(entry.Name);
            host.Frames(60);
            Assert.Equal(entry.Name, loaded[0]);
            // Only the loading screen moves on by itself, to the level scene it loads.
            Assert.Equal(entry.Name == "Loading" ? "GamePlay" : entry.Name, engine.ActiveScene!.Name);
        }
    }
}
