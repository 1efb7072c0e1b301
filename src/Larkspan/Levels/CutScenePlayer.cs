using System.Collections;
using System.Numerics;
using Larkspan;
using Larkspan.Platform.UI;

/// <summary>
/// Plays a cut scene as a list of shots: its camera glides from one spot to another looking at a point, a caption
/// shows, and a named step of the scene (an <see cref="EndCutScene"/> operation) runs as the shot begins. At the end
/// it raises <see cref="onHandBack"/>, the moment control returns to the player; <see cref="Skip"/> jumps there.
/// </summary>
public sealed class CutScenePlayer : Behaviour
{
    public sealed class Shot
    {
        public Vector3 from;
        public Vector3 to;
        public Vector3 lookAt;
        public float duration = 3f;
        public string caption = "";
        public string step = "";
    }

    public Shot[] shots = Array.Empty<Shot>();

    /// <summary>The camera the shots move; positions are in the cut scene's own space.</summary>
    public SceneObject? shotCamera;
    public Text? captionText;

    /// <summary>Receives the named steps (usually the level's cut-scene controller).</summary>
    public SceneObject? stepTarget;

    /// <summary>Hidden while the cut scene plays (the player's controls); the hand-back steps show them again.</summary>
    public SceneObject[] hideOnStart = Array.Empty<SceneObject>();
    public WiredEvent onHandBack = new();

    private int _shot = -1;
    private bool _started;
    private bool _done;

    /// <summary>The cut scene now playing in this engine's level, if any.</summary>
    public static CutScenePlayer? Current => Singleton<CutScenePlayer>.Current;

    /// <summary>From its start to its hand-back; Escape skips it all the while (also before its first shot).</summary>
    public bool IsPlaying => _started && !_done;

    protected override void Start()
    {
        Singleton<CutScenePlayer>.Replace(this);
        _started = true;
        foreach (var o in hideOnStart) o.SetActive(false);
        PlayerControls.Set(false);
        StartCoroutine(Play());
    }

    protected override void OnDestroy()
    {
        Singleton<CutScenePlayer>.Release(this);
    }

    private IEnumerator Play()
    {
        // The first shot waits for a frame in which game time runs: a level's start ad (which holds the clock)
        // is closed before the first caption shows or the first step runs.
        yield return null;
        GameEvents.Emit(this, "level", ("cutscene", SceneObject.Name), ("state", "playing"));
        for (_shot = 0; _shot < shots.Length; _shot++)
        {
            var shot = shots[_shot];
            Begin(shot);
            var t = 0f;
            while (t < shot.duration)
            {
                Frame(shot, shot.duration > 0 ? t / shot.duration : 1f);
                t += Time.DeltaTime;
                yield return null;
            }
            Frame(shot, 1f);
        }
        Finish();
    }

    /// <summary>Runs the steps the cut scene has not reached yet, then hands control back.</summary>
    public void Skip()
    {
        if (_done) return;
        StopAllCoroutines();
        for (var i = Math.Max(_shot + 1, 0); i < shots.Length; i++) RunStep(shots[i]);
        GameEvents.Emit(this, "level", ("cutscene", SceneObject.Name), ("state", "skipped"));
        Finish();
    }

    private void Begin(Shot shot)
    {
        if (captionText != null) captionText.text = shot.caption;
        RunStep(shot);
    }

    private void RunStep(Shot shot)
    {
        if (shot.step.Length > 0) stepTarget?.SendMessage(shot.step);
    }

    private void Frame(Shot shot, float k)
    {
        if (shotCamera == null) return;
        // Eased so each shot settles instead of stopping dead.
        var e = k * k * (3f - 2f * k);
        var cam = shotCamera.Transform;
        cam.Position = Transform.TransformPoint(Vector3.Lerp(shot.from, shot.to, e));
        cam.LookAt(Transform.TransformPoint(shot.lookAt));
    }

    private void Finish()
    {
        _done = true;
        if (captionText != null) captionText.text = "";
        Singleton<CutScenePlayer>.Release(this);
        GameEvents.Emit(this, "level", ("cutscene", SceneObject.Name), ("state", "handed back"));
        onHandBack.Invoke();
    }
}
