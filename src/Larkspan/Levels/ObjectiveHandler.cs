/*
 * Prepares the first objective description in Start, then showPanel opens the panel and starts
 * PlayText, which adds one letter at a time. Shown turns true at the end of the typing or through
 * ObjText, which writes the full text in one go. LevelTimer holds its countdown until then.
 */
using System.Collections;
using Larkspan;
using Larkspan.Platform.UI;

/// <summary>Types the level's objective into its panel, one letter every 0.085 s of game time.</summary>
public sealed class ObjectiveHandler : Behaviour
{
    public const float LetterDelay = 0.085f;

    public static ObjectiveHandler? Instance => Singleton<ObjectiveHandler>.Current;

    public string[] ObjectiveDescriptions = Array.Empty<string>();
    public Text? _text;
    public SceneObject? panel;
    public SceneObject? FadeOut;

    private string story = "";
    private bool _shown;

    /// <summary>The whole objective has been typed out (a level's clock waits for it).</summary>
    public bool Shown => _shown;

    protected override void Awake()
    {
        Singleton<ObjectiveHandler>.Claim(this);
    }

    protected override void OnDestroy() => Singleton<ObjectiveHandler>.Release(this);

    protected override void Start()
    {
        story = ObjectiveDescriptions.Length > 0 ? Larkspan.KeyBindings.Of(this).Format(Input, ObjectiveDescriptions[0]) : "";
        if (_text != null) _text.text = "";
        Invoke(nameof(showPanel), 0f);
    }

    public void showPanel()
    {
        panel?.SetActive(true);
        StartCoroutine(PlayText());
    }

    public IEnumerator PlayText()
    {
        // The delay also follows the last letter, so 40 letters take about 3.4 s before _shown is
        // set. An empty story skips the loop and counts as shown at once.
        for (var i = 0; i < story.Length; i++)
        {
            if (_text != null) _text.text += story[i];
            if (story[i] == '.') FadeOut?.SetActive(true);
            yield return Wait.Seconds(LetterDelay);
        }
        _shown = true;
    }

    public void ObjText()
    {
        if (_text != null && ObjectiveDescriptions.Length > 0) _text.text = Larkspan.KeyBindings.Of(this).Format(Input, ObjectiveDescriptions[0]);
        _shown = true;
    }
}
