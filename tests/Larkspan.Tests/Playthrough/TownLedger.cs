using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>
/// What the Town pays, read from its content: the start money, each money bag's amount by world-state key, each
/// daily bag's or paid job's amount by the key that counts how often it was taken, and each task's coins; and what
/// the shop charges for each piece, bought pieces being the owned count plus the built ones.
/// Against a save it tells whether anything was paid twice, or taken without its pay. Shared by the tests and the
/// kill-loop benchmark.
/// </summary>
public sealed record TownLedger(int Start, IReadOnlyDictionary<string, int> Bags, IReadOnlyDictionary<string, int> Daily,
    IReadOnlyDictionary<int, int> Coins, IReadOnlyDictionary<string, int> Prices)
{
    public static TownLedger FromTown()
    {
        using var engine = new Engine();
        engine.SetService(KeyValueStore.InMemory());
        engine.Scenes.Source = GameApp.CreateSceneSource();
        GameSetup.Configure(engine);
        var host = new HeadlessHost(engine);
        engine.Scenes.LoadScene("Town");
        host.Frames(3);
        var bags = new Dictionary<string, int>();
        var daily = new Dictionary<string, int>();
        foreach (var item in engine.ActiveScene!.FindObjectsOfType<ItemScript>(includeInactive: true))
        {
            var gain = item.SceneObject.GetComponent<GainScript>();
            if (gain is not { type: CollactableType.Money }) continue;
            var id = WorldState.IdOf(item);
            if (item.SceneObject.GetComponent<DailyItem>() != null) daily[DailyRecord + id] = gain.amount;
            else bags["World/Town/" + id] = gain.amount;
        }
        var coins = new Dictionary<int, int>();
        foreach (var t in TaskManager.Instance!.Tasks) coins[t.ID] = t.CoinAmount;
        var prices = new Dictionary<string, int>();
        foreach (var e in InventoryManager.Instance!.Equipments) prices[e.Name] = e.Price;
        return new TownLedger(AdvancedGameManager.Instance!.StartingMoneyAmount, bags, daily, coins, prices);
    }

    /// <summary>The integer keys of a save file, and 1 for each built piece's position key (a float); null with the
    /// reason when it cannot be opened.</summary>
    public static Dictionary<string, int>? Read(string file, out string? error)
    {
        error = null;
        var ints = new Dictionary<string, int>();
        if (!File.Exists(file)) return ints;
        try
        {
            using var store = KeyValueStore.Open(file, TimeSpan.FromSeconds(5));
            foreach (var e in store.Entries())
            {
                if (e.Kind == StoreValueKind.Int) ints[e.Key] = e.IntValue;
                else if (e.Key.EndsWith(PieceKey, StringComparison.Ordinal)) ints[e.Key] = 1;
            }
            return ints;
        }
        catch (StoreException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    private const string PieceKey = "_PosX";
    private const string DailyRecord = "WorldDaily/Town/";

    /// <summary>What the pieces bought so far cost: those owned and those built.</summary>
    private int Spent(IReadOnlyDictionary<string, int> save)
    {
        var spent = 0;
        foreach (var (name, price) in Prices)
        {
            var bought = save.GetValueOrDefault(name);
            foreach (var k in save.Keys)
                if (k.Length > name.Length + PieceKey.Length && k.StartsWith(name, StringComparison.Ordinal) && k.EndsWith(PieceKey, StringComparison.Ordinal)
                    && k.AsSpan(name.Length, k.Length - name.Length - PieceKey.Length).IndexOfAnyExceptInRange('0', '9') < 0)
                    bought++;
            spent += bought * price;
        }
        return spent;
    }

    /// <summary>The money with what the shop was paid added back: it only grows.</summary>
    private int Earned(IReadOnlyDictionary<string, int> save) => (save.TryGetValue("Money", out var m) ? m : Start) + Spent(save);

    private (int Money, int Bags, int Done) Sums(IReadOnlyDictionary<string, int> save)
    {
        var money = Earned(save);
        var bags = 0;
        foreach (var (k, v) in Bags) if (save.TryGetValue(k, out var st) && st == WorldState.Gone) bags += v;
        foreach (var (k, v) in Daily) bags += v * save.GetValueOrDefault(k);
        var done = 0;
        foreach (var (id, c) in Coins) if (save.TryGetValue(TaskManager.DoneKey(id), out var d) && d == 1) done += c;
        return (money, bags, done);
    }

    /// <summary>Any moment: a done task may not have paid yet, but nothing is paid twice and no bag is gone unpaid.</summary>
    public string? PaidAtMostOnce(IReadOnlyDictionary<string, int> save)
    {
        var (money, bags, done) = Sums(save);
        if (money > Start + bags + done) return $"money {money} > {Start} + bags {bags} + done tasks' coins {done}";
        return money < Start + bags ? $"money {money} < {Start} + bags {bags}: a bag was taken without its pay" : null;
    }

    /// <summary>Once every pending payment has run: exactly the start, the bags taken and the done tasks' coins.</summary>
    public string? Settled(IReadOnlyDictionary<string, int> save)
    {
        var (money, bags, done) = Sums(save);
        return money == Start + bags + done ? null : $"money {money} != {Start} + bags {bags} + done tasks' coins {done}";
    }

    /// <summary>Money, done tasks and world records only ever grow; the first key that went back, or null.</summary>
    public string? WentBack(IReadOnlyDictionary<string, int> earlier, IReadOnlyDictionary<string, int> later)
    {
        if (Earned(later) < Earned(earlier)) return $"money earned was {Earned(earlier)}, now {Earned(later)}";
        foreach (var (k, v) in earlier)
        {
            var grows = k is "Experience" || k.StartsWith("World", StringComparison.Ordinal)
                || k.StartsWith("Task", StringComparison.Ordinal) && char.IsDigit(k[^1]) && !k.StartsWith("TaskPending", StringComparison.Ordinal)
                   && !k.StartsWith("Task_Amount", StringComparison.Ordinal);
            // A daily item's record is cleared at each new day; its count of takings under "WorldDaily/" grows instead.
            if (!grows || k.StartsWith("World/Town/", StringComparison.Ordinal) && Daily.ContainsKey(DailyRecord + k["World/Town/".Length..])) continue;
            if (!later.TryGetValue(k, out var now) || now < v) return $"{k} was {v}, now {(later.ContainsKey(k) ? now : "gone")}";
        }
        return null;
    }
}
