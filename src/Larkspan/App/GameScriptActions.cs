using System.Numerics;
using Larkspan.Platform.Physics;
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
        var eyeHeight = Rig().Transform.Position.Y - player.Y;
        var away = new Vector3(player.X - centre.X, 0, player.Z - centre.Z);
        if (away.LengthSquared() < 1e-6f) away = -target.Transform.Forward with { Y = 0 };
        if (away.LengthSquared() < 1e-6f) away = -Vector3.UnitZ;
        away = Vector3.Normalize(away);

        // Walk round the object from the side the player is on and take the first spot with room to stand
        // and a clear view of it, so that a bench or a wall between them does not hide it; floor spots
        // first, so the player does not end up standing on the furniture.
        var spots = new Vector3[16];
        var floor = float.PositiveInfinity;
        for (var i = 0; i < spots.Length; i++)
        {
            var turn = (i % 2 == 0 ? 1 : -1) * ((i + 1) / 2) * MathF.PI / 8f;
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
            var spot = centre + dir * distance;
            spot.Y = GroundBelow(spot with { Y = centre.Y + 0.5f }, hero);
            spots[i] = spot;
            floor = MathF.Min(floor, spot.Y);
        }
        // A flat thing (a door, a window, a poster) is best seen from in front of it.
        var facing = FlatNormal(target);
        Vector3? best = null;
        var bestScore = -1f;
        for (var pass = 0; pass < 2 && best == null; pass++)
            foreach (var spot in spots)
            {
                if (pass == 0 && spot.Y > floor + 0.25f) continue;
                if (!HasRoom(spot) || !Sees(spot + new Vector3(0, eyeHeight, 0), centre, target)) continue;
                var dir = new Vector3(spot.X - centre.X, 0, spot.Z - centre.Z);
                var score = facing is { } n && dir.LengthSquared() > 1e-8f ? MathF.Abs(Vector3.Dot(Vector3.Normalize(dir), n)) : 0f;
                if (score > bestScore + 0.05f)
                {
                    best = spot;
                    bestScore = score;
                }
            }
        best ??= spots[0];
        hero.Transform.Position = best!.Value;
        Face(target);
    }

    /// <summary>The horizontal axis along which the object is thin, if it is clearly thinner one way.</summary>
    private static Vector3? FlatNormal(SceneObject target)
    {
        if (!TryBounds(target, out var min, out var max)) return null;
        var ex = max.X - min.X;
        var ez = max.Z - min.Z;
        if (ex < 0.5f * ez) return Vector3.UnitX;
        if (ez < 0.5f * ex) return Vector3.UnitZ;
        return null;
    }

    private bool HasRoom(Vector3 feet)
    {
        var world = _engine.Module<PhysicsWorld>();
        var solid = ~((1 << GameLayers.Player) | (1 << GameLayers.Ground));
        return !world.CheckSphere(feet + new Vector3(0, 0.9f, 0), 0.35f, solid, QueryTriggerInteraction.Ignore);
    }

    private bool Sees(Vector3 eye, Vector3 centre, SceneObject target)
    {
        var world = _engine.Module<PhysicsWorld>();
        var d = centre - eye;
        var len = d.Length();
        if (len < 1e-4f) return true;
        // Triggers count, as they do for the crosshair ray; "Ignore Raycast" (a civilian's reach) does not.
        if (!world.Raycast(eye, d / len, out var hit, len + 0.5f, PhysicsWorld.DefaultRaycastLayers & ~(1 << GameLayers.Player))) return true;
        return hit.collider.Transform.IsChildOf(target.Transform) || hit.collider.SceneObject == target;
    }

    public string? Press(SceneObject target) =>
        _engine.Module<UiSystem>().Press(target, out var failure) ? null : failure;

    private CameraScript Rig() =>
        CameraScript.Instance is { } rig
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

    /// <summary>The middle of what the object occupies: its colliders' bounds, else its position.</summary>
    public static Vector3 Centre(SceneObject target) =>
        TryBounds(target, out var min, out var max) ? (min + max) * 0.5f : target.Transform.Position;

    /// <summary>The union of the object's colliders' world bounds.</summary>
    private static bool TryBounds(SceneObject target, out Vector3 min, out Vector3 max)
    {
        var colliders = target.GetComponentsInChildren<Collider>();
        min = max = Vector3.Zero;
        if (colliders.Length == 0) return false;
        (min, max) = colliders[0].Bounds;
        for (var i = 1; i < colliders.Length; i++)
        {
            var b = colliders[i].Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        return true;
    }
}
