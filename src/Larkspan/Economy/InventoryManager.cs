using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The equipment catalogue and the list panel that is both the seller's shop and the player's inventory;
/// the placement of a piece taken out (a hologram that follows the crosshair); and the store record of
/// every built piece, under the equipment's name, its slot number and a suffix. The panel's cards are drawn by
/// <see cref="ShopPanel"/>; the records and the settling of a hologram into a piece are <see cref="BuiltPieces"/>.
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
    // Made in Awake, so a copied manager gets helpers of its own.
    private BuiltPieces _built = null!;
    private ShopPanel _panel = null!;

    protected override void Awake()
    {
        Singleton<InventoryManager>.Replace(this);
        _panel = new ShopPanel(this);
        _built = new BuiltPieces();
        // The world state counts built pieces through the helper, never through this manager.
        CurrentEquipmentList = _built.Pieces;
        Engine.SetService(_built);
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

    protected override void OnDestroy()
    {
        Singleton<InventoryManager>.Release(this);
        Engine.RemoveService(_built);
    }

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
        _panel.Fill();
    }

    public void LoadMyInventory()
    {
        inventoryMode = InventoryMode.PlayerInventoryIsOpen;
        _panel.ShowOwned();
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
        if (verdict == null) Build(hologram, details);
        else GameCanvas.Instance.ShowWarningPanel(CantPlacePrefix + verdict, false);
    }

    private void Build(SceneObject piece, PhysicalEquipmentDetails details)
    {
        // The slot, the owned count and the task steps the build makes commit as one.
        using var action = WorldState.BeginAction(this);
        // Undone, the piece goes (its placing parts are gone already) and stays owned: it can be taken out again.
        action.OnRollback(() => UndoBuild(piece));
        AdvancedGameManager.Instance!.CurrentMode = Mode.Free;
        piece.Transform.SetParent(shop?.Transform, true);
        BuiltPieces.Settle(piece);
        Effect(piece.Transform.Position);
        Panel_LocatingInfo?.SetActive(false);
        var entry = currentEquipment!;
        BuiltPieces.WriteSlot(this.Store(), entry.EquipmentDetail!.Name, piece);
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

    public static string CountKey(string name) => BuiltPieces.CountKey(name);

    public static string SlotKey(string name, int slot, string suffix) => BuiltPieces.SlotKey(name, slot, suffix);

    public void SavetoSystem(SceneObject newOne, EquipmentScript equipment)
    {
        BuiltPieces.WriteSlot(this.Store(), equipment.EquipmentDetail!.Name, newOne);
        this.Store().Save();
    }

    /// <summary>
    /// A slot holds a piece while its position keys exist, whatever their values (a piece may stand at a
    /// coordinate of exactly 0).
    /// </summary>
    public bool IsLive(string name, int slot) => BuiltPieces.IsLive(this.Store(), name, slot);

    /// <summary>Deletes the stored record of the piece taken back: its own slot only, found by its slot number.</summary>
    public void RemovefromSystem(Transform oldOne, string name)
    {
        var entry = Entry(name);
        var details = oldOne.SceneObject.GetComponent<PhysicalEquipmentDetails>();
        if (entry == null || details == null) return;
        var store = this.Store();
        if (BuiltPieces.DeleteSlot(store, entry.EquipmentDetail!.Name, details.equipmentIndex)) store.Save();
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
            foreach (var slot in BuiltPieces.SlotsInStore(store, name))
            {
                if (!BuiltPieces.IsLive(store, name, slot)) continue;
                var (pos, rot, scale) = BuiltPieces.ReadSlot(store, name, slot, ownPos, ownRot, ownScale);
                var piece = Instantiate(d.SceneObject, shop?.Transform);
                piece.Transform.SetPositionAndRotation(pos, Platform.Core.Transform.FromEuler(rot));
                BuiltPieces.Settle(piece);
                piece.Transform.LocalScale = scale;
                var details = piece.GetComponent<PhysicalEquipmentDetails>()!;
                details.equipmentIndex = slot;
                details.LoadProfile();
                CurrentEquipmentList.Add(piece);
            }
        }
    }
}
