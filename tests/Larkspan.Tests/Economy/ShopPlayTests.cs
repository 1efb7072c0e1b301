/*
 * Plays the shop through simulated input: talk to the seller, buy, place, wear, repair and take
 * back, checking the store, the warning text and the managers as it goes. The first test opens one
 * store file three times in turn, so each block can rely only on what the block before it saved.
 * The second counts Saved events around single actions to show that each is written as one commit.
 * In each pair the store is declared before its TownPlay, so the play is disposed first, while its
 * store is still open.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;
using Larkspan.Tests.Playthrough;

namespace Larkspan.Tests.Economy;

/// <summary>The shop played in the real Town over a store file that each restart reopens.</summary>
public sealed class ShopPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own directory
    /// and an empty store.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-shop").FullName;
    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Inactive children are searched too, so this returns the last text written even if the panel
    /// is hidden. It proves which message was given, not that it is on screen.
    /// </summary>
    private static string Warning() =>
        GameCanvas.Instance!.Panel_WarningPanel!.GetComponentInChildren<Platform.UI.Text>(includeInactive: true)!.text;

    /// <summary>
    /// Needs the inventory panel open. It checks nothing itself, because callers also use it for
    /// purchases that must be refused.
    /// </summary>
    private static void Buy(TownPlay p, string name)
    {
        p.Click(InventoryManager.Instance!.Entry(name)!.SceneObject);
        p.Wait(0.1f);
    }

    /// <summary>
    /// The wait outlasts ItemScript.Debounce, so that the next tap of E counts as a new
    /// interaction.
    /// </summary>
    private static void Talk(TownPlay p)
    {
        p.Goto("Seller_Nell", 1.6f);
        p.Tap(KeyCode.E);
        p.Wait(ItemScript.Debounce + 0.1f);
    }

    /// <summary>Takes a piece out with the hammer and aims at the shop floor in front of the back wall.</summary>
    private static void TakeOutAndAim(TownPlay p, string name, float pitch)
    {
        p.Tap(KeyCode.Tab);
        p.Click(TownPlay.Tools + "Button_Build");
        Assert.Equal(InventoryMode.PlayerInventoryIsOpen, InventoryManager.Instance!.inventoryMode);
        p.Click(InventoryManager.Instance.Entry(name)!.SceneObject);
        // Picking the piece moves the game into locating mode; only from here does aiming steer a
        // hologram and a click place it.
        Assert.Equal(Mode.InInventoryLocating, AdvancedGameManager.Instance!.CurrentMode);
        p.Goto("Shop/Wall_Back", 3f);
        p.Actions.Look(180f, pitch);
        // Gives the hologram time to follow the new aim before a caller reads CanLocate or clicks.
        p.Wait(0.6f);
    }

    [Fact]
    public void Buying_placing_wearing_repairing_and_taking_back_all_survive_restarts()
    {
        // Declared outside the blocks so that the second run can compare the restored lamp with
        // where the first run put it.
        Vector3Like placed;
        using (var store = KeyValueStore.Open(StorePath))
        using (var p = new TownPlay(store))
        {
            p.Wait(0.5f);
            // Five greeting lines, one per talk, then the shop.
            for (var i = 0; i < 5; i++) Talk(p);
            Assert.Equal("Nell", SpeechManager.instance!.Text_Speaker!.text);
            Assert.False(GameCanvas.Instance!.Panel_Inventory!.ActiveSelf);
            // The fifth line records the meeting while the shop is still closed, so it is the
            // sixth talk that opens it.
            Assert.Equal(1, store.GetInt(SellerScript.MetKey));
            Talk(p);
            Assert.True(GameCanvas.Instance.Panel_Inventory.ActiveSelf);

            // Experience is checked before money, and a refusal spends nothing.
            Buy(p, "Velvet Sofa");
            Assert.Equal(InventoryManager.NoExperienceText, Warning());
            Assert.Equal(1000, p.Money);
            // A refusal given while the shop is open must not be hidden under it.
            var panels = GameCanvas.Instance.Panel_WarningPanel!.Transform.Parent!.Children.ToList();
            // A later sibling is drawn over an earlier one, so the order of the children decides
            // which panel is on top.
            Assert.True(panels.IndexOf(GameCanvas.Instance.Panel_WarningPanel.Transform) > panels.IndexOf(GameCanvas.Instance.Panel_Inventory.Transform),
                "the warning draws under the shop panel");
            Buy(p, "Reading Lamp");
            Assert.Equal(InventoryManager.NoExperienceText, Warning());
            // Writing to the store goes past the manager, so UpdatePlayerValues has to run before
            // the next purchase sees the new amounts.
            store.SetInt("Experience", 30);
            store.SetInt("Money", 200);
            store.Save();
            AdvancedGameManager.Instance!.UpdatePlayerValues();
            Buy(p, "Reading Lamp");
            Assert.Equal(InventoryManager.BoughtText, Warning());
            // The lamp costs 180, so 200 - 180 leaves 20. That is too little for the fern, whose
            // refusal below is about money because the experience check now passes.
            Assert.Equal(20, p.Money);
            Assert.Equal(1, store.GetInt("Reading Lamp"));
            Buy(p, "Potted Fern");
            Assert.Equal(InventoryManager.NoMoneyText, Warning());
            Assert.Equal(0, store.GetInt("Potted Fern"));
            p.Tap(KeyCode.Escape);

            TakeOutAndAim(p, "Reading Lamp", 40f);
            var hologram = InventoryManager.Instance!.CreatedObject!;
            Assert.True(hologram.ActiveSelf, "the hologram shows on the shop floor");
            Assert.True(InventoryManager.Instance.Placing!.CanLocate, "the shop floor takes the lamp");
            p.Tap(KeyCode.Mouse0);
            Assert.Null(InventoryManager.Instance.CreatedObject);
            Assert.Equal(0, store.GetInt("Reading Lamp"));
            // The first piece takes slot 0, the number inside "Reading Lamp0_PosX", and _Count
            // then holds 0. The default of -1 tells that stored 0 from a missing key.
            Assert.Equal(0, store.GetInt("Reading Lamp_Count", -1));
            Assert.True(store.HasKey("Reading Lamp0_PosX"));
            placed = new Vector3Like(store.GetFloat("Reading Lamp0_PosX"), store.GetFloat("Reading Lamp0_PosZ"));

            // Switching the lamp wears it.
            p.Wait(1.6f);
            p.Actions.Face(InventoryManager.Instance.CurrentEquipmentList[0]);
            p.Wait(0.1f);
            // Each switch takes 5 health, so three of them leave 100 - 15 = 85, the figure the
            // next run must load.
            for (var i = 0; i < 3; i++)
            {
                p.Tap(KeyCode.E);
                p.Wait(ItemScript.Debounce + 0.1f);
            }
            Assert.Equal(100 - 3 * 5, store.GetInt("Reading Lamp0_Health"));
        }

        using (var store = KeyValueStore.Open(StorePath))
        using (var p = new TownPlay(store))
        {
            p.Wait(0.5f);
            var lamp = Assert.Single(InventoryManager.Instance.CurrentEquipmentList);
            // Compared to three decimal places, as the position has been through the store and
            // back.
            Assert.Equal(placed.X, lamp.Transform.Position.X, 3);
            Assert.Equal(placed.Z, lamp.Transform.Position.Z, 3);
            var details = lamp.GetComponent<PhysicalEquipmentDetails>()!;
            Assert.Equal(85, details.Health);

            // The seller remembers: straight to the shop.
            Talk(p);
            Assert.True(GameCanvas.Instance.Panel_Inventory!.ActiveSelf);
            p.Tap(KeyCode.Escape);

            // Repair: short of money, then paid.
            p.Tap(KeyCode.Tab);
            p.Click(TownPlay.Tools + "Button_Fix");
            p.Goto(lamp.Path, 1.2f);
            // Less than the repair costs, so it must be refused with the health still at 85.
            store.SetInt("Money", 10);
            store.Save();
            AdvancedGameManager.Instance.UpdatePlayerValues();
            p.Tap(KeyCode.R);
            Assert.Equal(InventoryManager.NoMoneyText, Warning());
            Assert.Equal(85, details.Health);
            store.SetInt("Money", 100);
            store.Save();
            AdvancedGameManager.Instance.UpdatePlayerValues();
            p.Tap(KeyCode.R);
            Assert.Equal(100, details.Health);
            // Restoring the 15 lost points cost 30: 100 - 30 = 70.
            Assert.Equal(70, p.Money);

            // Taking it back: the count returns and the slot is gone.
            p.Tap(KeyCode.G);
            // Taking a piece back reports with the same text as a purchase.
            Assert.Equal(InventoryManager.BoughtText, Warning());
            Assert.Equal(1, store.GetInt("Reading Lamp"));
            Assert.False(store.HasKey("Reading Lamp0_PosX"));
        }

        using (var store = KeyValueStore.Open(StorePath))
        using (var p = new TownPlay(store))
        {
            p.Wait(0.5f);
            Assert.Empty(InventoryManager.Instance.CurrentEquipmentList);
            // The health entry outlives the slot: the position key went when the lamp was taken
            // back, but the repaired value of 100 stays in the store.
            Assert.Equal(100, store.GetInt("Reading Lamp0_Health"));
            Assert.Equal(1, store.GetInt("Reading Lamp"));
        }
    }

    [Fact]
    public void Each_shop_action_is_one_commit_of_everything_it_changes()
    {
        using var store = KeyValueStore.Open(StorePath);
        // The decoration task is next, so a build also completes it: slot keys, owned count and task in one go.
        for (var id = 1; id <= 14; id++) store.SetInt(TaskManager.DoneKey(id), 1);
        // With the meeting already recorded, the first talk opens the shop.
        store.SetInt(SellerScript.MetKey, 1);
        store.SetInt("Experience", 30);
        store.SetInt("Money", 2000);
        store.Save();
        using var p = new TownPlay(store);
        // Task 15 has to be assigned before the lamp is placed, or the build would not complete
        // it.
        p.Wait(TaskManager.AssignDelay + 0.5f);
        var saves = 0;
        store.Saved += () => saves++;
        // Sets the counter to zero just before the action, so saves made while walking or waiting
        // between actions are not counted.
        int Commits(Action act)
        {
            saves = 0;
            act();
            return saves;
        }

        Talk(p);
        Assert.Equal(1, Commits(() => Buy(p, "Reading Lamp")));
        Assert.Equal(1, store.GetInt("Reading Lamp"));
        p.Tap(KeyCode.Escape);

        TakeOutAndAim(p, "Reading Lamp", 40f);
        Assert.Equal(1, Commits(() => p.Tap(KeyCode.Mouse0)));
        Assert.True(store.HasKey("Reading Lamp0_PosX"));
        Assert.Equal(1, store.GetInt(TaskManager.DoneKey(15)));

        p.Wait(1.6f);
        var lamp = Assert.Single(InventoryManager.Instance!.CurrentEquipmentList);
        p.Actions.Face(lamp);
        p.Wait(0.1f);
        p.Tap(KeyCode.E);
        p.Wait(ItemScript.Debounce + 0.1f);
        // One use brings the health from 100 to 95, which gives the repair below something to
        // restore and to save.
        Assert.Equal(95, lamp.GetComponent<PhysicalEquipmentDetails>()!.Health);

        p.Tap(KeyCode.Tab);
        p.Click(TownPlay.Tools + "Button_Fix");
        p.Goto(lamp.Path, 1.2f);
        Assert.Equal(1, Commits(() => p.Tap(KeyCode.R)));
        Assert.Equal(100, store.GetInt("Reading Lamp0_Health"));

        Assert.Equal(1, Commits(() => p.Tap(KeyCode.G)));
        Assert.False(store.HasKey("Reading Lamp0_PosX"));
        Assert.Equal(1, store.GetInt("Reading Lamp"));
    }

    /// <summary>
    /// Keeps only the position on the ground plane; the height is not compared.
    /// </summary>
    private readonly record struct Vector3Like(float X, float Z);
}
