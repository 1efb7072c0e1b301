/*
 * Walks through the panels of the town, the main menu and the story menu at one text size and
 * gathers each text that overflows its box. Run starts a scene with the size already stored, and
 * Check steps a frame and scans the canvases for the panel now on screen. The panels are opened in
 * an order where each step leaves the state the next one needs. Findings pile up in one list that
 * is asserted only at the end, so a single failure names them together.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.UI;

/// <summary>Every shipped panel's text stays inside its box at the smallest and the largest text size.</summary>
public class TextFitTests
{
    /// <summary>
    /// The step comes first so that text which was just shown or changed has had a frame before it
    /// is measured. Texts that are hidden or disabled are skipped.
    /// </summary>
    private static void Check(SceneRun run, string where, List<string> found)
    {
        run.Host.Step();
        var texts = new List<Text>();
        foreach (var canvas in run.Engine.Module<UiSystem>().Canvases.ToList())
        {
            texts.Clear();
            canvas.SceneObject.GetComponentsInChildren(texts);
            foreach (var t in texts)
                if (t.IsActiveAndEnabled && t.Overflows)
                {
                    var line = $"{where}: {t.SceneObject.Path} \"{t.ShownText}\" ({t.ShownFontSize}px in {t.rectTransform.CanvasRect.Size})";
                    // The same line is added once, even if two canvases both reach the text. The
                    // panel's label is part of the line, so an overflow seen under two panels is
                    // listed twice.
                    if (!found.Contains(line)) found.Add(line);
                }
        }
    }

    /// <summary>
    /// The size is written to the store before the scene starts, so the text is scaled from the
    /// beginning. The caller disposes the returned run.
    /// </summary>
    private static SceneRun Run(string scene, int size)
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(TextSize.Key, size);
        var run = new SceneRun(scene, store);
        run.Seconds(0.5f);
        return run;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void No_panel_text_overflows_its_box(int size)
    {
        var found = new List<string>();
        using (var run = Run("Town", size))
        {
            // Guards the whole test: if the stored size were not applied, the checks below would
            // pass or fail at the wrong scale.
            Assert.Equal(TextSize.Scales[size], run.Engine.Module<UiSystem>().TextScale);
            var hud = GameCanvas.Instance!;
            Check(run, "play", found);
            hud.ShowWarningPanel(InventoryManager.NoExperienceText, false);
            hud.Show_RepareHint();
            Check(run, "warning", found);
            hud.Click_Pause();
            Check(run, "pause", found);
            hud.Click_AskRestart();
            Check(run, "confirm", found);
            // The restart question is answered with No, which keeps this run and its pause menu
            // for the settings that follow.
            hud.Click_ConfirmNo();
            hud.Click_Settings();
            Check(run, "settings", found);
            hud.Panel_Settings!.GetComponent<SettingsScript>()!.Click_Controls();
            Check(run, "keys", found);
            hud.Click_Continue();
            MechanicSelectionManager.Instance!.Toogle_Panel_MechanicSelection(null);
            Check(run, "tools", found);
            // The same call opens and closes the tool panel, so it is made again to clear the
            // screen for the shop.
            MechanicSelectionManager.Instance.Toogle_Panel_MechanicSelection(null);
            hud.Show_Panel_SellerShop();
            Check(run, "shop", found);
            hud.Hide_Panel_SellerShop();
            run.Tap(KeyCode.M);
            Check(run, "map", found);
            run.Tap(KeyCode.M);
            // Game over is switched on directly, and last, so no later panel is checked underneath
            // it.
            hud.Panel_GameOver!.SetActive(true);
            Check(run, "game over", found);
        }
        using (var run = Run("Scene_MainMenu", size))
        {
            Check(run, "title", found);
            run.Find("Canvas_MainMenu/Panel_ConfirmNewGame").SetActive(true);
            Check(run, "new game", found);
            run.Find("Canvas_MainMenu/Panel_ConfirmNewGame").SetActive(false);
            run.Find("Canvas_MainMenu").GetComponent<MainMenuCanvas>()!.Click_PlayGame();
            run.Seconds(1.5f);
            Check(run, "loading", found);
        }
        using (var run = Run("Menu", size))
        {
            Check(run, "story menu", found);
            foreach (var panel in new[] { "Panel_Levels", "Panel_Settings", "Panel_Exit" })
            {
                run.Find("StoryCanvas/" + panel).SetActive(true);
                Check(run, panel, found);
                // Each panel is hidden again before the next is shown, so its findings carry only
                // its own label.
                run.Find("StoryCanvas/" + panel).SetActive(false);
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
