namespace Larkspan;

/// <summary>Enum value names cached once, so reporting them per interaction builds no strings.</summary>
public static class EnumNames<T> where T : struct, Enum
{
    private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().ToDictionary(v => v, v => v.ToString());

    public static string Of(T value) => Names.TryGetValue(value, out var n) ? n : value.ToString();
}
