using System.Numerics;
using Larkspan;

/// <summary>
/// A box of the level the player walks into: raises <see cref="onEntered"/> once, when <see cref="requires"/>
/// (if set) has reached its total; until then it shows <see cref="notYet"/> as a warning.
/// </summary>
public sealed class PlayerZone : Behaviour
{
    public Vector3 size = new(3f, 3f, 3f);
    public GoalCounter? requires;
    public string notYet = "";
    public WiredEvent onEntered = new();

    private bool _inside;
    private bool _done;

    public bool Done => _done;

    protected override void Update()
    {
        if (_done) return;
        var hero = HeroPlayerScript.Instance;
        if (hero == null) return;
        var local = Transform.InverseTransformPoint(hero.Transform.Position + new Vector3(0, 0.9f, 0));
        var inside = MathF.Abs(local.X) <= size.X * 0.5f && MathF.Abs(local.Y) <= size.Y * 0.5f && MathF.Abs(local.Z) <= size.Z * 0.5f;
        if (inside == _inside) return;
        _inside = inside;
        if (!inside) return;
        if (requires != null && !requires.Reached)
        {
            if (notYet.Length > 0) GameCanvas.Instance!.ShowWarningPanel(notYet, false);
            return;
        }
        _done = true;
        onEntered.Invoke();
    }
}
