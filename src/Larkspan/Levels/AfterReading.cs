using Larkspan;

/// <summary>
/// Holds back what follows a talk (a level's completion) until the player has read the answer and closed it, so
/// the end screen never covers the words.
/// </summary>
public sealed class AfterReading : Behaviour
{
    public WiredEvent onRead = new();

    private bool _waiting;
    private bool _seen;
    private float _since;

    public void Begin()
    {
        if (_waiting) return;
        _waiting = true;
        _seen = false;
        _since = 0f;
    }

    protected override void Update()
    {
        if (!_waiting) return;
        _since += Time.DeltaTime;
        var open = GameCanvas.Instance is { Panel_Note.ActiveInHierarchy: true };
        if (open) { _seen = true; return; }
        // No answer came up at all: nothing to wait for.
        if (!_seen && _since < 1f) return;
        _waiting = false;
        onRead.Invoke();
    }
}
