/*
 * Plays the Town through its real controls and checks that a bag of coins and a litter job pay
 * once a day, stay gone over a restart, and return when the day changes. A restart is made by
 * disposing the play and its store, then opening both again on the same file. Each full round adds
 * 90 to the starting 1000, so the wallet shows whether anything was paid twice.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>The Town's daily coins and jobs: gone for the rest of the day, restart or not, and back the next day.</summary>
public sealed class DailyRoundsTests : IDisposable
{
    private const string Bag = "Daily_Coins_Park";
    private const string Litter = "Daily_Litter_Cafe";
    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-daily").FullName;
    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void TakeBag(TownPlay p)
    {
        p.Goto(Bag, 1.2f);
        p.Tap(KeyCode.E);
        // Waiting out the debounce keeps this press from blocking the next interaction.
        p.Wait(ItemScript.Debounce);
    }

    private static void SweepLitter(TownPlay p)
    {
        // The cleaning tool is taken up before the walk, and the key is then held for 7 seconds
        // because the job is not done by a tap.
        p.TakeTool("Button_Clean");
        p.Goto(Litter, 1.3f);
        p.Hold(KeyCode.E, 7f);
        p.Wait(ItemScript.Debounce);
    }

    /// <summary>
    /// Either way the caller is past midnight on return: the bed skips there, the other branch lets
    /// the clock run over it.
    /// </summary>
    private static void NewDay(TownPlay p, bool sleep)
    {
        if (sleep)
        {
            p.Find("Bed_Martha").GetComponent<ItemScript>()!.Interact(ignoreDebounce: true);
            p.Wait(6f);
            return;
        }
        // A minute before midnight at the Town's own clock speed, then past it.
        var clock = DayNightManager.Instance!;
        clock.time = DayNightManager.DayLength - 60f;
        // Clock time is divided by its speed to get the wait. At a speed of 4, the last 60 take 15
        // seconds, and the extra half second carries it past midnight.
        p.Wait(60f / clock.speed + 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Daily_coins_and_a_paid_job_stay_gone_over_a_restart_and_come_back_the_next_day(bool sleep)
    {
        // The play is declared after the store, so it is disposed first, while the store is still
        // open.
        using (var store = KeyValueStore.Open(StorePath))
        using (var p = new TownPlay(store))
        {
            p.Wait(1f);
            TakeBag(p);
            SweepLitter(p);
            Assert.Equal(1000 + 60 + 30, p.Money);
            Assert.Null(p.Engine.Find(Bag));
            Assert.Null(p.Engine.Find(Litter));
        }

        using (var store = KeyValueStore.Open(StorePath))
        using (var p = new TownPlay(store))
        {
            // The same day after a restart: still gone, nothing paid again.
            p.Wait(1f);
            Assert.Null(p.Engine.Find(Bag));
            Assert.Null(p.Engine.Find(Litter));
            Assert.Equal(1000 + 90, p.Money);

            NewDay(p, sleep);
            Assert.Equal(1, store.GetInt(DayNightManager.DayKey));
            // The new day removes the marks that kept the items gone, but the WorldDaily count
            // stays and reaches 2 after the second taking.
            Assert.False(store.HasKey("World/Town/" + Bag));
            Assert.False(store.HasKey("World/Town/" + Litter));
            Assert.Equal(1, store.GetInt("WorldDaily/Town/" + Bag));
            // Back without a reload, as the content has them, and taken and paid again.
            Assert.True(p.Engine.Find(Bag)!.ActiveInHierarchy);
            Assert.False(p.Find(Litter).GetComponent<ItemToMaintainScript>()!.isFinished);
            TakeBag(p);
            SweepLitter(p);
            Assert.Equal(1000 + 2 * 90, p.Money);
            Assert.Equal(2, store.GetInt("WorldDaily/Town/" + Litter));
            Assert.Equal(WorldState.Gone, store.GetInt("World/Town/" + Bag));
        }

        // A third session shows that the second day's taking is saved as well, and that loading
        // does not advance the day.
        using (var store = KeyValueStore.Open(StorePath))
        using (var p = new TownPlay(store))
        {
            p.Wait(1f);
            Assert.Null(p.Engine.Find(Bag));
            Assert.Equal(1, store.GetInt(DayNightManager.DayKey));
        }
        // Read from the file once the last session has closed it; a null from Settled means the
        // ledger has no complaint.
        var save = TownLedger.Read(StorePath, out var error);
        Assert.True(save != null, error);
        var ledger = TownLedger.FromTown();
        Assert.Null(ledger.Settled(save));
    }

    [Fact]
    public void A_new_day_with_nothing_taken_leaves_the_daily_items_as_they_are()
    {
        using var store = KeyValueStore.InMemory();
        using var p = new TownPlay(store);
        var bag = p.Find(Bag);
        NewDay(p, sleep: false);
        // The same object must still be there, not a fresh copy, and no daily count may be written
        // for a bag nobody took.
        Assert.Same(bag, p.Find(Bag));
        Assert.False(store.HasKey("WorldDaily/Town/" + Bag));
    }
}
