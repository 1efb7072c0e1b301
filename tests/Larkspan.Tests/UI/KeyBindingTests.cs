/*
 * Drives the key bindings the way a player does, through the pause menu, the settings and the
 * controls window, and then checks what the keys do in play. Rebind opens those panels as needed
 * and leaves the game paused, so a test calls BackToPlay before it walks or opens the tool panel.
 * Bindings persist as "Binding_" plus the action's name in a KeyValueStore; tests read those
 * entries, seed them before a run, or reopen the file in a second run to stand for a restart. The
 * last theory checks the displayed key names without a scene.
 */
using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.UI;

/// <summary>Every action's key can be changed in Settings; the rules and the prompts follow it, now and after a restart.</summary>
public class KeyBindingTests
{
    private const string Keys = "GameCanvas/Panel_Settings/Panel_Controls/Window/";

    /// <summary>
    /// The column follows the enum's number: 0 to 7 are looked up in Col_Left, 8 and above in
    /// Col_Right. Reordering PlayerAction, or moving a row to the other column in the scene, breaks
    /// this path.
    /// </summary>
    private static string Row(PlayerAction a) => Keys + ((int)a < 8 ? "Col_Left/" : "Col_Right/") + "Row_" + a + "/Button_Bind_" + a;

    /// <summary>Opens the controls from the pause menu and binds one action the player's way: click, then the key.</summary>
    private static void Rebind(SceneRun run, PlayerAction a, KeyCode key)
    {
        // Escape is tapped only when the game is not paused yet, because the same key also leads
        // back out of the menus. This lets a test call Rebind several times in a row.
        if (!GameCanvas.Instance!.isPaused) run.Tap(KeyCode.Escape);
        // Trimming the slash and cutting "/Window" leaves
        // "GameCanvas/Panel_Settings/Panel_Controls". If that panel already shows, the two clicks
        // that open it are skipped.
        if (!run.Find(Keys.TrimEnd('/')[..^"/Window".Length]).ActiveInHierarchy)
        {
            run.Click("GameCanvas/Panel_Pause/Window/Button_Settings");
            run.Click("GameCanvas/Panel_Settings/Window/Col_Left/Row_Controls/Button_Controls");
        }
        // The row's button must be clicked first: the next key pressed is then taken as the
        // binding.
        run.Click(Row(a));
        run.Tap(key);
    }

    /// <summary>
    /// Each Escape closes a layer of the menus. The loop stops as soon as the game is unpaused, and
    /// the limit of three keeps a stuck menu from looping forever.
    /// </summary>
    private static void BackToPlay(SceneRun run)
    {
        for (var i = 0; i < 3 && GameCanvas.Instance!.isPaused; i++) run.Tap(KeyCode.Escape);
    }

    /// <summary>
    /// Returns the distance covered in one second along the direction the hero faced at the start.
    /// Sideways movement adds nothing and a step back counts as negative. The key is released
    /// before returning, so the next walk starts with it up.
    /// </summary>
    private static float WalkForward(SceneRun run, KeyCode key)
    {
        var hero = HeroPlayerScript.Instance!.Transform;
        var start = hero.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, hero.Rotation);
        run.Keys.Hold(key);
        run.Seconds(1f);
        run.Keys.Release(key);
        return Vector3.Dot(hero.Position - start, forward);
    }

    [Fact]
    public void Rebound_movement_walks_at_once_and_after_a_restart_and_the_old_key_no_longer_does()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-keys").FullName;
        var file = Path.Combine(dir, KeyValueStore.FileName);
        // The run is disposed before the store, in reverse order of the using lines, and both are
        // closed before the file is opened again below.
        using (var store = KeyValueStore.Open(file))
        using (var run = new SceneRun("Town", store))
        {
            run.Seconds(0.5f);
            Rebind(run, PlayerAction.MoveForward, KeyCode.I);
            BackToPlay(run);
            Assert.Equal("I", store.GetString("Binding_MoveForward"));
            Assert.True(WalkForward(run, KeyCode.I) > 1f);
            // The absolute value matters here: the old key must move the hero neither forwards nor
            // backwards.
            Assert.True(MathF.Abs(WalkForward(run, KeyCode.W)) < 0.05f);
            Assert.True(WalkForward(run, KeyCode.UpArrow) > 1f); // the arrow stays while no action takes it
        }
        using (var store = KeyValueStore.Open(file))
        using (var again = new SceneRun("Town", store))
        {
            again.Seconds(0.5f);
            Assert.True(WalkForward(again, KeyCode.I) > 1f);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_key_in_use_swaps_and_says_so_and_the_prompts_and_rules_follow()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.5f);
        Rebind(run, PlayerAction.Interact, KeyCode.G); // Grab had G
        var status = run.Find(Keys + "Text_BindStatus").GetComponent<Text>()!.text;
        Assert.Contains("Grab back had it and is now E", status);
        Assert.Equal(KeyCode.G, AdvancedGameManager.Instance!.InteractingKey);
        Assert.Equal(KeyCode.E, AdvancedGameManager.Instance.GrabbingKey);
        // A swap writes both actions to the store, so the pair is still free of clashes when it is
        // loaded again.
        Assert.Equal(("G", "E"), (run.Store.GetString("Binding_Interact"), run.Store.GetString("Binding_Grab")));

        Rebind(run, PlayerAction.Repair, KeyCode.KeypadPlus);
        // A key has two names: the row shows the readable "Keypad +", while the store keeps the
        // enum name "KeypadPlus".
        Assert.Equal("Keypad +", run.Find(Row(PlayerAction.Repair) + "/Text").GetComponent<Text>()!.text);
        Assert.Equal("KeypadPlus", run.Store.GetString("Binding_Repair"));
        Rebind(run, PlayerAction.Sprint, KeyCode.LeftControl);
        Rebind(run, PlayerAction.ToolPanel, KeyCode.Alpha9);
        BackToPlay(run);

        var hud = GameCanvas.Instance!;
        var hint = run.Find("GameCanvas/Panel_GameUI/Text_ControlsHint").GetComponent<Text>()!.text;
        Assert.Contains("G interact", hint);
        Assert.Contains("Left Ctrl sprint", hint);
        Assert.Contains("9 or 1-4 tools", hint);
        Assert.Equal("Press G to put it away", run.Find("GameCanvas/Panel_Note/Paper/Footer").GetComponent<Text>()!.text);
        hud.Show_RepareHint();
        Assert.Equal("Keypad + TO REPAIR", hud.Text_RepairGrabHint!.text);
        hud.Show_GrabbingHint();
        Assert.Equal("E TO GRAB", hud.Text_RepairGrabHint.text);

        // The tool panel opens on its new key only.
        run.Tap(KeyCode.Tab);
        Assert.Equal(Mode.Free, AdvancedGameManager.Instance.CurrentMode);
        run.Tap(KeyCode.Alpha9);
        Assert.Equal(Mode.InMechanicSelecting, AdvancedGameManager.Instance.CurrentMode);
        run.Tap(KeyCode.Alpha9);

        // Stamina refills while the old sprint key is held, and not while the new one is.
        var hero = HeroPlayerScript.Instance!;
        // Stamina starts 20 below the top so that a refill has room to show. It is put back to the
        // same level before the second half, which gives both keys the same threshold.
        hero.Stamina = hero.TotalStamina - 20;
        run.Keys.Hold(KeyCode.LeftShift);
        run.Seconds(3f);
        run.Keys.Release(KeyCode.LeftShift);
        var refilled = hero.Stamina;
        Assert.True(refilled > hero.TotalStamina - 20);
        hero.Stamina = hero.TotalStamina - 20;
        run.Keys.Hold(KeyCode.LeftControl);
        run.Seconds(3f);
        run.Keys.Release(KeyCode.LeftControl);
        // The new sprint key may drain stamina or just hold it still; either passes, as long as
        // none comes back.
        Assert.True(hero.Stamina <= hero.TotalStamina - 20);
    }

    [Fact]
    public void Reset_puts_every_key_back_and_a_hand_edited_clash_keeps_one_key_one_action()
    {
        // The entries are written before the run starts, because the scene has to meet them as it
        // loads, like a save edited by hand.
        var store = KeyValueStore.InMemory();
        store.SetString("Binding_Interact", "G"); // and Grab keeps its default G
        store.SetString("Binding_Jump", "NoSuchKey");
        using var run = new SceneRun("Town", store);
        run.Seconds(0.3f);
        var keys = KeyBindings.Of(AdvancedGameManager.Instance!);
        Assert.Equal(KeyCode.G, keys[PlayerAction.Interact]);
        Assert.Equal(KeyCode.None, keys[PlayerAction.Grab]); // its default is taken: unbound, not doubled
        // A stored name that matches no key falls back to the action's default.
        Assert.Equal(KeyCode.Space, keys[PlayerAction.Jump]);

        // This gives the reset a stored binding to undo, beside the Interact entry seeded above.
        Rebind(run, PlayerAction.Map, KeyCode.N);
        run.Click(Keys + "Button_ResetKeys");
        foreach (var a in KeyBindings.Actions) Assert.Equal(KeyBindings.Default(a), keys[a]);
        // Reset removes the stored entry instead of writing the default key into it.
        Assert.False(store.HasKey("Binding_Map"));
        Assert.Equal(KeyCode.E, AdvancedGameManager.Instance!.InteractingKey);
    }

    /// <summary>
    /// Digits of the top row show bare while keypad keys keep the word, so Alpha1 reads "1" and
    /// Keypad7 reads "Keypad 7" and the two can be told apart. Pad buttons appear in brackets.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha1, "1")]
    [InlineData(KeyCode.KeypadPlus, "Keypad +")]
    [InlineData(KeyCode.LeftShift, "Left Shift")]
    [InlineData(KeyCode.Keypad7, "Keypad 7")]
    [InlineData(KeyCode.Space, "Space")]
    [InlineData(KeyCode.PadSouth, "(A)")]
    public void Keys_show_as_a_player_reads_them(KeyCode key, string shown) => Assert.Equal(shown, KeyCodes.DisplayName(key));
}
