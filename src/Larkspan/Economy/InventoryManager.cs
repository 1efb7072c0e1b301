using System.Globalization;
using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The equipment catalogue and the list panel that is both the seller's shop and the player's inventory;
/// the placement of a piece taken out (a hologram that follows the crosshair); and the store record of
/// every built piece, under the equipment's name, its slot number and a suffix.
/// </summary>
/// <remarks>
/// One player action is one commit: a purchase's money and owned count, a build's slot keys, owned count and the
/// task steps it makes, a take-back's owned count and deleted slot each run inside one world-state action.
/// </remarks>
public sealed class InventoryManager : Behaviour
{
    public const float PlacementRange = 6f;
    public const float WheelDegrees = 100f;
    public const string BoughtText = "Added to Inventory!";
    public const string NoExperienceText = "Insufficent Experience!";
    public const string NoMoneyText = "Insufficent Money!";

    public List<PhysicalEquipmentDetails> Equipments = new();
    public List<EquipmentScript> Inventories = new();
    public SceneObject? EquipmentUIPrefab;
    public SceneObject? Container_Decoration;
    public SceneObject? Container_Poster;
    public static InventoryManager? Instance => Singleton<InventoryManager>.Current;
    public int layermask = -1;
    public SceneObject? CreatedObject;
    public SceneObject? Panel_LocatingInfo;

    /// <summary>The verdict in words and as a shape, beside the written green and red: on the bar and by the crosshair.</summary>
    public Text? Text_PlaceVerdict;
    public Image? Image_PlaceVerdict;
    public Image? Image_PlaceMarker;

    public const string CantPlacePrefix = "Can't place here: ";
    public const string NoFloorText = "point at the shop floor";
    public const string NoWallText = "point at a wall of the shop";
    public const string CanPlaceText = "Can build here: click to build";
    private string? _shownVerdict = "";
    private readonly Dictionary<string, string> _verdictTexts = new();
    private EquipmentScript? currentEquipment;
    public SceneObject? shop;
    public SceneObject? buildParticle;
    public List<SceneObject> CurrentEquipmentList = new();
    public InventoryMode inventoryMode = InventoryMode.SellerShopIsOpen;
    private ObjectPlacing? currentPlacingScript;
    public float HologramOffset = 10f;

    /// <summary>An equipment catalogue under content/ whose pieces follow the scene's own <see cref="Equipments"/>.</summary>
    public string EquipmentCatalog = "";

    /// <summary>The panel's title and empty-list line, which say whether it is the shop or the inventory.</summary>
    public Text? Text_Title;
    public Text? Text_Empty;
    public PanelInventoryTabsSelector? Tabs;

    /// <summary>Gap between the entry cards of a tab, in canvas units.</summary>
    public Vector2 EntrySpacing = new(16f, 16f);

    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private bool _builtLoaded;

    protected override void Awake()
    {
        Singleton<InventoryManager>.Replace(this);
        CurrentEquipmentList = new List<SceneObject>();
        if (!string.IsNullOrEmpty(EquipmentCatalog))
        {
            var records = Larkspan.EquipmentCatalog.Load(ContentRoot.Of(Engine), EquipmentCatalog);
            foreach (var r in records) Equipments.Add(Larkspan.EquipmentCatalog.BuildTemplate(r));
        }
        var names = new List<string>(Equipments.Count);
        foreach (var e in Equipments) names.Add(e.Name);
        var clash = Larkspan.EquipmentCatalog.FindKeyClash(names);
        if (clash != null) throw new SceneDataException(string.IsNullOrEmpty(EquipmentCatalog) ? "scene data" : EquipmentCatalog, $"equipment catalogue: {clash}", SceneObject.Path);
    }

    protected override void OnDestroy() => Singleton<InventoryManager>.Release(this);

    protected override void Start()
    {
        LoadAllObjects();
        LoadBuiltObjects();
    }

    protected override void Update() => PlacementLoop();

    // ---- the list panel ----

    public void LoadAllObjects()
    {
        inventoryMode = InventoryMode.SellerShopIsOpen;
        Inventories.Clear();
        DestroyChildren(Container_Decoration);
        DestroyChildren(Container_Poster);
        if (EquipmentUIPrefab == null) return;
        foreach (var template in Equipments)
        {
            var parent = template.equipmentType switch
            {
                EquipmentType.Decoration => Container_Decoration,
                EquipmentType.Poster => Container_Poster,
                _ => null,
            };
            if (parent == null) continue;
            var copy = Instantiate(EquipmentUIPrefab, parent.Transform);
            // A name of its own, so scripts and tests can click one card.
            copy.Name = "Entry_" + template.Name.Replace(' ', '_');
            var entry = copy.GetComponent<EquipmentScript>()!;
            entry.EquipmentDetail = template;
            entry.Refresh();
            Inventories.Add(entry);
        }
        SetTitle("SHOP", "");
        Arrange();
    }

    public void LoadMyInventory()
    {
        inventoryMode = InventoryMode.PlayerInventoryIsOpen;
        var store = this.Store();
        var owned = 0;
        foreach (var entry in Inventories)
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
        if (Text_Title != null && Text_Title.text != title) Text_Title.text = title;
        if (Text_Empty != null)
        {
            Text_Empty.text = empty;
            Text_Empty.SceneObject.SetActive(empty.Length > 0);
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
            Destroy(child);
        }
    }

    /// <summary>Lays the shown cards of each tab out in rows, left to right.</summary>
    private void Arrange()
    {
        ArrangeIn(Container_Decoration);
        ArrangeIn(Container_Poster);
    }

    private void ArrangeIn(SceneObject? container)
    {
        var area = container?.GetComponent<RectTransform>();
        if (area == null) return;
        var width = area.rect.Width;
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
                y += size.Y + EntrySpacing.Y;
            }
            rect.anchorMin = new Vector2(0, 1);
            rect.anchorMax = new Vector2(0, 1);
            rect.pivot = new Vector2(0, 1);
            rect.anchoredPosition = new Vector2(x, -y);
            x += size.X + EntrySpacing.X;
        }
    }

    public void Buy(EquipmentScript equipment)
    {
        var canvas = GameCanvas.Instance!;
        canvas.Hide_Warning();
        var d = equipment.EquipmentDetail!;
        var gm = AdvancedGameManager.Instance!;
        if (gm.playerValues.Experience < d.RequiredExperience)
        {
            canvas.ShowWarningPanel(NoExperienceText, false);
            return;
        }
        if (gm.playerValues.Money >= d.Price)
        {
            using var action = WorldState.BeginAction(this);
            action.OnRollback(canvas.Hide_Warning_Not);
            equipment.WriteCount(equipment.CurrentInStorage + 1);
            gm.Spend(d.Price);
            canvas.ShowWarningPanel(BoughtText, true);
            GameEvents.Emit(this, "purchase", ("name", d.Name), ("price", d.Price), ("owned", equipment.CurrentInStorage));
            action.Complete();
        }
        else canvas.ShowWarningPanel(NoMoneyText, false);
    }

    public void Use(EquipmentScript equipment)
    {
        if (equipment.CurrentInStorage <= 0) return;
        // A piece already in hand goes back first: only one hologram at a time.
        if (CreatedObject != null) Destroy(CreatedObject);
        FPSHandRotator.Instance!.Switch_Hand(Hand_Type.Build);
        var template = equipment.EquipmentDetail!.SceneObject;
        CreatedObject = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
        CreatedObject.Layer = GameLayers.Hologram;
        currentPlacingScript = CreatedObject.GetComponent<ObjectPlacing>();
        currentEquipment = equipment;
        // Nothing is shown until the ray finds a place.
        CreatedObject.SetActive(false);
        Panel_LocatingInfo?.SetActive(true);
        _shownVerdict = "";
        GameCanvas.Instance!.Hide_Panel_SellerShop();
        AdvancedGameManager.Instance!.CurrentMode = Mode.InInventoryLocating;
        GameEvents.Emit(this, "placing", ("name", equipment.EquipmentDetail.Name));
    }

    public void Recover(string name)
    {
        if (RecoverWithoutSave(name)) this.Store().Save();
    }

    /// <summary>The owned count up by one and the message; false when no entry has that name.</summary>
    internal bool RecoverWithoutSave(string name)
    {
        var entry = Entry(name);
        if (entry == null)
        {
            Log.Warning($"{SceneObject.Path}: no equipment named '{name}' to take back");
            return false;
        }
        entry.WriteCount(entry.CurrentInStorage + 1);
        GameCanvas.Instance!.ShowWarningPanel(BoughtText, true);
        return true;
    }

    public EquipmentScript? Entry(string name)
    {
        foreach (var e in Inventories)
            if (e.EquipmentDetail != null && string.Equals(e.EquipmentDetail.Name, name, StringComparison.Ordinal)) return e;
        return null;
    }

    // ---- placement ----

    private void PlacementLoop()
    {
        if (AdvancedGameManager.Instance!.CurrentMode != Mode.InInventoryLocating) return;
        var hologram = CreatedObject;
        var placing = currentPlacingScript;
        var camera = Camera.Main;
        if (hologram == null || placing == null || camera == null) return;
        var details = hologram.GetComponent<PhysicalEquipmentDetails>()!;
        var point = GameCanvas.Instance!.CrosshairScreenPoint();
        // Screen y grows downwards here: below the crosshair is a larger y.
        point.Y += HologramOffset;
        var ray = camera.ScreenPointToRay(point);
        var n = Engine.Module<PhysicsWorld>().RaycastAll(ray, _hits, PlacementRange, layermask, QueryTriggerInteraction.Collide);
        // Nearest first: the first hit that may carry the piece decides where it goes.
        for (var i = 0; i < n; i++)
        {
            var hit = _hits[i];
            var c = hit.collider.SceneObject;
            if (c.CompareTag("Shop") || c == placing.SceneObject) continue;
            if (details.equipmentType == EquipmentType.Poster) hologram.Transform.Position = hit.point;
            else hologram.Transform.Position = new Vector3(hit.point.X, c.Transform.Position.Y, hit.point.Z);
            if (!hologram.ActiveSelf) hologram.SetActive(true);
            var wheel = Input.GetAxis("Mouse ScrollWheel");
            if (wheel != 0f)
            {
                var axis = details.equipmentType == EquipmentType.Poster ? Vector3.UnitZ : Vector3.UnitY;
                hologram.Transform.Rotation *= Quaternion.CreateFromAxisAngle(axis, wheel * WheelDegrees * MathF.PI / 180f);
            }
            break;
        }
        if (n == 0 || (n == 1 && _hits[0].collider.SceneObject.CompareTag("Shop")))
            if (hologram.ActiveSelf) hologram.SetActive(false);

        var verdict = !hologram.ActiveSelf ? (details.equipmentType == EquipmentType.Poster ? NoWallText : NoFloorText)
            : placing.CanLocate ? null : placing.Refusal ?? ObjectPlacing.InTheWay;
        ShowVerdict(verdict);
        if (!Input.GetMouseButtonDown(0)) return;
        // Only a piece that is shown, and was judged where it is shown, is built; a refused click says why.
        if (verdict == null) Build(hologram, placing, details);
        else GameCanvas.Instance.ShowWarningPanel(CantPlacePrefix + verdict, false);
    }

    private void Build(SceneObject piece, ObjectPlacing placing, PhysicalEquipmentDetails details)
    {
        // The slot, the owned count and the task steps the build makes commit as one.
        using var action = WorldState.BeginAction(this);
        // Undone, the piece goes (its placing parts are gone already) and stays owned: it can be taken out again.
        action.OnRollback(() => UndoBuild(piece));
        AdvancedGameManager.Instance!.CurrentMode = Mode.Free;
        piece.Transform.SetParent(shop?.Transform, true);
        piece.Layer = 0;
        Effect(piece.Transform.Position);
        if (placing.Collider_HasTrigger_Placing != null) placing.Collider_HasTrigger_Placing.isTrigger = false;
        if (placing.Rigidbody_Placing != null) Destroy(placing.Rigidbody_Placing);
        Destroy(placing);
        Panel_LocatingInfo?.SetActive(false);
        var entry = currentEquipment!;
        WriteSlot(piece, entry);
        entry.WriteCount(entry.CurrentInStorage - 1);
        this.Store().Save();
        GameEvents.Emit(this, "build", ("name", details.Name), ("slot", details.equipmentIndex));
        TaskManager.Instance!.CheckTask(EnumNames<EquipmentType>.Of(details.equipmentType));
        TaskManager.Instance.CheckTask("Build");
        FPSHandRotator.Instance!.AnimateHand(InteractionType.None);
        StartCoroutine(FPSHandRotator.Instance.Switch_Hand_InTime(Hand_Type.Free, 1.5f));
        CurrentEquipmentList.Add(piece);
        CreatedObject = null;
        currentPlacingScript = null;
        action.Complete();
    }

    private void UndoBuild(SceneObject piece)
    {
        CurrentEquipmentList.Remove(piece);
        Destroy(piece);
        if (CreatedObject == piece) CreatedObject = null;
        currentPlacingScript = null;
        Panel_LocatingInfo?.SetActive(false);
        AdvancedGameManager.Instance!.CurrentMode = Mode.Free;
    }

    private void Effect(Vector3 at)
    {
        if (buildParticle == null) return;
        var fx = Instantiate(buildParticle, at, Quaternion.Identity);
        Destroy(fx, 3f);
    }

    private void ShowVerdict(string? refusal)
    {
        if (ReferenceEquals(refusal, _shownVerdict)) return;
        _shownVerdict = refusal;
        var ok = refusal == null;
        if (Text_PlaceVerdict != null)
        {
            if (refusal != null && !_verdictTexts.TryGetValue(refusal, out var t)) _verdictTexts[refusal] = t = CantPlacePrefix + refusal;
            else t = ok ? CanPlaceText : _verdictTexts[refusal!];
            Text_PlaceVerdict.text = t;
            Text_PlaceVerdict.color = ok ? VerdictGreen : VerdictRed;
        }
        var sprites = Engine.Module<SpriteLibrary>();
        var icon = sprites.Find(ok ? "Icon_Check" : "Icon_Cross");
        foreach (var image in new[] { Image_PlaceVerdict, Image_PlaceMarker })
        {
            if (image == null) continue;
            image.sprite = icon;
            image.color = ok ? VerdictGreen : VerdictRed;
        }
    }

    // Light enough to read on the bar's dark plate; the shape and the words carry the verdict without them.
    private static readonly Color VerdictGreen = new(0.45f, 0.95f, 0.5f, 1f);
    private static readonly Color VerdictRed = new(1f, 0.45f, 0.4f, 1f);

    public void CancelLocating()
    {
        AdvancedGameManager.Instance!.CurrentMode = Mode.Free;
        if (CreatedObject != null) Destroy(CreatedObject);
        Panel_LocatingInfo?.SetActive(false);
        CreatedObject = null;
        currentPlacingScript = null;
    }

    /// <summary>The piece being placed, for the HUD and tests.</summary>
    public ObjectPlacing? Placing => currentPlacingScript;

    // ---- built pieces in the store ----

    public static string CountKey(string name) => name + "_Count";

    public static string SlotKey(string name, int slot, string suffix) =>
        name + slot.ToString(CultureInfo.InvariantCulture) + suffix;

    private static readonly string[] Suffixes =
        { "_PosX", "_PosY", "_PosZ", "_RotX", "_RotY", "_RotZ", "_ScaleX", "_ScaleY", "_ScaleZ" };

    public void SavetoSystem(SceneObject newOne, EquipmentScript equipment)
    {
        WriteSlot(newOne, equipment);
        this.Store().Save();
    }

    private void WriteSlot(SceneObject piece, EquipmentScript equipment)
    {
        var store = this.Store();
        var name = equipment.EquipmentDetail!.Name;
        var count = store.GetInt(CountKey(name), -1);
        var used = SlotsInStore(name);
        // Past the count and every record there is, so a hand-edited count never makes two pieces share a slot.
        var next = (long)Math.Max(count, used.Count > 0 ? used[^1] : -1) + 1;
        int slot;
        if (next <= int.MaxValue)
        {
            slot = (int)next;
            store.SetInt(CountKey(name), slot);
        }
        else
        {
            // A count at the end of the integers stays as written; the first free slot is used.
            slot = 0;
            foreach (var u in used)
                if (u == slot) slot++;
        }
        var t = piece.Transform;
        var p = t.Position;
        var r = t.EulerAngles;
        var s = t.LocalScale;
        store.SetFloat(SlotKey(name, slot, "_PosX"), p.X);
        store.SetFloat(SlotKey(name, slot, "_PosY"), p.Y);
        store.SetFloat(SlotKey(name, slot, "_PosZ"), p.Z);
        store.SetFloat(SlotKey(name, slot, "_RotX"), r.X);
        store.SetFloat(SlotKey(name, slot, "_RotY"), r.Y);
        store.SetFloat(SlotKey(name, slot, "_RotZ"), r.Z);
        store.SetFloat(SlotKey(name, slot, "_ScaleX"), s.X);
        store.SetFloat(SlotKey(name, slot, "_ScaleY"), s.Y);
        store.SetFloat(SlotKey(name, slot, "_ScaleZ"), s.Z);
        var details = piece.GetComponent<PhysicalEquipmentDetails>();
        if (details != null) details.equipmentIndex = slot;
    }

    /// <summary>
    /// A slot holds a piece while its position keys exist, whatever their values (a piece may stand at a
    /// coordinate of exactly 0).
    /// </summary>
    public bool IsLive(string name, int slot)
    {
        var store = this.Store();
        return store.HasKey(SlotKey(name, slot, "_PosX")) && store.HasKey(SlotKey(name, slot, "_PosY")) && store.HasKey(SlotKey(name, slot, "_PosZ"));
    }

    /// <summary>The slot numbers that have a position record for this piece name, in order.</summary>
    private List<int> SlotsInStore(string name)
    {
        var slots = new List<int>();
        foreach (var e in this.Store().Entries())
        {
            var k = e.Key;
            if (k.Length <= name.Length + 5 || !k.StartsWith(name, StringComparison.Ordinal) || !k.EndsWith("_PosX", StringComparison.Ordinal)) continue;
            var digits = k.AsSpan(name.Length, k.Length - name.Length - 5);
            // Canonical numbers only ("07" is not slot 7), as SlotKey writes them.
            if (digits.IndexOfAnyExceptInRange('0', '9') >= 0 || digits.Length > 1 && digits[0] == '0') continue;
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var slot)) slots.Add(slot);
        }
        slots.Sort();
        return slots;
    }

    /// <summary>Deletes the stored record of the piece taken back: its own slot only, found by its slot number.</summary>
    public void RemovefromSystem(Transform oldOne, string name)
    {
        var entry = Entry(name);
        var details = oldOne.SceneObject.GetComponent<PhysicalEquipmentDetails>();
        if (entry == null || details == null) return;
        var key = entry.EquipmentDetail!.Name;
        var store = this.Store();
        var slot = details.equipmentIndex;
        if (slot < 0 || slot > store.GetInt(CountKey(key), -1) || !IsLive(key, slot)) return;
        foreach (var suffix in Suffixes) store.DeleteKey(SlotKey(key, slot, suffix));
        store.Save();
    }

    public void LoadBuiltObjects()
    {
        // The scene may also wire this; the pieces are made once per run.
        if (_builtLoaded) return;
        _builtLoaded = true;
        var store = this.Store();
        var ownPos = Transform.Position;
        var ownRot = Transform.EulerAngles;
        var ownScale = Transform.LocalScale;
        foreach (var entry in Inventories)
        {
            var d = entry.EquipmentDetail!;
            var name = d.Name;
            // The slots the store holds, never 0 to the saved count: a count edited to two billion is only a number.
            foreach (var slot in SlotsInStore(name))
            {
                if (!IsLive(name, slot)) continue;
                var pos = new Vector3(
                    store.GetFloat(SlotKey(name, slot, "_PosX"), ownPos.X),
                    store.GetFloat(SlotKey(name, slot, "_PosY"), ownPos.Y),
                    store.GetFloat(SlotKey(name, slot, "_PosZ"), ownPos.Z));
                var rot = new Vector3(
                    store.GetFloat(SlotKey(name, slot, "_RotX"), ownRot.X),
                    store.GetFloat(SlotKey(name, slot, "_RotY"), ownRot.Y),
                    store.GetFloat(SlotKey(name, slot, "_RotZ"), ownRot.Z));
                var scale = new Vector3(
                    store.GetFloat(SlotKey(name, slot, "_ScaleX"), ownScale.X),
                    store.GetFloat(SlotKey(name, slot, "_ScaleY"), ownScale.Y),
                    store.GetFloat(SlotKey(name, slot, "_ScaleZ"), ownScale.Z));
                var piece = Instantiate(d.SceneObject, shop?.Transform);
                piece.Transform.SetPositionAndRotation(pos, Platform.Core.Transform.FromEuler(rot));
                piece.Layer = 0;
                var placing = piece.GetComponent<ObjectPlacing>();
                if (placing != null)
                {
                    if (placing.Collider_HasTrigger_Placing != null) placing.Collider_HasTrigger_Placing.isTrigger = false;
                    if (placing.Rigidbody_Placing != null) Destroy(placing.Rigidbody_Placing);
                    Destroy(placing);
                }
                piece.Transform.LocalScale = scale;
                var details = piece.GetComponent<PhysicalEquipmentDetails>()!;
                details.equipmentIndex = slot;
                details.LoadProfile();
                CurrentEquipmentList.Add(piece);
            }
        }
    }
}
