/*
 * Selects the branch ItemScript.Interact runs; None, Shop and Bin have no branch of their own
 * there.
 */
namespace Larkspan;

public enum ItemType
{
    Door = 0,
    Key = 1,
    Note = 2,
    Cabinet = 3,
    None = 4,
    Drawer = 5,
    Box = 6,
    MedKit = 7,
    Bed = 8,
    ItemToMaintain = 9,
    NPC = 10,
    Shop = 11,
    MoneyBag = 12,
    Seller = 13,
    Bin = 14,
    Equipment = 15,
    OldPaper = 16,
    Flower = 17,
}
