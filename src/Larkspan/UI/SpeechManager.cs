using System.Collections;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The speech panel: the speaker's name and the spoken line typed out a character at a time,
/// hidden 8 seconds of game time after the last show.
/// </summary>
public sealed class SpeechManager : Behaviour
{
    public const float CharacterDelay = 0.02f;
    public const float ShowTime = 8f;

    public SceneObject? Panel_Speech;
    public Text? Text_Speaker;
    public Text? Text_SpeechText;
    public static SpeechManager? instance => Singleton<SpeechManager>.Current;
    public Coroutine? lastRoutine;
    public Coroutine? hideSpeech;
    public float lastTimePressE;

    protected override void Awake() => Singleton<SpeechManager>.Replace(this);

    protected override void OnDestroy() => Singleton<SpeechManager>.Release(this);

    protected override void Update()
    {
        // Same limit as the hide sequence; whichever comes first hides the panel.
        if (Panel_Speech != null && Panel_Speech.ActiveSelf && Time.Elapsed > lastTimePressE + ShowTime) Panel_Speech.SetActive(false);
    }

    public void Show_Speach(string speech, string speaker)
    {
        if (Text_Speaker != null) Text_Speaker.text = speaker;
        if (Text_SpeechText != null) Text_SpeechText.text = "";
        StopCoroutine(lastRoutine);
        lastRoutine = StartCoroutine(ShowText(speech ?? ""));
        Panel_Speech?.SetActive(true);
        StopCoroutine(hideSpeech);
        lastTimePressE = Time.Elapsed;
        hideSpeech = StartCoroutine(HidetheSpeech());
        GameEvents.Emit(this, "speech", ("speaker", speaker), ("line", speech));
    }

    public IEnumerator ShowText(string speech)
    {
        var index = 0;
        while (index < speech.Length)
        {
            yield return Wait.Seconds(CharacterDelay);
            // The line keeps filling after the panel hides, as the spoken text is not cut short.
            if (Text_SpeechText != null) Text_SpeechText.text = speech[..(index + 1)];
            index += 1;
        }
    }

    public IEnumerator HidetheSpeech()
    {
        yield return Wait.Seconds(ShowTime);
        Panel_Speech?.SetActive(false);
    }
}
