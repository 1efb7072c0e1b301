/*
 * Draws one equipment card and passes its click to the inventory manager, whose shared mode
 * decides whether the card sells a piece or takes one out. Refresh rereads the owned count from
 * the store, under the equipment's name, and then draws the look for that mode. WriteCount changes
 * the count in memory and in the store but neither redraws nor saves, so its caller does the
 * saving. Details must be assigned before a count is written or a look drawn directly.
 */
using System.Globalization;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>One entry of the list panel: in the shop it shows price and experience and buys; in the inventory it shows the owned count and takes a piece out.</summary>
public sealed class EquipmentScript : Behaviour
{
    public PhysicalEquipmentDetails? EquipmentDetail;
    public Sprite? ImageSpriteInventory;
    public Sprite? ImageSpriteCoin;
    public Text? Text_Money;
    public Text? Text_Experience;
    public Image? Image;
    public Text? Text_Name;
    public Image? Image_Money;
    public Image? Image_Experience;
    public int CurrentInStorage;

    private const string YouHave = "You have ";
    /// <summary>
    /// Starts at a value no real count has, so the first owned view builds its text.
    /// </summary>
    private int _shownCount = int.MinValue;
    private string _ownedText = "";

    protected override void OnEnable() => Refresh();

    public void Interact()
    {
        var inventory = InventoryManager.Instance!;
        if (inventory.inventoryMode == InventoryMode.PlayerInventoryIsOpen) inventory.Use(this);
        else inventory.Buy(this);
    }

    public void AssignDetails(PhysicalEquipmentDetails details)
    {
        EquipmentDetail = details;
        Refresh();
    }

    public void Activate()
    {
        if (EquipmentDetail == null) return;
        CurrentInStorage = this.Store().GetInt(EquipmentDetail.Name);
        // Only ever shows the card; with a count of zero the active state stays as it was, and
        // hiding is left to ShowOwned.
        if (CurrentInStorage > 0) SceneObject.SetActive(true);
    }

    public void DecreaseItFromInventory()
    {
        WriteCount(CurrentInStorage - 1);
        this.Store().Save();
    }

    /// <summary>The owned count and its key, written but not saved (the caller's action commits it).</summary>
    internal void WriteCount(int count)
    {
        var store = this.Store();
        // A rollback runs Refresh, which brings CurrentInStorage and the card back in line with
        // the store.
        store.OnRollback(_refresh ??= Refresh);
        CurrentInStorage = count;
        store.SetInt(EquipmentDetail!.Name, count);
    }

    /// <summary>
    /// Kept so that repeated writes hand over the same delegate instead of allocating a new one.
    /// </summary>
    private Action? _refresh;

    internal void Refresh()
    {
        if (EquipmentDetail == null) return;
        Activate();
        if (InventoryManager.Instance != null && InventoryManager.Instance.inventoryMode == InventoryMode.PlayerInventoryIsOpen)
            ShowOwned();
        else ShowForSale();
    }

    /// <summary>The inventory look: hidden when none is owned, else the count.</summary>
    internal void ShowOwned()
    {
        var d = EquipmentDetail!;
        if (CurrentInStorage <= 0) SceneObject.SetActive(false);
        else
        {
            SceneObject.SetActive(true);
            if (_shownCount != CurrentInStorage)
            {
                _shownCount = CurrentInStorage;
                _ownedText = YouHave + CurrentInStorage.ToString(CultureInfo.InvariantCulture);
            }
            // Set even when the count is unchanged, because the shop look puts the price in this
            // same text.
            SetText(Text_Money, _ownedText);
            SetText(Text_Name, d.Name);
            SetText(Text_Experience, "");
            if (Image_Money != null) Image_Money.sprite = ImageSpriteInventory;
            Image_Experience?.SceneObject.SetActive(false);
        }
        if (Image != null) Image.sprite = d.ImageSprite;
    }

    private void ShowForSale()
    {
        var d = EquipmentDetail!;
        SetText(Text_Money, d.Price.ToString(CultureInfo.InvariantCulture));
        SetText(Text_Name, d.Name);
        if (Image_Money != null) Image_Money.sprite = ImageSpriteCoin;
        SetText(Text_Experience, d.RequiredExperience.ToString(CultureInfo.InvariantCulture));
        Image_Experience?.SceneObject.SetActive(true);
        // Brings back a card that the inventory look hid for a count of zero.
        SceneObject.SetActive(true);
        if (Image != null) Image.sprite = d.ImageSprite;
    }

    private static void SetText(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }
}
