namespace Larkspan;

/// <summary>Where a piece of equipment goes; the value names are reported to tasks.</summary>
public enum EquipmentType
{
    Decoration = 0,
    Poster = 1,
}
