/*
 * Switches the main menu between its panels by showing one object and hiding another, with no
 * record of which panel is open. Play and Cross, Settings and SettingsBack, and Exit and No are
 * opposite pairs, so an object added to one half needs its reverse in the other. The remaining
 * buttons quit, open a link or change scene.
 */
using Larkspan.Platform.Hosts;

/// <summary>The story main menu: its panels and the outside links, whose addresses are settings of the menu.</summary>
public sealed class MenuHandler : Behaviour
{
    public string RateUsAndriod = "";
    public string MoreAppAndriod = "";
    public string PrivacyPolicy = "";
    public SceneObject? menu;
    public SceneObject? charachterSelection;
    public SceneObject? exitPanel;
    public SceneObject? settingPanel;
    public SceneObject? settingBtn;

    protected override void Start()
    {
        // The time scale is static and outlasts a scene, so a slowed or stopped value would
        // otherwise carry into the menu.
        Time.TimeScale = 1f;
        Larkspan.TextSize.Apply(this);
    }

    public void Play()
    {
        charachterSelection?.SetActive(true);
        menu?.SetActive(false);
        // Only Play hides the settings button; Settings and Exit leave it as it was.
        settingBtn?.SetActive(false);
    }

    public void Cross()
    {
        charachterSelection?.SetActive(false);
        menu?.SetActive(true);
        settingBtn?.SetActive(true);
    }

    public void Settings()
    {
        settingPanel?.SetActive(true);
        menu?.SetActive(false);
    }

    public void SettingsBack()
    {
        settingPanel?.SetActive(false);
        menu?.SetActive(true);
    }

    public void Exit()
    {
        exitPanel?.SetActive(true);
        menu?.SetActive(false);
    }

    public void No()
    {
        exitPanel?.SetActive(false);
        menu?.SetActive(true);
    }

    public void Yes() => Engine.Quit(0);

    public void Privacy() => WebLinks.Open(Engine, PrivacyPolicy);
    public void MoreGamesButtonClick() => WebLinks.Open(Engine, MoreAppAndriod);
    public void RateUsButtonClick() => WebLinks.Open(Engine, RateUsAndriod);

    /// <summary>Back to the simulation's title screen.</summary>
    public void BackToTitle() => Engine.Scenes.LoadScene("Scene_MainMenu");
}
