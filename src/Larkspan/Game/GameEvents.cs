namespace Larkspan;

/// <summary>What a player would notice, written to the run's trace when one is asked for.</summary>
public static class GameEvents
{
    public static void Wallet(Component c, PlayerValues v) =>
        Trace(c)?.EmitIfChanged("wallet", "wallet", ("money", v.Money), ("experience", v.Experience));

    public static void Emit(Component c, string kind, params ReadOnlySpan<TraceField> fields) => Trace(c)?.Emit(kind, fields);

    public static void EmitIfChanged(Component c, string kind, params ReadOnlySpan<TraceField> fields) =>
        Trace(c)?.EmitIfChanged(kind, kind, fields);

    private static TraceWriter? Trace(Component c) => c.IsAttached ? c.Engine?.GetService<TraceWriter>() : null;
}
