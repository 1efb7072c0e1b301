using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>Makes an item glow while the crosshair is on it, until the item has been used.</summary>
public sealed class ItemOutline : Behaviour
{
    public Color OutlineColor = new(1f, 0.78f, 0.35f, 1f);
    public float OutlineWidth = 2f;

    /// <summary>How strongly the glow lifts the item's colours.</summary>
    public float Strength = 0.45f;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Color> _baseEmission = new();
    private ItemScript? _item;
    private bool _shown;

    public bool Highlighted => _shown;

    protected override void Awake() => Engine.Module<ItemOutlines>();

    protected override void Start() => _item = GetComponent<ItemScript>();

    /// <summary>On, started, and with an item to glow for (see <see cref="ItemOutlines"/>).</summary>
    internal bool Lightable => IsActiveAndEnabled && _item != null;

    internal bool Targets(ItemScript? item) => item != null && ReferenceEquals(item, _item);

    protected override void OnDisable()
    {
        if (_shown) Show(false);
    }

    internal void Show(bool on)
    {
        _shown = on;
        if (_renderers.Count == 0)
        {
            SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
            // Each glowing item needs its own material so that its neighbours in the batch stay unlit.
            foreach (var r in _renderers) _baseEmission.Add(r.InstanceMaterial.EmissionColor);
        }
        for (var i = 0; i < _renderers.Count; i++)
        {
            var m = _renderers[i].InstanceMaterial;
            if (on)
            {
                m.EmissionColor = _baseEmission[i] + OutlineColor * Strength;
                m.EnableKeyword(Material.EmissionKeyword);
            }
            else
            {
                m.EmissionColor = _baseEmission[i];
                if (_baseEmission[i] == Color.Black) m.DisableKeyword(Material.EmissionKeyword);
            }
        }
    }
}
