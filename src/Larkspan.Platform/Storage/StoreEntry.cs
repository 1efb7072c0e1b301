namespace Larkspan.Platform.Storage;

/// <summary>One key and its value, as listed by <see cref="KeyValueStore.Entries"/>. Only the field matching
/// <see cref="Kind"/> is meaningful.</summary>
public readonly record struct StoreEntry(string Key, StoreValueKind Kind, int IntValue, float FloatValue, string StringValue)
{
    public object Value => Kind switch
    {
        StoreValueKind.Int => IntValue,
        StoreValueKind.Float => FloatValue,
        _ => StringValue,
    };
}
