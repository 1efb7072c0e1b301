using Larkspan;
using Larkspan.Platform.UI;

/// <summary>
/// A ride the player takes: boarding hands the view to the vehicle's camera and shows a round bar filling for the
/// length of the journey; at the end of the road the player steps off at the drop-off point, the bar shows full a
/// moment, and what the level asks next (its next objective and jobs) comes on.
/// </summary>
public sealed class BusRide : Behaviour
{
    public RideDriver? bus;
    public SceneObject? rideCamera;
    public CircularProgressBar? progress;

    /// <summary>Says what the bar is filling for; shown with it.</summary>
    public SceneObject? caption;
    public SceneObject? dropOff;
    public SceneObject? afterRide;
    public Text? objtxt;
    public SceneObject? taskPanel;
    public string nextObjective = "";
    public WiredEvent onArrived = new();

    private bool _riding;
    private float _shownFull = -1f;

    public bool Riding => _riding;

    public void Board()
    {
        if (_riding || bus == null) return;
        _riding = true;
        PlayerControls.Set(false);
        rideCamera?.SetActive(true);
        if (progress != null)
        {
            // The bar fills over the journey the bus has still to drive.
            progress.fillDuration = MathF.Max(0.5f, bus.RemainingLength / MathF.Max(0.1f, bus.speed));
            progress.SceneObject.SetActive(true);
        }
        caption?.SetActive(true);
        bus.Go();
        GameEvents.Emit(this, "level", ("ride", SceneObject.Name), ("state", "boarded"));
    }

    protected override void Update()
    {
        if (_shownFull >= 0f)
        {
            _shownFull += Time.DeltaTime;
            if (_shownFull > 1f) { progress?.SceneObject.SetActive(false); caption?.SetActive(false); _shownFull = -1f; }
        }
        if (!_riding || bus == null || !bus.Arrived) return;
        _riding = false;
        _shownFull = 0f;
        rideCamera?.SetActive(false);
        var hero = HeroPlayerScript.Instance;
        if (dropOff != null && hero != null)
        {
            hero.Transform.Position = dropOff.Transform.Position;
            CameraScript.Instance?.SetView(dropOff.Transform.EulerAngles.Y, 0f);
            FirstPersonController.Instance?.RotationUpdate();
        }
        PlayerControls.Set(true);
        afterRide?.SetActive(true);
        if (objtxt != null && nextObjective.Length > 0) objtxt.text = nextObjective;
        taskPanel?.SetActive(true);
        GameEvents.Emit(this, "level", ("ride", SceneObject.Name), ("state", "arrived"));
        onArrived.Invoke();
    }
}
