namespace Larkspan;

/// <summary>
/// The town's lamps, lit windows and room lamps, switched together: the clock's nightfall and sunrise events call
/// <see cref="LightsOn"/> and <see cref="LightsOff"/>. The day starts with them off.
/// </summary>
public sealed class TownLights : Behaviour
{
    private List<StreetLamp> _lamps = new();
    private List<Building> _buildings = new();
    private List<ShopBuilding> _shops = new();

    public bool IsOn { get; private set; }

    protected override void Start()
    {
        var scene = SceneObject.Scene!;
        _lamps = scene.FindObjectsOfType<StreetLamp>();
        _buildings = scene.FindObjectsOfType<Building>();
        _shops = scene.FindObjectsOfType<ShopBuilding>();
        Switch(DayNightManager.Instance != null && DayNightManager.Instance.isDark);
    }

    public void LightsOn() => Switch(true);

    public void LightsOff() => Switch(false);

    private void Switch(bool on)
    {
        IsOn = on;
        for (var i = 0; i < _lamps.Count; i++) _lamps[i].SetLit(on);
        for (var i = 0; i < _buildings.Count; i++)
        {
            _buildings[i].SetWindowsLit(on);
            _buildings[i].SetRoomLampLit(on);
        }
        for (var i = 0; i < _shops.Count; i++) _shops[i].SetLampsLit(on);
    }
}
