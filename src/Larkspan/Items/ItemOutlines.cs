namespace Larkspan;

/// <summary>
/// Lights the outline of the item the crosshair is on and puts out the one it left: one look a frame, after the
/// late updates, instead of every outline in the town asking each frame whether it is the one.
/// </summary>
internal sealed class ItemOutlines : EngineModule
{
    private ItemScript? _for;
    private ItemOutline? _outline;
    private ItemOutline? _lit;

    public override void AfterLateUpdate()
    {
        var hero = HeroPlayerScript.Instance;
        var item = hero != null && hero.IsAttached ? hero.InteractableObject : null;
        if (!ReferenceEquals(item, _for))
        {
            _for = item;
            _outline = item is { IsDestroyed: false, IsAttached: true } ? item.GetComponent<ItemOutline>() : null;
        }
        var want = _outline is { IsDestroyed: false } o && o.Lightable && o.Targets(item) ? o : null;
        if (_lit != null && _lit != want && _lit.Highlighted) _lit.Show(false);
        if (want != null && !want.Highlighted) want.Show(true);
        _lit = want;
    }

    public override void SceneUnloaded(Scene scene)
    {
        if (_lit is { IsDestroyed: true }) _lit = null;
        if (_outline is { IsDestroyed: true }) _outline = null;
        if (_for is { IsDestroyed: true }) _for = null;
    }
}
