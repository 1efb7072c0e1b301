/*
 * Walks the title scene through hit-tested pointer clicks and checks where its Play, Story and
 * Settings buttons lead: to a loading count and then the Town, to the level selection, and to the
 * settings window with its key list. Every test builds its own SceneRun, which loads the scene and
 * steps one frame, then alternates clicks with stepped time and reads the panels and components
 * that result. Nothing moves between those calls, so each check sees the state after a known
 * number of frames.
 */
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Scenes;

public class MainMenuSceneTests
{
    [Fact]
    public void Play_counts_to_a_hundred_then_start_arrives_in_the_town()
    {
        using var run = new SceneRun("Scene_MainMenu");
        Assert.Equal(0, run.Engine.ActiveScene!.BuildIndex);
        var menu = run.Find("Canvas_MainMenu").GetComponent<MainMenuCanvas>()!;
        Assert.True(menu.Button_Story!.interactable);

        run.Click("Canvas_MainMenu/Panel_MainMenu/Button_Play");
        run.Seconds(0.5f);
        Assert.False(menu.Panel_MainMenu!.ActiveSelf);
        Assert.True(menu.Panel_Loading!.ActiveSelf);
        run.Seconds(3f);
        Assert.True(menu.ButtonStart!.ActiveSelf);
        Assert.Equal("%100", menu.text_Progress!.text);
        // The count reaches 100, then the row that holds the text is switched off, so the parent
        // is checked and not the text itself.
        Assert.False(menu.text_Progress.Transform.Parent!.SceneObject.ActiveSelf);
        // A finished count alone must not change the scene; that waits for the click on Start.
        Assert.Equal("Scene_MainMenu", run.Engine.ActiveScene.Name);

        run.Click("Canvas_MainMenu/Panel_Loading/ButtonStart");
        run.Host.StepUntil(() => run.Engine.ActiveScene!.Name == "Town", 10, "the Town activates after Start is pressed");
        run.Seconds(0.5f);
        Assert.Equal("1000", GameCanvas.Instance!.Text_Money!.ShownText);
    }

    [Fact]
    public void Story_leads_to_the_story_menu_whose_level_selection_opens_only_level_one()
    {
        using var run = new SceneRun("Scene_MainMenu");
        run.Click("Canvas_MainMenu/Panel_MainMenu/Button_Story");
        run.Host.Step();
        Assert.Equal("MainMenu", run.Engine.ActiveScene!.Name);
        run.Click("StoryCanvas/Panel_Menu/Button_Play");
        var levels = LevelSelectionHandler.Instance!;
        Assert.True(run.Find("StoryCanvas/Panel_Levels").ActiveSelf);
        Assert.True(levels.LevelObjs[0].GetComponent<Button>()!.interactable);
        // LevelObjs counts from level one but LockObjs from level two, which is why the lock index
        // is one less: i = 1 is level 2 with LockObjs[0].
        for (var i = 1; i < 10; i++)
        {
            Assert.False(levels.LevelObjs[i].GetComponent<Button>()!.interactable, $"level {i + 1}");
            Assert.True(levels.LockObjs[i - 1].ActiveSelf, $"lock of level {i + 1}");
        }
    }

    [Fact]
    public void Settings_opens_with_its_stored_values_and_closes_back_to_the_menu()
    {
        using var run = new SceneRun("Scene_MainMenu");
        run.Click("Canvas_MainMenu/Panel_MainMenu/Button_Settings");
        var settings = run.Find("Canvas_MainMenu/Panel_Settings").GetComponent<SettingsScript>()!;
        Assert.True(settings.IsActiveAndEnabled);
        // The test has written nothing to the store, so these are the values shown without a saved
        // choice.
        Assert.Equal("Normal", settings.DropDown_Difficulty!.captionText!.text);
        Assert.Equal(1f, settings.Slider_Mouse!.value);
        Assert.True(settings.Toggle_SoundFX!.isOn);
        Assert.Equal("70°", settings.Text_FieldOfView!.text);
        run.Click("Canvas_MainMenu/Panel_Settings/Window/Col_Left/Row_Controls/Button_Controls");
        const string Keys = "Canvas_MainMenu/Panel_Settings/Panel_Controls/Window/";
        Assert.Equal("E", run.Find(Keys + "Col_Left/Row_Interact/Button_Bind_Interact/Text").GetComponent<Text>()!.text);
        run.Click(Keys + "Col_Right/Row_Grab/Button_Bind_Grab");
        Assert.Equal("Press a key...", run.Find(Keys + "Col_Right/Row_Grab/Button_Bind_Grab/Text").GetComponent<Text>()!.text);
        // The rebind is still waiting for its key here. The key list has to close before
        // Button_Close is clicked, because Click goes through hit-testing.
        run.Click(Keys + "Button_Back");

        run.Click("Canvas_MainMenu/Panel_Settings/Window/Button_Close");
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.True(run.Find("Canvas_MainMenu/Panel_MainMenu").ActiveSelf);
    }
}
