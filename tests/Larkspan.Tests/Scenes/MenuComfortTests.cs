/*
 * Covers the title menu's New Game confirmation, its use of Escape and the labels beside the
 * settings sliders. The tests write straight into run.Store, the store the game itself reads, and
 * do so before the click that makes the game use the values. Results are then read back from the
 * store or from the panels, depending on which of them the click should change.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Scenes;

public class MenuComfortTests
{
    private const string Menu = "Canvas_MainMenu/Panel_MainMenu/";
    /// <summary>
    /// Reaches into the dialog's window for its buttons; whether the dialog is open is read from
    /// Panel_ConfirmNewGame, its parent.
    /// </summary>
    private const string Confirm = "Canvas_MainMenu/Panel_ConfirmNewGame/Window/";

    [Fact]
    public void New_game_asks_first_then_clears_the_progress_in_one_save_keeping_settings_and_story()
    {
        using var run = new SceneRun("Scene_MainMenu");
        var store = run.Store;
        // Int keys that must come through a new game unchanged. The float and string keys are
        // written separately below, through the store's setters for those types.
        var kept = new (string Key, int Value)[]
        {
            ("Difficulty", 2), ("Music", 0), ("Fullscreen", 1), ("VSync", 0), ("FrameRateCap", 30), ("InvertLook", 1),
            ("UnlockLevel", 4), ("FirstTime", 1), ("FirstTimeJump", 1),
        };
        foreach (var (k, v) in kept) store.SetInt(k, v);
        store.SetFloat("MouseSensivity", 1.5f);
        store.SetFloat("FieldOfView", 80f);
        store.SetFloat("MasterVolume", 0.4f);
        store.SetString("Binding_Interact", "F");
        // Progress, under the written keys and under keys other parts of the game keep.
        string[] progress = { "Money", "Experience", "Task3", "Task_Amount3", "TaskAssigned3", "TaskPending2", "Meet_Before_Seller", "Day",
            "Bench", "Bench_Count", "World_Door_Martha", "Shop_Owned_Lamp" };
        foreach (var k in progress) store.SetInt(k, 7);
        store.Save();

        run.Click(Menu + "Button_NewGame");
        Assert.True(run.Find("Canvas_MainMenu/Panel_ConfirmNewGame").ActiveSelf);
        run.Click(Confirm + "Button_Cancel");
        // One progress key stands for the rest here: a 7 still in place shows that Cancel cleared
        // nothing.
        Assert.Equal(7, store.GetInt("Money"));

        var saves = 0;
        // Subscribed only after the set-up's own Save and the cancelled dialog, so the count holds
        // just what Confirm does. Saving once per removed key would give more than 1.
        store.Saved += () => saves++;
        run.Click(Menu + "Button_NewGame");
        run.Click(Confirm + "Button_Confirm");
        Assert.Equal(1, saves);
        // HasKey is asked, not GetInt, so a key that was merely set to 0 would fail.
        foreach (var k in progress) Assert.False(store.HasKey(k), k);
        foreach (var (k, v) in kept) Assert.Equal(v, store.GetInt(k));
        Assert.Equal(1.5f, store.GetFloat("MouseSensivity"));
        Assert.Equal(80f, store.GetFloat("FieldOfView"));
        Assert.Equal(0.4f, store.GetFloat("MasterVolume"));
        Assert.Equal("F", store.GetString("Binding_Interact"));

        // And it goes on into the game, as Play does.
        run.Seconds(3.5f);
        // The 3.5 s equal the 0.5 s and 3 s that the Play test waits in all before it finds the
        // Start button.
        Assert.True(run.Find("Canvas_MainMenu/Panel_Loading/ButtonStart").ActiveSelf);
    }

    [Fact]
    public void Escape_closes_settings_and_the_confirmation_but_first_cancels_a_key_rebind()
    {
        using var run = new SceneRun("Scene_MainMenu");
        run.Click(Menu + "Button_Settings");
        var settings = run.Find("Canvas_MainMenu/Panel_Settings");
        var controls = run.Find("Canvas_MainMenu/Panel_Settings/Panel_Controls");
        run.Click("Canvas_MainMenu/Panel_Settings/Window/Col_Left/Row_Controls/Button_Controls");
        run.Click("Canvas_MainMenu/Panel_Settings/Panel_Controls/Window/Col_Right/Row_Grab/Button_Bind_Grab");
        run.Tap(KeyCode.Escape);
        Assert.True(controls.ActiveSelf);
        // The label has gone from the prompt back to the bound key, so the cancelled rebind
        // changed nothing.
        Assert.Equal("G", run.Find("Canvas_MainMenu/Panel_Settings/Panel_Controls/Window/Col_Right/Row_Grab/Button_Bind_Grab/Text").GetComponent<Text>()!.text);
        run.Tap(KeyCode.Escape);
        Assert.False(controls.ActiveSelf);
        Assert.True(settings.ActiveSelf);
        run.Tap(KeyCode.Escape);
        Assert.False(settings.ActiveSelf);
        Assert.True(run.Find("Canvas_MainMenu/Panel_MainMenu").ActiveSelf);

        run.Click(Menu + "Button_NewGame");
        run.Tap(KeyCode.Escape);
        Assert.False(run.Find("Canvas_MainMenu/Panel_ConfirmNewGame").ActiveSelf);
    }

    [Fact]
    public void Volume_and_sensitivity_sliders_show_their_values()
    {
        using var run = new SceneRun("Scene_MainMenu");
        // Written after the scene has loaded but before the panel opens, so the label is right
        // only if opening the settings reads the store: 0.35 becomes "35%".
        run.Store.SetFloat("MasterVolume", 0.35f);
        run.Click(Menu + "Button_Settings");
        var settings = run.Find("Canvas_MainMenu/Panel_Settings").GetComponent<SettingsScript>()!;
        Assert.Equal("35%", settings.Text_MasterVolume!.text);
        Assert.Equal("1.0", settings.Text_Mouse!.text);
        // No frame is stepped between setting the values and reading the labels, so the labels
        // have to follow within the assignment itself.
        settings.Slider_MasterVolume!.value = 0.8f;
        settings.Slider_Mouse!.value = 2.5f;
        Assert.Equal("80%", settings.Text_MasterVolume.text);
        Assert.Equal("2.5", settings.Text_Mouse.text);
    }
}
