using System.Numerics;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The list panel that is both the seller's shop and the player's inventory: one card per catalogue entry in
/// its tab, laid out in rows, under a title that says which of the two it is. Buying and taking out stay with
/// the <see cref="InventoryManager"/>, whose scene-wired fields this reads.
/// </summary>
internal sealed class ShopPanel
{
    private readonly InventoryManager _owner;

    public ShopPanel(InventoryManager owner) => _owner = owner;

    /// <summary>A fresh card for every catalogue entry, in the owner's <c>Inventories</c>.</summary>
    public void Fill()
    {
        var o = _owner;
        o.Inventories.Clear();
        DestroyChildren(o.Container_Decoration);
        DestroyChildren(o.Container_Poster);
        if (o.EquipmentUIPrefab == null) return;
        foreach (var template in o.Equipments)
        {
            var parent = template.equipmentType switch
            {
                EquipmentType.Decoration => o.Container_Decoration,
                EquipmentType.Poster => o.Container_Poster,
                _ => null,
            };
            if (parent == null) continue;
            var copy = o.Instantiate(o.EquipmentUIPrefab, parent.Transform);
            // A name of its own, so scripts and tests can click one card.
            copy.Name = "Entry_" + template.Name.Replace(' ', '_');
            var entry = copy.GetComponent<EquipmentScript>()!;
            entry.EquipmentDetail = template;
            entry.Refresh();
            o.Inventories.Add(entry);
        }
        SetTitle("SHOP", "");
        Arrange();
    }

    /// <summary>The cards show the owned counts read from the store; an empty inventory says where to buy.</summary>
    public void ShowOwned()
    {
        var store = _owner.Store();
        var owned = 0;
        foreach (var entry in _owner.Inventories)
        {
            entry.CurrentInStorage = store.GetInt(entry.EquipmentDetail!.Name);
            entry.ShowOwned();
            if (entry.CurrentInStorage > 0) owned++;
        }
        SetTitle("INVENTORY", owned == 0 ? "Nothing here yet. The shop on the high street sells decorations." : "");
        Arrange();
    }

    private void SetTitle(string title, string empty)
    {
        if (_owner.Text_Title is { } heading && heading.text != title) heading.text = title;
        if (_owner.Text_Empty is { } line)
        {
            line.text = empty;
            line.SceneObject.SetActive(empty.Length > 0);
        }
    }

    private void DestroyChildren(SceneObject? parent)
    {
        if (parent == null) return;
        var t = parent.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            // Gone at the end of the frame; hidden now, so the new list is all that shows.
            child.SetActive(false);
            child.Transform.SetParent(null, true);
            _owner.Destroy(child);
        }
    }

    /// <summary>Lays the shown cards of each tab out in rows, left to right.</summary>
    private void Arrange()
    {
        ArrangeIn(_owner.Container_Decoration);
        ArrangeIn(_owner.Container_Poster);
    }

    private void ArrangeIn(SceneObject? container)
    {
        var area = container?.GetComponent<RectTransform>();
        if (area == null) return;
        var width = area.rect.Width;
        var spacing = _owner.EntrySpacing;
        var x = 0f;
        var y = 0f;
        var t = container!.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var card = t.GetChild(i).SceneObject;
            if (!card.ActiveSelf || card.IsDestroyed) continue;
            var rect = card.GetComponent<RectTransform>();
            if (rect == null) continue;
            var size = rect.sizeDelta;
            if (x > 0f && x + size.X > width)
            {
                x = 0f;
                y += size.Y + spacing.Y;
            }
            rect.anchorMin = new Vector2(0, 1);
            rect.anchorMax = new Vector2(0, 1);
            rect.pivot = new Vector2(0, 1);
            rect.anchoredPosition = new Vector2(x, -y);
            x += size.X + spacing.X;
        }
    }
}
