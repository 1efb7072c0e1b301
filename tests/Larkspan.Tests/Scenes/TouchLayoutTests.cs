/*
 * Takes one engine in touch mode through the title menu, the Town, a story level and back to the
 * menu, and checks where the touch controls show. It builds the engine by hand: store, touch mode
 * and scene source are in place before GameSetup.Configure, and the headless host then steps it.
 */
using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;
using Larkspan.Platform.UI.Touch;

namespace Larkspan.Tests.Scenes;

public class TouchLayoutTests
{
    [Fact]
    public void Touch_controls_show_only_in_game_scenes_hiding_the_key_hints_and_leave_the_menu_clear()
    {
        using var engine = new Engine(seed: 5);
        using var store = KeyValueStore.InMemory();
        engine.SetService(store);
        engine.Input.TouchMode = true;
        engine.Scenes.Source = GameApp.CreateSceneSource();
        GameSetup.Configure(engine);
        var host = new HeadlessHost(engine);
        // Fetched once and read after every load, so the checks follow the same module across
        // scenes.
        var controls = engine.Module<TouchControls>();

        engine.Scenes.LoadScene("Scene_MainMenu");
        host.Frames(3);
        Assert.False(controls.Shown);
        // Nothing of the controls lies over the menu's buttons either way.
        Assert.True(engine.Module<UiSystem>().Press(engine.Find("Canvas_MainMenu/Panel_MainMenu/Button_Settings")!, out var failure), failure);

        engine.Scenes.LoadScene("Town");
        host.Frames(3);
        Assert.True(controls.Shown);
        Assert.False(engine.Find("GameCanvas/Panel_GameUI/Text_ControlsHint")!.ActiveSelf);

        // A story level too, where the touch Pause takes the place of the corner pause button.
        engine.Scenes.LoadScene("GamePlay");
        host.Frames(3);
        Assert.True(controls.Shown);
        Assert.False(engine.Find("LevelCanvas/Button_Pause")!.ActiveSelf);

        // The controls were shown just before, so this checks that they hide again, which the
        // first visit could not.
        engine.Scenes.LoadScene("Scene_MainMenu");
        host.Frames(3);
        Assert.False(controls.Shown);
    }
}
