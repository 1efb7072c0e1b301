/*
 * Runs the Town scene headlessly and checks its singletons, the binding of its HUD, pausing, the
 * tool panel, and the feedback for money and damage. Most tests act through SceneRun's keys and
 * clicks; the last calls the game's scripts directly and watches the HUD. GameCanvas.Instance and
 * the other singletons are read after SceneRun has loaded the scene. Fades and animations are
 * checked after a stepped time, against thresholds and not exact frames.
 */
using System.Reflection;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Scenes;

public class TownSceneTests
{
    [Fact]
    public void The_town_loads_with_its_singletons_and_a_drawn_hud()
    {
        using var run = new SceneRun("Town");
        run.Seconds(1f);
        Assert.Equal("Town", run.Engine.ActiveScene!.Name);
        // The static Instance must be the very component found in this scene, not one left from
        // elsewhere.
        Assert.Same(GameCanvas.Instance, run.Find("GameCanvas").GetComponent<GameCanvas>());
        Assert.NotNull(HeroPlayerScript.Instance);
        Assert.NotNull(FPSHandRotator.Instance);
        Assert.NotNull(MechanicSelectionManager.Instance);
        Assert.NotNull(TaskManager.Instance);
        Assert.Equal("1000", GameCanvas.Instance!.Text_Money!.ShownText);
        Assert.Equal("1", GameCanvas.Instance.Text_Experience!.ShownText);
        Assert.Equal(1f, GameCanvas.Instance.Image_Health!.fillAmount);
        Assert.Equal(ImageType.Filled, GameCanvas.Instance.Image_Health.type);
        var canvas = run.Find("GameCanvas").GetComponent<Canvas>()!;
        Assert.Contains(canvas, run.Engine.Module<UiSystem>().Canvases);
        // The crosshair sits at the centre of the screen: the interaction ray goes through it.
        Assert.Equal(run.Engine.Input.ScreenSize * 0.5f, GameCanvas.Instance.CrosshairScreenPoint());
    }

    [Fact]
    public void Every_reference_field_of_the_hud_is_bound()
    {
        using var run = new SceneRun("Town");
        var hud = GameCanvas.Instance;
        // Set at run time by notes and by the warning timer, not by the scene.
        var runtime = new HashSet<string> { nameof(GameCanvas.CurrentNote), nameof(GameCanvas.i) };
        // Reflection picks up a newly added public field by itself: it must be bound by the scene
        // or be named in the set above. Value types are left out because they cannot be null, and
        // strings because they are not references to scene objects.
        var unbound = typeof(GameCanvas).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) && !runtime.Contains(f.Name))
            .Where(f => f.GetValue(hud) == null)
            .Select(f => f.Name).ToList();
        Assert.Empty(unbound);
        // These two scripts are checked by a written list, so a new field on them has to be added
        // here by hand.
        var tools = MechanicSelectionManager.Instance!;
        Assert.All(new[] { tools.Panel_MechanicSelection, tools.Button_Free, tools.Button_Build, tools.Button_Fix, tools.Button_Clean }, Assert.NotNull);
        var hands = FPSHandRotator.Instance!;
        Assert.All(new[] { hands.Hands_Parent, hands.Wrench, hands.Hammer, hands.Broom }, Assert.NotNull);
    }

    [Fact]
    public void Escape_pauses_and_continue_resumes()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.5f);
        run.Tap(KeyCode.Escape);
        var hud = GameCanvas.Instance!;
        Assert.True(hud.isPaused);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.True(hud.Panel_Pause!.ActiveInHierarchy);
        Assert.False(hud.Panel_GameUI!.ActiveSelf);

        run.Click("GameCanvas/Panel_Pause/Window/Button_Settings");
        Assert.True(hud.Panel_Settings!.ActiveInHierarchy);
        run.Click("GameCanvas/Panel_Settings/Window/Button_Close");
        // Closing the settings leads back to the pause menu and not into play.
        Assert.True(hud.Panel_Pause.ActiveInHierarchy);

        run.Click("GameCanvas/Panel_Pause/Window/Button_Continue");
        run.Host.Step();
        Assert.False(hud.isPaused);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.True(hud.Panel_GameUI.ActiveSelf);

        // The second round uses Escape alone, which must both open the pause menu and close it,
        // after a resume by button.
        run.Tap(KeyCode.Escape);
        Assert.True(hud.isPaused);
        run.Tap(KeyCode.Escape);
        Assert.False(hud.isPaused);
        Assert.False(hud.Panel_Pause.ActiveSelf);
    }

    [Fact]
    public void Tab_opens_the_tool_panel_and_its_buttons_pick_the_tool_in_hand()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.2f);
        run.Tap(KeyCode.Tab);
        Assert.True(MechanicSelectionManager.Instance!.Panel_MechanicSelection!.ActiveSelf);
        // Button_Fix stands for Hand_Type.Repair, whose tool is the wrench; the choice also closes
        // the panel.
        run.Click("GameCanvas/Panel_MechanicSelection/Window/Button_Fix");
        Assert.Equal(Hand_Type.Repair, FPSHandRotator.Instance!.Current_HandType);
        Assert.True(FPSHandRotator.Instance.Wrench!.ActiveSelf);
        Assert.False(MechanicSelectionManager.Instance.Panel_MechanicSelection.ActiveSelf);

        // The swing clip is the tool's default clip.
        FPSHandRotator.Instance.AnimateHand(InteractionType.Repair);
        run.Host.Frames(6);
        // Six frames are 0.1 s into the swing. The wrench is taken to rest at exactly 0 about Z,
        // so any turn at all passes.
        Assert.NotEqual(0f, FPSHandRotator.Instance.Wrench.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void Money_notification_shows_and_fades_and_damage_flashes_the_screen()
    {
        using var run = new SceneRun("Town");
        // Two seconds take the run past the wake-up fade of 1.6 s.
        run.Seconds(2f);
        AdvancedGameManager.Instance!.Get(CollactableType.Money, 40);
        var note = GameCanvas.Instance!.Panel_SpendGetNotification!;
        run.Seconds(0.5f);
        Assert.Equal("+40", GameCanvas.Instance.Text_SpendGetNotification!.text);
        // The note must be nearly opaque half a second after the money arrives and practically
        // gone 2 s later; the limits leave room for a gradual fade.
        Assert.True(UiSystem.GroupAlpha(note) > 0.9f);
        run.Seconds(2f);
        Assert.True(UiSystem.GroupAlpha(note) < 0.01f);

        HeroPlayerScript.Instance!.GetDamage(10);
        run.Seconds(0.1f);
        Assert.True(GameCanvas.Instance.Image_Sprite_Blood!.SceneObject.ActiveSelf);
        // Read only 0.1 s after the hit, while the flash is still more than half visible.
        Assert.True(UiSystem.GroupAlpha(GameCanvas.Instance.Image_Sprite_Blood.SceneObject) > 0.5f);
        // Ten points of damage take a tenth off the full bar, 1 to 0.9, compared to three decimals
        // because the amount is a float.
        Assert.Equal(0.9f, GameCanvas.Instance.Image_Health!.fillAmount, 3);
    }
}
