using Larkspan.Platform.UI.Touch;

namespace Larkspan;

/// <summary>
/// In touch mode, a scene with a player to steer asks for the on-screen controls while it runs and hides the
/// keyboard hints, which name keys a touch player does not have. Menus have none, so no control covers them.
/// </summary>
public sealed class TouchLayout : Behaviour
{
    public SceneObject[] keyboardHints = Array.Empty<SceneObject>();

    private TouchControls? _controls;

    protected override void OnEnable()
    {
        if (!Input.TouchMode) return;
        _controls = TouchControls.Install(Engine);
        _controls.AddUser();
        SetHints(false);
    }

    protected override void OnDisable()
    {
        if (_controls == null) return;
        _controls.RemoveUser();
        _controls = null;
        SetHints(true);
    }

    private void SetHints(bool shown)
    {
        foreach (var hint in keyboardHints)
            if (hint != null && !hint.IsDestroyed) hint.SetActive(shown);
    }
}
