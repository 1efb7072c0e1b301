using System.Numerics;
using Larkspan.Platform;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.UI;

namespace Larkspan.App;

/// <summary>Script commands that move the player's view or click the HUD.</summary>
public sealed class GameScriptActions : IScriptActions
{
    private readonly Engine _engine;

    public GameScriptActions(Engine engine) => _engine = engine;

    public void Look(float yaw, float pitch)
    {
        var rig = Rig();
        rig.SetView(yaw, pitch);
        // The body turns with the view at once, so a walk that follows goes the new way.
        FirstPersonController.Instance?.RotationUpdate();
    }

    public void Face(SceneObject target)
    {
        var rig = Rig();
        var from = rig.Transform.Position;
        var d = Centre(target) - from;
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var pitch = -MathF.Atan2(d.Y, flat) * 180f / MathF.PI;
        Look(yaw, pitch);
    }

    public void Goto(SceneObject target, float distance)
    {
        var hero = HeroPlayerScript.Instance ?? throw new InvalidOperationException("there is no player in this scene");
        var centre = Centre(target);
        var player = hero.Transform.Position;
        var away = new Vector3(player.X - centre.X, 0, player.Z - centre.Z);
        if (away.LengthSquared() < 1e-6f) away = -target.Transform.Forward with { Y = 0 };
        if (away.LengthSquared() < 1e-6f) away = -Vector3.UnitZ;
        away = Vector3.Normalize(away);
        var spot = centre + away * distance;
        var ground = GroundBelow(spot with { Y = centre.Y + 0.5f }, hero);
        hero.Transform.Position = spot with { Y = ground };
        Face(target);
    }

    public string? Press(SceneObject target) =>
        _engine.Module<UiSystem>().Press(target, out var failure) ? null : failure;

    private CameraScript Rig() =>
        CameraScript.Instance is { IsDestroyed: false } rig && rig.IsAttached
            ? rig
            : throw new InvalidOperationException("there is no camera rig in this scene");

    private float GroundBelow(Vector3 from, HeroPlayerScript hero)
    {
        var mask = FirstPersonController.Instance?.GroundLayers ?? -1;
        var world = _engine.Module<PhysicsWorld>();
        return world.Raycast(new Ray(from, -Vector3.UnitY), out var hit, 50f, mask & ~(1 << GameLayers.Player), QueryTriggerInteraction.Ignore)
            ? hit.point.Y
            : hero.Transform.Position.Y;
    }

    /// <summary>The middle of what shows of the object: its renderers' or colliders' bounds, else its position.</summary>
    public static Vector3 Centre(SceneObject target)
    {
        var colliders = target.GetComponentsInChildren<Collider>();
        if (colliders.Length > 0)
        {
            var (min, max) = colliders[0].Bounds;
            for (var i = 1; i < colliders.Length; i++)
            {
                var b = colliders[i].Bounds;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            return (min + max) * 0.5f;
        }
        return target.Transform.Position;
    }
}
