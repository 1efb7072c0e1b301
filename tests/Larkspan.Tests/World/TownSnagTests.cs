using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Storage;
using Larkspan.Tests.Playthrough;

namespace Larkspan.Tests.World;

/// <summary>
/// Where new players got caught, walked as a player walks: keys held, the mouse turning, into corners at an angle.
/// Against a wall the player keeps the part of the move along it; only head-on or into a hollow may stop them.
/// </summary>
public class TownSnagTests
{
    private sealed class Contacts : Behaviour, IControllerColliderHitListener
    {
        public readonly List<Vector3> Walls = new();

        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            var n = new Vector3(hit.normal.X, 0, hit.normal.Z);
            if (MathF.Abs(hit.normal.Y) < 0.7f && n.LengthSquared() > 1e-6f) Walls.Add(Vector3.Normalize(n));
        }
    }

    /// <summary>What of this frame's wish survives the walls touched: along one wall, nothing into two that make a hollow.</summary>
    private static float Slide(Vector3 wish, List<Vector3> walls)
    {
        foreach (var n in walls)
            if (Vector3.Dot(wish, n) < 0f) wish -= n * Vector3.Dot(wish, n);
        foreach (var n in walls)
            if (Vector3.Dot(wish, n) < -1e-4f) return 0f;
        return wish.Length();
    }

    [Theory]
    // From the street into the park hedge's corner beside the shop, slanting in, the mouse turning towards the park.
    [InlineData("hedge corner from the street", -0.8f, -8.3f, 120f, "W", 0.002f, 2.5f)]
    [InlineData("hedge corner, strafing", -0.8f, -8.3f, 30f, "D", 0f, 2.5f)]
    [InlineData("hedge corner from the shop side", -0.8f, -10.5f, 45f, "W", -0.002f, 2.5f)]
    // Along the shop's side wall, W held, turning into the wall.
    [InlineData("shop side wall", -0.9f, -7.5f, 185f, "W", -0.003f, 2f)]
    // Into the gap between the shop and the library: round the shop's front corner, and strafing in.
    [InlineData("gap round the shop's corner", -11f, -6f, 190f, "W", -0.001f, 3f)]
    [InlineData("gap, strafing in", -13.1f, -6f, 90f, "D", 0.001f, 3f)]
    [InlineData("gap, forward and sideways", -11.5f, -6f, 130f, "WD", 0.003f, 3f)]
    public void The_player_slides_along_and_is_never_caught(string spot, float x, float z, float yaw, string keys, float mouse, float atLeast)
    {
        using var play = new TownPlay(KeyValueStore.InMemory());
        var hero = HeroPlayerScript.Instance!;
        var walker = hero.SceneObject.GetComponent<FirstPersonController>()!;
        var contacts = hero.SceneObject.AddComponent<Contacts>();
        hero.Transform.Position = new Vector3(x, 0.3f, z);
        CameraScript.Instance!.SetView(yaw, 0f);
        play.Host.Step();
        var (ix, iy) = (keys.Contains('D') ? 1 : 0, keys.Contains('W') ? 1 : 0);
        if (ix > 0) play.Keys.Hold(KeyCode.D);
        if (iy > 0) play.Keys.Hold(KeyCode.W);
        play.Keys.MouseX = mouse;
        var start = hero.Transform.Position;
        var caught = 0;
        for (var frame = 0; frame < 150; frame++)
        {
            contacts.Walls.Clear();
            var before = hero.Transform.Position;
            play.Host.Step();
            var after = hero.Transform.Position;
            var turn = hero.Transform.Rotation;
            var wish = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, turn) * ix + Vector3.Transform(Vector3.UnitZ, turn) * iy)
                * (walker._speed / 60f);
            var free = Slide(new Vector3(wish.X, 0, wish.Z), contacts.Walls);
            var moved = new Vector3(after.X - before.X, 0, after.Z - before.Z).Length();
            // A frame counts as caught when a fair share of the move was left along the walls and the player did not take it.
            caught = frame > 10 && free > 0.3f * wish.Length() && moved < 0.25f * free ? caught + 1 : 0;
            Assert.True(caught < 6, $"{spot}: caught at {after} facing {CameraScript.Instance.h:0}");
        }
        var gone = Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(hero.Transform.Position.X, 0, hero.Transform.Position.Z));
        Assert.True(gone >= atLeast, $"{spot}: only {gone:0.00} m from {start} to {hero.Transform.Position}");
    }
}
