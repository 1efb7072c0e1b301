using System.Globalization;
using Larkspan.Platform.UI;

/// <summary>A level's countdown: shows the time left and raises <see cref="onTimeUp"/> once when it runs out.</summary>
public sealed class LevelTimer : Behaviour
{
    public float seconds = 60f;
    public Text? label;
    public ClassicProgressBar? bar;

    /// <summary>The HUD panel the clock shows on; shown when the clock starts.</summary>
    public SceneObject? panel;
    public WiredEvent onTimeUp = new();

    private float _left;
    private int _shown = -1;
    private bool _stopped;
    private bool _running;

    public float Left => _left;

    protected override void Start()
    {
        _left = seconds;
        panel?.SetActive(true);
        ShowTime();
    }

    private void ShowTime()
    {
        var whole = (int)MathF.Ceiling(_left);
        if (whole == _shown || label == null) return;
        _shown = whole;
        label.text = (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (_stopped) return;
        // A won level keeps the time it was won in.
        if (UiManager.Instance is { LevelCompleteScreen.ActiveSelf: true })
        {
            _stopped = true;
            return;
        }
        // The clock starts once the player has been told what to do: the objective typed out, no cut scene playing.
        if (!_running)
        {
            var objective = ObjectiveHandler.Instance;
            if (objective is { Shown: false } || CutScenePlayer.Current is { IsPlaying: true }) return;
            _running = true;
        }
        _left -= Time.DeltaTime;
        if (_left < 0f) _left = 0f;
        if (bar != null) bar.m_FillAmount = seconds > 0f ? _left / seconds : 0f;
        ShowTime();
        if (_left > 0f) return;
        _stopped = true;
        onTimeUp.Invoke();
    }

    /// <summary>Stops the clock (the level was won).</summary>
    public void Stop() => _stopped = true;
}
