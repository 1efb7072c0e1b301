namespace Larkspan.Bot;

/// <summary>What a task row asks for, read from its words the way a new player reads it.</summary>
public enum BotPlan
{
    /// <summary>Walk to the arrow and press the interact key on what it points at (take, read, open, talk, sleep).</summary>
    Use,

    /// <summary>Hold the interact key on it with the broom.</summary>
    Clean,

    /// <summary>Hold the interact key on it with the hammer.</summary>
    Repair,

    /// <summary>Carry boxes to a bin.</summary>
    Carry,

    /// <summary>Buy a piece from the seller and set it on the floor.</summary>
    BuyFloor,

    /// <summary>Buy a print from the seller and hang it on a wall.</summary>
    BuyWall,
}

public static class BotPlans
{
    public static BotPlan Of(string task)
    {
        var t = task.ToLowerInvariant();
        if (t.Contains("buy", StringComparison.Ordinal))
            return t.Contains("wall", StringComparison.Ordinal) || t.Contains("print", StringComparison.Ordinal) || t.Contains("poster", StringComparison.Ordinal)
                ? BotPlan.BuyWall
                : BotPlan.BuyFloor;
        if (t.Contains("carry", StringComparison.Ordinal) && (t.Contains("box", StringComparison.Ordinal) || t.Contains("bin", StringComparison.Ordinal))) return BotPlan.Carry;
        if (t.Contains("clean", StringComparison.Ordinal) || t.Contains("scrub", StringComparison.Ordinal) || t.Contains("broom", StringComparison.Ordinal) || t.Contains("sweep", StringComparison.Ordinal)) return BotPlan.Clean;
        if (t.Contains("fix", StringComparison.Ordinal) || t.Contains("repair", StringComparison.Ordinal) || t.Contains("hammer", StringComparison.Ordinal)) return BotPlan.Repair;
        return BotPlan.Use;
    }
}
