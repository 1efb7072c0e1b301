/*
 * Tests the panels that take control away from the player: pause, tool choice, inventory, map,
 * note, game over and settings. Most tests start from RigWorld, which supplies the first-person
 * controller and camera, then tap a key, step a frame and compare panel, mode, cursor and
 * controller state together. These states have to change as a group, since a panel that closes
 * without restoring the controller would leave the player stuck. The settings test uses a plain
 * GameWorld on a real file, because it has to reopen the saved data.
 */
using Larkspan.Platform.Audio;
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;

namespace Larkspan.Tests;

public class PanelTests
{
    /// <summary>
    /// Pausing sets the time scale to 0, so the second Escape also shows that key handling goes on
    /// while game time stands still.
    /// </summary>
    [Fact]
    public void Escape_pauses_and_continues_and_time_stands_still_meanwhile()
    {
        using var w = RigWorld.Create();
        w.Keys.Tap(KeyCode.Escape);
        w.Step();
        Assert.True(w.Canvas.isPaused);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.True(w.Canvas.Panel_Pause!.ActiveSelf);
        Assert.Equal(CursorLockMode.Confined, w.Engine.Input.LockState);
        Assert.False(FirstPersonController.Instance!.Enabled);
        // A frame without a tap separates the two presses of Escape.
        w.Step();
        w.Keys.Tap(KeyCode.Escape);
        w.Step();
        Assert.False(w.Canvas.isPaused);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.Equal(CursorLockMode.Locked, w.Engine.Input.LockState);
        Assert.True(FirstPersonController.Instance.Enabled);
    }

    [Fact]
    public void Tab_toggles_the_tool_panel_and_choosing_the_broom_closes_it()
    {
        using var w = RigWorld.Create();
        w.Keys.Tap(KeyCode.Tab);
        w.Step();
        var panel = MechanicSelectionManager.Instance!.Panel_MechanicSelection!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Mode.InMechanicSelecting, w.Manager.CurrentMode);
        Assert.True(w.Engine.Input.CursorVisible);
        // Calls the button's handler directly; 4 selects the broom, which gives the Clean hand
        // type.
        MechanicSelectionManager.Instance.Click_Select_Mechanic(4);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(Hand_Type.Clean, w.Hands.Current_HandType);
        Assert.True(w.Hands.Broom!.ActiveSelf);
        Assert.Equal(Mode.Free, w.Manager.CurrentMode);
        Assert.Equal(CursorLockMode.Locked, w.Engine.Input.LockState);
    }

    /// <summary>
    /// Choosing build only swaps one panel for another. The mode stays InMechanicSelecting and the
    /// controller stays off until Tab closes the inventory, and only then does control return.
    /// </summary>
    [Fact]
    public void Choosing_build_opens_the_inventory_and_keeps_the_player_frozen_until_tab()
    {
        using var w = RigWorld.Create();
        w.Keys.Tap(KeyCode.Tab);
        w.Step();
        MechanicSelectionManager.Instance!.Click_Select_Mechanic(2);
        Assert.True(w.Canvas.Panel_Inventory!.ActiveSelf);
        Assert.Equal(Mode.InMechanicSelecting, w.Manager.CurrentMode);
        Assert.False(FirstPersonController.Instance!.Enabled);
        w.Step();
        w.Keys.Tap(KeyCode.Tab);
        w.Step();
        Assert.False(w.Canvas.Panel_Inventory.ActiveSelf);
        Assert.True(FirstPersonController.Instance.Enabled);
        Assert.Equal(Mode.Free, w.Manager.CurrentMode);
    }

    /// <summary>
    /// Closing the map and pressing continue would normally hand control back, so both are tried
    /// after death. Controller, camera and character controller must all stay off.
    /// </summary>
    [Fact]
    public void A_dead_player_stays_frozen_whatever_the_map_or_continue_do()
    {
        using var w = RigWorld.Create();
        w.Hero.GetDamage(30);
        // The hits add up to 110 against a full health of 100, and health must stop at 0 instead
        // of going negative.
        w.Hero.GetDamage(80);
        Assert.Equal(0f, w.Hero.Health);
        Assert.True(w.Canvas.isGameOver);
        w.Keys.Tap(KeyCode.Escape);
        w.Step();
        Assert.False(w.Canvas.isPaused); // Escape does nothing during game over
        w.Keys.Tap(KeyCode.M);
        w.Step(2);
        Assert.True(w.Canvas.MapPanel!.ActiveSelf);
        w.Keys.Tap(KeyCode.M);
        w.Step(2);
        Assert.False(w.Canvas.MapPanel.ActiveSelf);
        w.Canvas.Click_Continue();
        Assert.False(FirstPersonController.Instance!.Enabled);
        Assert.False(CameraScript.Instance!.Enabled);
        Assert.False(w.Hero.characterController!.Enabled);
        // The game over panel is delayed, and it must still arrive and stop time after the map and
        // continue calls above.
        w.Seconds(4.1f);
        Assert.True(w.Canvas.Panel_GameOver!.ActiveSelf);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The note panel opens after a delay, so closing it early must also cancel the pending
    /// opening. Three frames are about 0.05 seconds, before the panel shows; the later wait of one
    /// second would reveal an opening that was not cancelled.
    /// </summary>
    [Fact]
    public void Closing_a_note_before_it_appears_leaves_no_panel_behind()
    {
        using var w = RigWorld.Create();
        // Show_Note is called without a NoteScript, which would otherwise have set this mode.
        w.Manager.CurrentMode = Mode.ReadingNote;
        w.Canvas.Show_Note("Meet me by the fountain.");
        w.Step(3);
        w.Keys.Tap(KeyCode.Escape);
        w.Step();
        w.Seconds(1f);
        Assert.False(w.Canvas.Panel_Note!.ActiveSelf);
        Assert.Equal("", w.Canvas.Panel_Note_Text!.GetComponent<Text>()!.text);
        Assert.Equal(Mode.Free, w.Manager.CurrentMode);
        Assert.True(FirstPersonController.Instance!.Enabled);
    }

    /// <summary>
    /// Covers two promises: a change reaches the file without a normal exit, and a stored choice is
    /// applied when a new game starts.
    /// </summary>
    [Fact]
    public void Settings_changes_are_saved_at_once_and_music_off_holds_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-settings");
        var file = Path.Combine(dir.FullName, KeyValueStore.FileName);
        // Filled in by the callback, which runs inside the GameWorld constructor, so it is set
        // before the body of the using block.
        SettingsScript settings = null!;
        var store = KeyValueStore.Open(file);
        using (var w = new GameWorld(store, g =>
        {
            var panel = g.Add("Panel_Settings");
            settings = new SettingsScript
            {
                Difficulties = new List<string> { "Easy", "Normal", "Hard" },
                Toggle_SoundFX = g.Widget<Toggle>("Toggle_Music", panel),
                Slider_Mouse = g.Widget<Slider>("Slider_Mouse", panel),
                DropDown_Difficulty = g.Widget<Dropdown>("DropDown_Difficulty", panel),
            };
            // The range is set before the settings script is attached, so a value it puts on the
            // slider is not judged against the default limits.
            settings.Slider_Mouse.minValue = 0.1f;
            settings.Slider_Mouse.maxValue = 3f;
            panel.AddComponent(settings);
        }))
        {
            Assert.True(settings.Toggle_SoundFX!.isOn);
            Assert.Equal(1, settings.DropDown_Difficulty!.value);
            // Showing the default, index 1 or Normal, must not write it to the store.
            Assert.False(store.HasKey("Difficulty"));
            settings.Toggle_SoundFX.isOn = false;
            Assert.Equal(0f, AudioListener.volume);
            settings.DropDown_Difficulty.value = 2;
            Assert.False(store.HasUnsavedChanges);
            // A kill now (no normal exit) must not lose the choices: read the file from a second handle.
            File.Copy(file, file + ".peek", true);
            // The database may keep recent writes in these side files, so copying the main file
            // alone could miss them.
            foreach (var ext in new[] { "-wal", "-shm" })
                if (File.Exists(file + ext)) File.Copy(file + ext, file + ".peek" + ext, true);
            using (var saved = KeyValueStore.Open(file + ".peek"))
            {
                // Both fallbacks are 1, so reading 0 and 2 proves that the values came from the
                // file.
                Assert.Equal(0, saved.GetInt("Music", 1));
                Assert.Equal(2, saved.GetInt("Difficulty", 1));
            }
        }
        // The first handle is closed before the same file is opened again, as it would be between
        // two runs of the game.
        store.Dispose();
        // A new engine starts at full volume; the stored setting turns it down again.
        using (var again = KeyValueStore.Open(file))
        using (new GameWorld(again))
            Assert.Equal(0f, AudioListener.volume);
        dir.Delete(true);
    }
}
