namespace Larkspan;

/// <summary>What the list panel is at the moment: the seller's shop or the player's own inventory.</summary>
public enum InventoryMode
{
    SellerShopIsOpen = 0,
    PlayerInventoryIsOpen = 1,
}
