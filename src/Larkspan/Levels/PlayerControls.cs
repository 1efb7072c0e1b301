using Larkspan;

/// <summary>On the object a cut scene hides and shows as the player's controls: showing it hands movement and the view back.</summary>
public sealed class PlayerControls : Behaviour
{
    protected override void OnEnable() => Set(true);
    protected override void OnDisable() => Set(false);

    internal static void Set(bool on)
    {
        var hero = HeroPlayerScript.Instance;
        if (hero == null) return;
        if (on) hero.ActivatePlayerInputs();
        else hero.DeactivatePlayer();
        var rig = CameraScript.Instance;
        if (rig != null) rig.Enabled = on;
    }
}
