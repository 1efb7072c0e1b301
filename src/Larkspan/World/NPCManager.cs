/*
 * Sends the listed civilians home or out in bulk as the clock passes two hours, through a
 * repeating check that Start schedules and a flag, SendEveryoneToHome, that holds the last order
 * so it isn't repeated.
 */
namespace Larkspan;

/// <summary>The civilians' day: every 10 seconds it sends them all home after <see cref="GoingHomeHour"/> and out again after <see cref="GoingOutHour"/>.</summary>
public sealed class NPCManager : Behaviour
{
    public const float CheckInterval = 10f;

    public List<CivilianController> Civilians = new();
    public bool SendEveryoneToHome;
    public static NPCManager? Instance => Singleton<NPCManager>.Current;
    public float GoingOutHour = 8f;
    public float GoingHomeHour = 20f;

    protected override void Awake() => Singleton<NPCManager>.Replace(this);

    protected override void OnDestroy() => Singleton<NPCManager>.Release(this);

    protected override void Start() => InvokeRepeating(nameof(CheckTimeAndDecide), CheckInterval, CheckInterval);

    public void CheckTimeAndDecide()
    {
        var t = DayNightManager.Instance!.time;
        var home = GoingHomeHour * 3600f;
        // Times are in seconds, so hour 20 becomes 72000 and hour 8 becomes 28800. At or below
        // 28800 neither branch runs, so the last order stands; both bounds are strict.
        if (t > home && !SendEveryoneToHome)
        {
            for (var i = 0; i < Civilians.Count; i++) Civilians[i].GoToHome(CityPointsManager.Instance!.GetRandomDoor());
            SendEveryoneToHome = true;
        }
        else if (t < home && t > GoingOutHour * 3600f && SendEveryoneToHome)
        {
            for (var i = 0; i < Civilians.Count; i++) Civilians[i].OutFromHome();
            SendEveryoneToHome = false;
        }
    }
}
