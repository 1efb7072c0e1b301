namespace Larkspan;

/// <summary>Plays the object's default animation clip every time the object is shown, not only the first time.</summary>
public sealed class PlayOnShow : Behaviour
{
    private Larkspan.Platform.Animation.Animation? _animation;

    protected override void Awake() => _animation = GetComponent<Larkspan.Platform.Animation.Animation>();

    protected override void OnEnable() => _animation?.Play();
}
