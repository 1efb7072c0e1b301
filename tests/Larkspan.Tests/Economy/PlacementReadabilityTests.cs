using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;
using Larkspan.Tests.Playthrough;

namespace Larkspan.Tests.Economy;

/// <summary>Where a piece may stand reads without its colours: a tick or a cross by the crosshair and on the bar,
/// words saying why not, and a refused click that says so.</summary>
public class PlacementReadabilityTests
{
    private static string Warning() =>
        GameCanvas.Instance!.Panel_WarningPanel!.GetComponentInChildren<Text>(includeInactive: true)!.text;

    [Fact]
    public void The_verdict_shows_as_a_shape_and_in_words_and_a_refused_click_says_why()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt(SellerScript.MetKey, 1);
        store.SetInt("Reading Lamp", 1);
        using var p = new TownPlay(store);
        p.Wait(0.5f);
        p.Tap(KeyCode.Tab);
        p.Click(TownPlay.Tools + "Button_Build");
        p.Click(InventoryManager.Instance!.Entry("Reading Lamp")!.SceneObject);
        var inv = InventoryManager.Instance;
        var hint = p.Find("ShopHud/Panel_LocatingInfo/Bar/Text").GetComponent<Text>()!.text;
        Assert.Contains("Red cross: it can't stand there", hint);
        Assert.Contains("Esc puts it back", hint);

        // Out in the park: a cross, and why.
        p.Goto("MoneyBag_Park", 2.5f);
        p.Wait(0.6f);
        Assert.Equal("Icon_Cross", inv.Image_PlaceMarker!.sprite!.Name);
        Assert.Equal(InventoryManager.CantPlacePrefix + ObjectPlacing.OutsideZone, inv.Text_PlaceVerdict!.text);
        p.Tap(KeyCode.Mouse0);
        Assert.Equal(InventoryManager.CantPlacePrefix + ObjectPlacing.OutsideZone, Warning());
        Assert.NotNull(inv.CreatedObject); // not built

        // On the shop floor: a tick, and the click builds.
        p.Goto("Shop/Wall_Back", 3f);
        p.Actions.Look(180f, 40f);
        p.Wait(0.6f);
        Assert.Equal("Icon_Check", inv.Image_PlaceMarker.sprite!.Name);
        Assert.Equal("Icon_Check", inv.Image_PlaceVerdict!.sprite!.Name);
        Assert.Equal(InventoryManager.CanPlaceText, inv.Text_PlaceVerdict.text);
        p.Tap(KeyCode.Mouse0);
        Assert.Null(inv.CreatedObject);
    }
}
