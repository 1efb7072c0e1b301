using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;
using Larkspan.Tests.Playthrough;
using Microsoft.Data.Sqlite;

namespace Larkspan.Tests.Game;

/// <summary>
/// Real actions in the Town that throw half way (a fault planted where they write their trace line) leave the save file exactly as before
/// them, and what the HUD and the world show agrees with it; done again without the fault, they work.
/// </summary>
public sealed class ActionRollbackTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-rollback").FullName;
    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A trace sink that throws at the first line of one kind: a fault in the middle of the action writing it.</summary>
    private sealed class FailingTrace(string fault) : StringWriter
    {
        public bool Armed = true;
        public int Thrown;

        public override void WriteLine(string? value)
        {
            if (Armed && value != null && value.Contains(fault, StringComparison.Ordinal))
            {
                Thrown++;
                throw new InvalidOperationException("planted fault");
            }
            base.WriteLine(value);
        }
    }

    public static TheoryData<string, string> Cases => new()
    {
        // The bag pays, is recorded gone and completes task 1; the completion's line fails.
        { "money bag", "\"state\":\"completed\"" },
        // The task's coins and its paid stage; the coins line fails after the wallet changed.
        { "task payment", "\"state\":\"coins\"" },
        { "purchase", "\"event\":\"purchase\"" },
        // The slot, the owned count and the decoration task; the build line fails.
        { "placement", "\"event\":\"build\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_action_that_throws_leaves_the_save_and_the_HUD_as_before(string action, string fault)
    {
        var store = KeyValueStore.Open(StorePath);
        if (action is "purchase" or "placement")
        {
            // The decoration task is next, so a build also completes a task.
            for (var id = 1; id <= 14; id++) store.SetInt(TaskManager.DoneKey(id), 1);
            store.SetInt(SellerScript.MetKey, 1);
            store.SetInt("Experience", 30);
            store.SetInt("Money", 2000);
            if (action == "placement") store.SetInt("Reading Lamp", 1);
            store.Save();
        }
        List<string> before;
        var paidBefore = 0;
        using (store)
        using (var play = new TownPlay(store))
        {
            play.Engine.HookErrors = HookErrorPolicy.LogAndContinue;
            var errors = new List<string>();
            play.Engine.Logged += (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
            var trace = new FailingTrace(fault);
            play.Engine.SetService(new TraceWriter(play.Engine, trace));
            play.Wait(TaskManager.AssignDelay + 0.5f);
            if (action == "task payment")
            {
                // The bag itself is taken without a fault; its task pays two seconds later.
                trace.Armed = false;
                TakeBag(play);
                trace.Armed = true;
            }
            else if (action == "placement") TakeOutAndAim(play);
            else if (action == "purchase") Talk(play);
            store.Save();
            before = Snapshot(store);
            var disk = Disk();
            paidBefore = play.Money;
            var saves = 0;
            store.Saved += () => saves++;
            var bag = action == "money bag" ? play.Find("MoneyBag_Park") : null;

            Act(play, action);

            Assert.Equal(1, trace.Thrown);
            Assert.Contains(errors, e => e.Contains("planted fault"));
            Assert.Equal(0, saves);
            Assert.Equal(disk, Disk());
            Assert.Equal(before, Snapshot(store));
            Assert.False(store.HasUnsavedChanges);
            AssertShownAgreesWithSave(play, store);
            switch (action)
            {
                case "money bag":
                    Assert.False(bag!.IsDestroyed);
                    Assert.True(bag.ActiveSelf);
                    Assert.Equal(TaskManager.Instance!.Tasks.Find(t => t.ID == 1)!.Icon, Row(1)!.Image!.sprite);
                    Assert.Same(bag, TargetPointer.Instance!.PointedTarget);
                    break;
                case "placement":
                    Assert.Empty(InventoryManager.Instance!.CurrentEquipmentList);
                    Assert.Equal(Mode.Free, AdvancedGameManager.Instance!.CurrentMode);
                    break;
                case "purchase":
                    Assert.False(GameCanvas.Instance!.Panel_WarningPanel!.ActiveSelf);
                    break;
            }
        }

        // Quit and start again: the file holds what it held before the action, and the action goes through now,
        // with nothing of the first try left to pay twice.
        // (Where the player stood is written as the game quits.)
        using var reopened = KeyValueStore.Open(StorePath);
        Assert.Equal(WithoutSpot(before), WithoutSpot(Snapshot(reopened)));
        using var again = new TownPlay(reopened);
        again.Wait(TaskManager.AssignDelay + 0.5f);
        var gain = again.Engine.Find("MoneyBag_Park")?.GetComponent<GainScript>()?.amount ?? 0;
        if (action == "placement") TakeOutAndAim(again);
        if (action != "task payment") Act(again, action);
        switch (action)
        {
            case "money bag":
                Assert.Equal(paidBefore + gain, again.Money);
                Assert.Equal(1, reopened.GetInt(TaskManager.DoneKey(1)));
                break;
            case "purchase":
                Assert.Equal(1, reopened.GetInt("Reading Lamp"));
                Assert.True(again.Money < paidBefore);
                break;
            case "placement":
                Assert.Equal(0, reopened.GetInt("Reading Lamp"));
                Assert.Single(InventoryManager.Instance!.CurrentEquipmentList);
                break;
            case "task payment":
                // Paid once, at this start, from the stage the save still held.
                Assert.Equal(paidBefore + TaskManager.Instance!.Tasks.Find(t => t.ID == 1)!.CoinAmount, again.Money);
                Assert.NotEqual(TaskManager.PendingUnpaid, reopened.GetInt(TaskManager.PendingKey(1)));
                break;
        }
        AssertShownAgreesWithSave(again, reopened);
    }

    private static void Act(TownPlay play, string action)
    {
        switch (action)
        {
            case "money bag": TakeBag(play); break;
            case "task payment": play.Wait(TaskManager.EndDelay + 0.5f); break;
            case "purchase":
                if (!GameCanvas.Instance!.Panel_Inventory!.ActiveSelf) Talk(play);
                play.Click(InventoryManager.Instance!.Entry("Reading Lamp")!.SceneObject);
                play.Wait(0.1f);
                break;
            case "placement":
                play.Tap(KeyCode.Mouse0);
                play.Wait(0.1f);
                break;
        }
    }

    private static void TakeBag(TownPlay p)
    {
        p.Wait(ItemScript.Debounce);
        p.Goto("MoneyBag_Park", 1.2f);
        p.Tap(KeyCode.E);
        p.Wait(0.1f);
    }

    private static void Talk(TownPlay p)
    {
        p.Goto("Seller_Nell", 1.6f);
        p.Tap(KeyCode.E);
        p.Wait(ItemScript.Debounce + 0.1f);
    }

    private static void TakeOutAndAim(TownPlay p)
    {
        p.Tap(KeyCode.Tab);
        p.Click(TownPlay.Tools + "Button_Build");
        p.Click(InventoryManager.Instance!.Entry("Reading Lamp")!.SceneObject);
        p.Goto("Shop/Wall_Back", 3f);
        p.Actions.Look(180f, 40f);
        p.Wait(0.6f);
    }

    private static TaskItemUI? Row(int id) => TaskManager.Instance!.TaskUIs.Find(r => r.ID == id && !r.IsDestroyed);

    /// <summary>The wallet on the HUD, the owned counts and the task rows say what the save says.</summary>
    private static void AssertShownAgreesWithSave(TownPlay play, KeyValueStore store)
    {
        var canvas = GameCanvas.Instance!;
        Assert.Equal(play.Money.ToString(), canvas.Text_Money!.text);
        Assert.Equal(store.GetInt("Experience", AdvancedGameManager.Instance!.StartingExpAmount).ToString(), canvas.Text_Experience!.text);
        foreach (var e in InventoryManager.Instance!.Inventories)
            Assert.Equal(store.GetInt(e.EquipmentDetail!.Name), e.CurrentInStorage);
        foreach (var t in TaskManager.Instance!.Tasks)
        {
            Assert.Equal(store.GetInt(TaskManager.DoneKey(t.ID)) != 0, t.isDone);
            var assigned = store.GetInt(TaskManager.AssignedKey(t.ID)) != 0;
            Assert.Equal(assigned, t.isAssigned);
            if (!t.isDone) Assert.Equal(assigned, Row(t.ID) != null);
            if (!t.isDone && assigned) Assert.Equal(store.GetInt(TaskManager.AmountKey(t.ID), t.TotalAmount), t.Amount);
        }
    }

    private static List<string> WithoutSpot(List<string> entries) => entries.FindAll(e => !e.StartsWith("PlayerSpot/", StringComparison.Ordinal));

    private static List<string> Snapshot(KeyValueStore store)
    {
        var list = new List<string>();
        foreach (var e in store.Entries()) list.Add(e.Key + "=" + e.Kind + ":" + e.IntValue + "/" + e.FloatValue + "/" + e.StringValue);
        return list;
    }

    private List<string> Disk()
    {
        using var c = new SqliteConnection($"Data Source={SavePeek.Copy(StorePath)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT k, t, v FROM kv ORDER BY k";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetString(0) + "=" + r.GetInt64(1) + ":" + r.GetValue(2));
        return rows;
    }
}
