using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>Drives the top-down minimap camera: follows the player at a fixed height, turns with the heading, zooms in steps.</summary>
public sealed class Minimap : Behaviour
{
    public const float ZoomStep = 5f;
    public const float ZoomMin = 30f;
    public const float ZoomMax = 70f;

    public Transform? player;

    // The mouse steers the view, so the zoom buttons get keys too: + (or =) closer, - farther.
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Equals) || Input.GetKeyDown(KeyCode.KeypadPlus)) Click_ZoomIn();
        if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus)) Click_ZoomOut();
    }

    protected override void LateUpdate()
    {
        // Scene data may leave the player out; the hero is the one to follow then.
        player ??= HeroPlayerScript.Instance?.Transform;
        if (player == null) return;
        var p = player.Position;
        Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
        Transform.Rotation = Transform.FromEuler(new Vector3(90f, player.EulerAngles.Y, 0f));
    }

    public void Click_ZoomIn()
    {
        var cam = GetComponent<Camera>();
        if (cam != null && cam.OrthographicSize > ZoomMin) cam.OrthographicSize -= ZoomStep;
    }

    public void Click_ZoomOut()
    {
        var cam = GetComponent<Camera>();
        if (cam != null && cam.OrthographicSize < ZoomMax) cam.OrthographicSize += ZoomStep;
    }
}
