/*
 * Checks how placed pieces and stock counts survive in a store file when the town is closed and
 * opened again. The restart tests write slots with WriteSlot, then call Loaded, which opens the
 * file, starts a TownPlay and counts the pieces that appeared. The store must be closed between
 * these steps, so each one disposes it before the next opens the same path. Other tests check the
 * catalogue's names and order, and that a click with the hologram hidden builds nothing.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;
using Larkspan.Tests.Playthrough;

namespace Larkspan.Tests.Economy;

/// <summary>Built pieces in a real store file across restarts: the slots that must load, and the ones a take-back must delete.</summary>
public sealed class BuiltPieceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-pieces").FullName;
    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void WriteSlot(KeyValueStore s, string name, int slot, float x, float y, float z)
    {
        // The count key holds the highest slot number, not the number of pieces: slot 0 alone
        // gives 0, slots 0 and 1 give 1. The default of -1 lets slot 0 win on an unused name, and
        // Max keeps a lower slot from reducing it.
        s.SetInt(InventoryManager.CountKey(name), Math.Max(slot, s.GetInt(InventoryManager.CountKey(name), -1)));
        s.SetFloat(InventoryManager.SlotKey(name, slot, "_PosX"), x);
        s.SetFloat(InventoryManager.SlotKey(name, slot, "_PosY"), y);
        s.SetFloat(InventoryManager.SlotKey(name, slot, "_PosZ"), z);
        foreach (var k in new[] { "_RotX", "_RotY", "_RotZ" }) s.SetFloat(InventoryManager.SlotKey(name, slot, k), 0f);
        foreach (var k in new[] { "_ScaleX", "_ScaleY", "_ScaleZ" }) s.SetFloat(InventoryManager.SlotKey(name, slot, k), 1f);
    }

    private int Loaded(Action<TownPlay>? then = null)
    {
        using var store = KeyValueStore.Open(StorePath);
        using var p = new TownPlay(store);
        p.Wait(0.2f);
        // Counted before the callback runs, so the result is what was loaded even when the
        // callback takes a piece back. On return the town is disposed first, then the store it
        // uses.
        var n = InventoryManager.Instance!.CurrentEquipmentList.Count;
        then?.Invoke(p);
        return n;
    }

    [Fact]
    public void A_piece_at_a_zero_coordinate_loads_and_can_be_taken_back()
    {
        // X is 0, so the loader must accept zero as a real position and not read it as a missing
        // slot.
        using (var s = KeyValueStore.Open(StorePath)) { WriteSlot(s, "Bookshelf", 0, 0f, 0.08f, -13f); s.Save(); }
        Assert.Equal(1, Loaded(p =>
        {
            var piece = InventoryManager.Instance!.CurrentEquipmentList[0].GetComponent<PhysicalEquipmentDetails>()!;
            HeroPlayerScript.Instance!.GrabTheItemBackToInventory(piece);
            p.Wait(0.1f);
        }));
        Assert.Equal(0, Loaded());
        using var after = KeyValueStore.Open(StorePath);
        // The bare name is the stock count: the piece taken back is in the inventory again.
        Assert.Equal(1, after.GetInt("Bookshelf"));
    }

    [Fact]
    public void Taking_back_one_of_two_pieces_at_one_spot_leaves_the_other()
    {
        using (var s = KeyValueStore.Open(StorePath))
        {
            // Both slots have the same position, so only equipmentIndex can tell which one is to
            // be deleted.
            WriteSlot(s, "Monstera", 0, -6f, 0.08f, -12f);
            WriteSlot(s, "Monstera", 1, -6f, 0.08f, -12f);
            s.Save();
        }
        Assert.Equal(2, Loaded(p =>
        {
            var second = InventoryManager.Instance!.CurrentEquipmentList[1].GetComponent<PhysicalEquipmentDetails>()!;
            Assert.Equal(1, second.equipmentIndex);
            HeroPlayerScript.Instance!.GrabTheItemBackToInventory(second);
            p.Wait(0.1f);
        }));
        using (var s = KeyValueStore.Open(StorePath))
        {
            Assert.True(s.HasKey("Monstera0_PosX"));
            Assert.False(s.HasKey("Monstera1_PosX"));
            // Still 1 although slot 1 is gone: the highest slot number is not lowered, and the
            // next load has to pass over the gap.
            Assert.Equal(1, s.GetInt("Monstera_Count"));
        }
        Assert.Equal(1, Loaded());
    }

    /// <summary>
    /// Slot keys are name, slot number, suffix, so slot 10 of Lamp and slot 0 of Lamp1 would both
    /// be Lamp10_PosX. Lamp01 cannot clash, as slot numbers have no leading zero. Money clashes
    /// alone, because stock is kept under the bare name and the player's money already uses that
    /// key.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Lamp", "Lamp1" }, true)]
    [InlineData(new[] { "Lamp1", "Lamp" }, true)]
    [InlineData(new[] { "Lamp", "Lamp01" }, false)]
    [InlineData(new[] { "Lamp", "Lamp Post" }, false)]
    [InlineData(new[] { "Sofa", "Sofa" }, true)]
    [InlineData(new[] { "Money" }, true)]
    public void Names_whose_keys_could_collide_are_refused(string[] names, bool clash)
    {
        var why = EquipmentCatalog.FindKeyClash(names);
        Assert.Equal(clash, why != null);
        if (clash && names.Length == 2 && names[0] != names[1])
        {
            Assert.Contains("'Lamp'", why);
            Assert.Contains("'Lamp1'", why);
        }
    }

    [Fact]
    public void The_shipped_catalogue_loads_and_runs_from_cheap_to_coveted()
    {
        var records = EquipmentCatalog.Load(App.GameApp.ContentDirectory, "catalogs/equipment.json");
        Assert.True(records.Count >= 12);
        Assert.Contains(records, r => r.Type == EquipmentType.Poster);
        // Neighbours are compared, and equal experience is allowed.
        for (var i = 1; i < records.Count; i++) Assert.True(records[i].RequiredExperience >= records[i - 1].RequiredExperience, records[i].Name);
    }

    [Fact]
    public void A_click_while_the_hologram_is_hidden_builds_nothing()
    {
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("Potted Fern", 1);
        store.Save();
        using var p = new TownPlay(store);
        p.Wait(0.2f);
        p.Tap(KeyCode.Tab);
        p.Click(TownPlay.Tools + "Button_Build");
        p.Click(InventoryManager.Instance!.Entry("Potted Fern")!.SceneObject);
        // First on the floor until it was judged green, then up at the sky.
        p.Goto("Shop/Wall_Back", 3f);
        p.Actions.Look(180f, 40f);
        p.Wait(0.6f);
        // The spot must be judged good first; otherwise the click below would be refused for that
        // reason, and the test would not show that a hidden hologram stops it.
        Assert.True(InventoryManager.Instance.Placing!.CanLocate);
        p.Actions.Look(180f, -60f);
        p.Wait(0.1f);
        Assert.False(InventoryManager.Instance.CreatedObject!.ActiveSelf);
        p.Tap(KeyCode.Mouse0);
        // The piece is still in hand, no slot was written and the stock is unchanged.
        Assert.NotNull(InventoryManager.Instance.CreatedObject);
        Assert.False(store.HasKey("Potted Fern_Count"));
        Assert.Equal(1, store.GetInt("Potted Fern"));
    }
}
