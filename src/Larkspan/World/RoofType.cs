namespace Larkspan;

/// <summary>How a building is topped: a gable whose ridge runs along the street, one whose gable faces it, or flat with a parapet.</summary>
public enum RoofType
{
    Gable,
    GableFront,
    Flat,
}
