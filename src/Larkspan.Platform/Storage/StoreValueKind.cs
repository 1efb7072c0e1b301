namespace Larkspan.Platform.Storage;

/// <summary>The type a key holds. The numbers are what the file stores, so they never change.</summary>
public enum StoreValueKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
