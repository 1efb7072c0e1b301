using Larkspan;

/// <summary>Where a level puts the player when it starts: its position and the way it faces.</summary>
public sealed class PlayerSpawn : Behaviour
{
    /// <summary>Cleaning jobs that win the level (0: the level is won some other way).</summary>
    public int toClean;

    protected override void Start()
    {
        var hero = HeroPlayerScript.Instance;
        if (hero == null) return;
        hero.toClean = toClean;
        hero.Transform.Position = Transform.Position;
        var yaw = Transform.EulerAngles.Y;
        CameraScript.Instance?.SetView(yaw, 0f);
        FirstPersonController.Instance?.RotationUpdate();
    }
}
