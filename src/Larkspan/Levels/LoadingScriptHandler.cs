using System.Collections;
using System.Globalization;
using Larkspan.Platform.UI;

/// <summary>The loading screen: loads build index 2 in the background behind a bar and a percentage.</summary>
public sealed class LoadingScriptHandler : Behaviour
{
    public Image? LoadingBar;
    public Text? LoadingProgress;

    protected override void Start() => StartCoroutine(LoadAsychronously(2));

    public IEnumerator LoadAsychronously(int sceneIndex)
    {
        var operation = Engine.Scenes.LoadSceneAsync(sceneIndex);
        while (!operation.IsDone)
        {
            // The load stops at 0.9 until the scene is switched in, so 0.9 shows as full.
            var progress = Math.Clamp(operation.Progress / 0.9f, 0f, 1f);
            if (LoadingBar != null) LoadingBar.fillAmount = progress;
            if (LoadingProgress != null) LoadingProgress.text = Percent(progress);
            yield return null;
        }
    }

    /// <summary>The progress as the general number format writes it (seven significant digits at most) and "%".</summary>
    public static string Percent(float progress) => (progress * 100f).ToString("G7", CultureInfo.CurrentCulture) + "%";
}
