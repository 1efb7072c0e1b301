namespace Larkspan.Platform.Navigation;

/// <summary>Something that moves on its own (the player) and that agents steer round as they do round each other.</summary>
public sealed class NavObstacle : Behaviour
{
    public float radius = 0.4f;

    protected override void OnEnable() => Engine.Module<NavigationModule>().AddObstacle(this);

    protected override void OnDisable() => Engine.FindModule<NavigationModule>()?.RemoveObstacle(this);
}
