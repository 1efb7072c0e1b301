using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>
/// A piece's placement rules while it is a hologram: a decoration must stand inside the building zone
/// (colliders tagged "Shop") touching nothing else but the player; a poster must touch a wall and takes its
/// orientation. Tints the piece green or red; removed when the piece is built.
/// </summary>
public sealed class ObjectPlacing : Behaviour, ITriggerListener
{
    public const float UpdateInterval = 0.2f;
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public bool CanLocate;

    /// <summary>Why the piece may not stand where it is (for the words beside the red), or null while it may.</summary>
    public string? Refusal { get; private set; }

    public const string OutsideZone = "it must stand on the shop floor";
    public const string InTheWay = "something is in the way";
    public const string NeedsWall = "a poster goes on a wall";
    public List<SceneObject> list = new();
    private bool isTriggeringCorrect;
    private MeshRenderer[]? meshRenderers;
    private SpriteRenderer? spriteRenderer;
    public Collider? Collider_HasTrigger_Placing;
    public Rigidbody? Rigidbody_Placing;
    private float lastTimeRed;
    private float LastTime;

    private PhysicalEquipmentDetails? _details;
    private bool _tintKnown;
    private bool _tintGreen;

    private EquipmentType Kind => (_details ??= GetComponent<PhysicalEquipmentDetails>())?.equipmentType ?? EquipmentType.Decoration;

    protected override void Start()
    {
        meshRenderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        spriteRenderer = SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
    }

    protected override void Update()
    {
        var now = Time.Elapsed;
        if (!(now > LastTime + UpdateInterval)) return;
        LastTime = now;
        CanLocate = isTriggeringCorrect;
        if (Kind == EquipmentType.Poster)
        {
            if (list.Count > 0) Transform.EulerAngles = list[0].Transform.EulerAngles;
            if (spriteRenderer != null) spriteRenderer.Color = CanLocate ? Green : Red;
            Refusal = CanLocate ? null : NeedsWall;
            return;
        }
        if (list.Count > 0) CanLocate = false;
        Refusal = CanLocate ? null : !isTriggeringCorrect ? OutsideZone : InTheWay;
        Tint(CanLocate);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Kind == EquipmentType.Poster) return;
        if (other.SceneObject.CompareTag("Shop")) isTriggeringCorrect = true;
        else if (!other.SceneObject.CompareTag("Player")) list.Add(other.SceneObject);
    }

    public void OnTriggerStay(Collider other)
    {
        if (Kind != EquipmentType.Poster || !other.SceneObject.CompareTag("Wall")) return;
        isTriggeringCorrect = true;
        if (!list.Contains(other.SceneObject)) list.Add(other.SceneObject);
    }

    public void OnTriggerExit(Collider other)
    {
        if (Kind == EquipmentType.Poster)
        {
            if (!other.SceneObject.CompareTag("Wall")) return;
            isTriggeringCorrect = false;
            list.Remove(other.SceneObject);
            return;
        }
        if (other.SceneObject.CompareTag("Shop")) isTriggeringCorrect = false;
        else list.Remove(other.SceneObject);
    }

    public void MakeRed()
    {
        CanLocate = false;
        Refusal ??= InTheWay;
        var now = Time.Elapsed;
        if (!(now > lastTimeRed + 0.25f)) return;
        lastTimeRed = now;
        _tintKnown = false;
        Tint(false);
    }

    /// <summary>Hidden: nothing touched any more, and nothing may be built until it is shown and checked again.</summary>
    protected override void OnDisable()
    {
        list.Clear();
        isTriggeringCorrect = false;
        CanLocate = false;
        Refusal = null;
    }

    protected override void OnDestroy()
    {
        list.Clear();
        if (Kind == EquipmentType.Poster)
        {
            if (spriteRenderer != null) spriteRenderer.Color = Color.White;
        }
        if (meshRenderers == null) return;
        foreach (var r in meshRenderers)
            if (r.Material != null) r.Material.DisableKeyword(Material.EmissionKeyword);
    }

    /// <summary>The emission of every part, set only when the verdict changes (the materials are the piece's own).</summary>
    private void Tint(bool green)
    {
        if (meshRenderers == null || (_tintKnown && _tintGreen == green)) return;
        _tintKnown = true;
        _tintGreen = green;
        var c = green ? Green : Red;
        foreach (var r in meshRenderers)
        {
            var m = r.InstanceMaterial;
            m.EmissionColor = c;
            m.EnableKeyword(Material.EmissionKeyword);
        }
    }

    /// <summary>True while the verdict shown is green: the parts' glow, or a poster's own picture tint.</summary>
    public bool ShowsGreen => Kind == EquipmentType.Poster ? spriteRenderer != null && spriteRenderer.Color == Green : _tintKnown && _tintGreen;
}
