using Larkspan.Platform;

namespace Larkspan;

/// <summary>
/// The shop and inventory list and the placement of owned equipment. The town sells nothing yet,
/// so the lists stay empty and there is never a placement to cancel.
/// </summary>
public sealed class InventoryManager : Behaviour
{
    public static InventoryManager Instance = null!;

    public SceneObject? EquipmentUIPrefab;
    public SceneObject? Container_Decoration;
    public SceneObject? Container_Poster;
    public int layermask = -1;
    public SceneObject? CreatedObject;
    public SceneObject? Panel_LocatingInfo;
    public SceneObject? shop;
    public SceneObject? buildParticle;
    public List<SceneObject> CurrentEquipmentList = new();
    public float HologramOffset = 10f;

    protected override void Awake()
    {
        Instance = this;
        CurrentEquipmentList = new List<SceneObject>();
    }

    protected override void Start() => LoadAllObjects();

    public void LoadAllObjects() { }

    public void LoadMyInventory() { }

    public void CancelLocating()
    {
        if (CreatedObject == null) return;
        Destroy(CreatedObject);
        CreatedObject = null;
        Panel_LocatingInfo?.SetActive(false);
        AdvancedGameManager.Instance.CurrentMode = Mode.Free;
    }
}
