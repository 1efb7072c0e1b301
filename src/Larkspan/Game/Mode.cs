namespace Larkspan;

/// <summary>Which panel or tool state owns the input.</summary>
public enum Mode
{
    Free = 0,
    InInventoryLocating = 1,
    InMechanicSelecting = 2,
    ReadingNote = 3,
    InSellerList = 4,
}
