namespace Larkspan.Platform.Scenes;

/// <summary>
/// The values scene data may give a numeric field (a number, or each part of a vector). A value outside is a load
/// error naming the file, object and field, where it would otherwise fail later, deep in whatever uses it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DataRangeAttribute(double min, double max = double.MaxValue) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
