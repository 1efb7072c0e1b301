/*
 * Checks the number keys that choose the tool in hand, from play, from the open tool panel, and in
 * states where they must do nothing. Tap steps the frames in which the key acts, and the result is
 * read from the scene's singletons.
 */
using Larkspan.Platform.Input;

namespace Larkspan.Tests.Scenes;

public class ToolKeysTests
{
    [Theory]
    [InlineData(KeyCode.Alpha4, false, Hand_Type.Clean)]
    [InlineData(KeyCode.Alpha3, true, Hand_Type.Repair)]
    [InlineData(KeyCode.Keypad4, true, Hand_Type.Clean)]
    public void Number_keys_pick_the_tool_from_play_or_from_the_open_panel_and_give_control_back(KeyCode key, bool panelOpen, Hand_Type hand)
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.2f);
        if (panelOpen) run.Tap(KeyCode.Tab);
        run.Tap(key);
        Assert.Equal(hand, FPSHandRotator.Instance!.Current_HandType);
        Assert.False(MechanicSelectionManager.Instance!.Panel_MechanicSelection!.ActiveSelf);
        // Choosing a tool closes the panel, and mode, camera and walking must all be back with it,
        // or the player would stand locked without a menu.
        Assert.Equal(Mode.Free, AdvancedGameManager.Instance!.CurrentMode);
        Assert.True(CameraScript.Instance!.Enabled);
        Assert.True(FirstPersonController.Instance!.Enabled);

        run.Tap(KeyCode.Alpha1);
        Assert.Equal(Hand_Type.Free, FPSHandRotator.Instance.Current_HandType);
    }

    [Fact]
    public void Two_takes_the_hammer_to_the_inventory_and_no_number_acts_while_paused()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.2f);
        run.Tap(KeyCode.Alpha2);
        Assert.Equal(Hand_Type.Build, FPSHandRotator.Instance!.Current_HandType);
        Assert.True(GameCanvas.Instance!.Panel_Inventory!.ActiveSelf);
        run.Tap(KeyCode.Alpha4); // the inventory is up: the tool stays
        Assert.Equal(Hand_Type.Build, FPSHandRotator.Instance.Current_HandType);
        // The inventory has to close first: the Alpha4 further down then tests the pause alone,
        // not the open inventory again.
        run.Tap(KeyCode.Tab);
        Assert.False(GameCanvas.Instance.Panel_Inventory.ActiveSelf);

        run.Tap(KeyCode.Escape);
        Assert.True(GameCanvas.Instance.isPaused);
        run.Tap(KeyCode.Alpha4);
        Assert.Equal(Hand_Type.Build, FPSHandRotator.Instance.Current_HandType);
        Assert.False(MechanicSelectionManager.Instance!.Panel_MechanicSelection!.ActiveSelf);
    }
}
