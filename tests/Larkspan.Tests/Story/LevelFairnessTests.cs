using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.Story;

/// <summary>
/// Every job of every story level can be seen and reached: a wall, window or door mark lies flat on what it is drawn
/// on, clear of frames, sills, bands and door edges, its hit box is the mark, and nothing stands in front of it; a
/// floor mark lies on the floor and a standing player looking at it from up to 1.5 m away reaches it.
/// </summary>
public class LevelFairnessTests
{
    private static SceneRun Level(int n)
    {
        var run = new SceneRun("MainMenu");
        GameManager.Instance!.SelectedLevel = n;
        run.Engine.Scenes.LoadScene("GamePlay");
        run.Host.Frames(3);
        CutScenePlayer.Current?.Skip();
        run.Host.Frames(3);
        return run;
    }

    private static List<ItemToMaintainScript> Jobs(SceneRun run, int n)
    {
        var root = run.Find($"Level_{n:00}");
        var jobs = new List<ItemToMaintainScript>();
        root.GetComponentsInChildren(jobs, includeInactive: true);
        // Jobs that come on later in the level (after a ride) are judged as they will stand then.
        foreach (var job in jobs)
            for (var t = job.Transform.Parent; t != null && t != root.Transform; t = t.Parent)
                if (!t.SceneObject.ActiveSelf) t.SceneObject.SetActive(true);
        run.Host.Frames(2);
        return jobs;
    }

    /// <summary>A rectangle in a house front's own plane (x along the front, y up), and how far out from the wall it stands.</summary>
    private readonly record struct Patch(float X0, float X1, float Y0, float Y1)
    {
        public bool Inside(Patch o) => X0 >= o.X0 - 0.005f && X1 <= o.X1 + 0.005f && Y0 >= o.Y0 - 0.005f && Y1 <= o.Y1 + 0.005f;
        public bool Touches(Patch o) => X0 < o.X1 && X1 > o.X0 && Y0 < o.Y1 && Y1 > o.Y0;
        public static Patch Around(float x, float y, float w, float h) => new(x - w / 2, x + w / 2, y - h / 2, y + h / 2);
    }

    /// <summary>What a front is made of: the raised panes and door leaf a mark may lie on, and what it must keep clear of.</summary>
    private static (List<(Patch Area, float Out)> Raised, List<Patch> Clear) Front(Building b)
    {
        var raised = new List<(Patch, float)>();
        var clear = new List<Patch>();
        var hw = b.width / 2;
        for (var f = 0; f < b.floors; f++)
        {
            var y = f * b.floorHeight + 1.65f;
            for (var c = 0; c < b.windowColumns; c++)
            {
                var x = (c - (b.windowColumns - 1) * 0.5f) * (b.width / b.windowColumns);
                if (b.hasDoor && f == 0 && MathF.Abs(x - b.doorOffset) < Building.DoorWidth * 0.5f + 0.75f) continue;
                raised.Add((Patch.Around(x, y, 0.9f, 1.3f), 0.05f));
                clear.Add(Patch.Around(x, y, 1.1f, 1.5f));
                clear.Add(Patch.Around(x, y - 0.72f, 1.25f, 0.08f));
            }
            if (f > 0) clear.Add(new Patch(-hw, hw, f * b.floorHeight - 0.22f, f * b.floorHeight));
        }
        if (b.hasDoor)
        {
            raised.Add((Patch.Around(b.doorOffset, 1.15f, 1.1f, 2.3f), 0.1f));
            clear.Add(new Patch(b.doorOffset - Building.DoorWidth / 2 - 0.16f, b.doorOffset + Building.DoorWidth / 2 + 0.16f, 0f, Building.DoorHeight + 0.16f));
        }
        clear.Add(new Patch(-hw, hw, -1f, 0.62f));
        clear.Add(new Patch(-hw - 1f, -hw + 0.12f, -1f, 99f));
        clear.Add(new Patch(hw - 0.12f, hw + 1f, -1f, 99f));
        return (raised, clear);
    }

    [Theory]
    [MemberData(nameof(StoryScript.Levels), MemberType = typeof(StoryScript))]
    public void Every_job_mark_lies_flat_where_it_is_drawn_and_its_hit_box_is_the_mark(int n)
    {
        using var run = Level(n);
        var houses = new List<Building>();
        run.Find($"Level_{n:00}").GetComponentsInChildren(houses, includeInactive: true);
        var physics = run.Engine.Module<PhysicsWorld>();
        var mask = HeroPlayerScript.Instance!.LayersToCheck;
        foreach (var job in Jobs(run, n))
        {
            var name = job.SceneObject.Path;
            var item = job.GetComponent<ItemScript>()!;
            var mark = item.sprite!;
            Assert.False(mark.Billboard, $"{name}: its mark turns to face the camera instead of lying on its surface");
            var t = mark.Transform;
            var normal = -t.Forward;
            var size = mark.Size * new Vector2(t.LossyScale.X, t.LossyScale.Y);

            // The hit box, seen from the mark: the same rectangle, its front face on the mark.
            var box = job.GetComponent<BoxCollider>()!;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = box.center + box.size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = t.InverseTransformPoint(box.Transform.TransformPoint(corner));
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            Assert.True(MathF.Abs(lo.X + size.X / 2) < 0.02f && MathF.Abs(hi.X - size.X / 2) < 0.02f, $"{name}: hit box {lo.X:0.00}..{hi.X:0.00} across, mark {size.X:0.00} wide");

            if (MathF.Abs(normal.Y) > 0.9f)
            {
                Assert.True(normal.Y > 0f, $"{name}: a floor mark faces down");
                Assert.True(physics.Raycast(t.Position + Vector3.UnitY, -Vector3.UnitY, out var floor, 3f, ~(1 << GameLayers.Interactable | 1 << GameLayers.Player), QueryTriggerInteraction.Ignore), $"{name}: no floor under it");
                var above = t.Position.Y - floor.point.Y;
                // A street's road is drawn 2 cm above the ground it stands on: a mark lower than that is hidden under it.
                Assert.True(above is > 0.025f and < 0.06f, $"{name}: lies {above:0.000} m above the floor");
                Assert.True(box.isTrigger, $"{name}: its raised hit box would trip the player");
                Reachable(run, job, floor.point, mask);
                continue;
            }

            Assert.True(MathF.Abs(lo.Y + size.Y / 2) < 0.02f && MathF.Abs(hi.Y - size.Y / 2) < 0.02f, $"{name}: hit box {lo.Y:0.00}..{hi.Y:0.00} high, mark {size.Y:0.00}");
            // The mark faces out along its -z, so the front of the box is its least z.
            Assert.True(MathF.Abs(MathF.Min(lo.Z, hi.Z)) < 0.015f, $"{name}: the hit box's face stands {MathF.Min(lo.Z, hi.Z):0.000} m off the mark");

            // The house front it is on, and what of that front it covers.
            Building? house = null;
            var local = Vector3.Zero;
            foreach (var b in houses)
            {
                var l = b.Transform.InverseTransformPoint(t.Position);
                var outward = Vector3.Dot(normal, -b.Transform.Forward);
                if (outward > 0.99f && MathF.Abs(l.X) < b.width / 2 && l.Z < -b.depth / 2 && l.Z > -b.depth / 2 - 0.3f) { house = b; local = l; }
            }
            Assert.True(house != null, $"{name}: not on a house front");
            var patch = Patch.Around(local.X, local.Y, size.X, size.Y);
            var (raised, clear) = Front(house!);
            var expected = 0f;
            var on = false;
            foreach (var (area, @out) in raised)
                if (patch.Inside(area)) { expected = @out; on = true; }
            if (!on)
                foreach (var c in clear)
                    Assert.False(patch.Touches(c), $"{name}: reaches over a frame, sill, band or door edge of {house!.SceneObject.Name} ({patch} by {c})");
            var stands = -house!.depth / 2 - local.Z - expected;
            Assert.True(stands is > 0.003f and < 0.025f, $"{name}: stands {stands:0.000} m off the surface it is drawn on");

            // Nothing in front of it: from a step back, the centre and the corners answer as the job.
            for (var i = 0; i < 5; i++)
            {
                var k = i == 0 ? Vector2.Zero : new Vector2((i & 1) == 0 ? -0.4f : 0.4f, (i & 2) == 0 ? -0.4f : 0.4f);
                var target = t.TransformPoint(new Vector3(k.X * size.X / t.LossyScale.X, k.Y * size.Y / t.LossyScale.Y, 0f));
                var from = target + normal * 1.8f;
                Assert.True(physics.Raycast(from, target - from, out var hit, 2f, mask) && hit.collider.SceneObject == job.SceneObject,
                    $"{name}: covered at {k} by {(hit.collider == null ? "nothing" : hit.collider.SceneObject.Path)}");
            }
        }
    }

    /// <summary>From 0.5, 1 and 1.5 m away in eight directions, standing and looking at the mark, the crosshair's ray meets it within reach.</summary>
    private static void Reachable(SceneRun run, ItemToMaintainScript job, Vector3 spot, int mask)
    {
        var physics = run.Engine.Module<PhysicsWorld>();
        var eye = HeroPlayerScript.Instance!.MainCamera!.Transform.LocalPosition.Y;
        var solid = ~(1 << GameLayers.Interactable | 1 << GameLayers.Player);
        foreach (var d in new[] { 0.5f, 1f, 1.5f })
            for (var a = 0; a < 8; a++)
            {
                var dir = new Vector3(MathF.Sin(a * MathF.PI / 4), 0, MathF.Cos(a * MathF.PI / 4));
                if (!physics.Raycast(spot + dir * d + Vector3.UnitY * 3f, -Vector3.UnitY, out var ground, 4f, solid, QueryTriggerInteraction.Ignore)) continue;
                // A spot inside a wall or a house is no place to stand.
                if (ground.point.Y > spot.Y + 0.3f) continue;
                var from = ground.point + Vector3.UnitY * eye;
                Assert.True(physics.Raycast(from, spot - from, out var hit, HeroPlayerScript.RayLength, mask) && hit.collider.SceneObject == job.SceneObject,
                    $"{job.SceneObject.Path}: out of reach from {d} m at {a * 45}° (the ray met {(hit.collider == null ? "nothing" : hit.collider.SceneObject.Path)})");
            }
    }

    [Theory]
    [MemberData(nameof(StoryScript.Levels), MemberType = typeof(StoryScript))]
    public void Cut_scene_cameras_stay_outside_things_the_spawn_line_is_clear_and_the_edge_holds(int n)
    {
        using var run = Level(n);
        var physics = run.Engine.Module<PhysicsWorld>();
        var solid = ~(1 << GameLayers.Player | 1 << GameLayers.Interactable);
        var root = run.Find($"Level_{n:00}");
        foreach (var cut in root.GetComponentsInChildren<CutScenePlayer>(includeInactive: true))
            for (var s = 0; s < cut.shots.Length; s++)
                for (var k = 0; k <= 8; k++)
                {
                    var p = cut.Transform.TransformPoint(Vector3.Lerp(cut.shots[s].from, cut.shots[s].to, k / 8f));
                    var inside = physics.OverlapSphere(p, 0.25f, solid, QueryTriggerInteraction.Ignore);
                    Assert.True(inside.Length == 0, $"level {n}, shot {s + 1}: the camera at {p} is inside {(inside.Length > 0 ? inside[0].SceneObject.Path : "")}");
                }

        // Walking straight on from the start meets nothing for a good way.
        var spawn = root.Transform.Find("Spawn")!;
        var ahead = spawn.Forward with { Y = 0 };
        foreach (var h in new[] { 0.4f, 1.2f })
        {
            var from = spawn.Position with { Y = spawn.Position.Y + h };
            Assert.False(physics.Raycast(from, ahead, out var hit, 20f, solid, QueryTriggerInteraction.Ignore),
                $"level {n}: {hit.collider?.SceneObject.Path} stands {hit.distance:0.0} m ahead of the start");
        }

        // Walking out of the level in any direction ends at its edge.
        var edge = root.GetComponentInChildren<LevelEdge>()!;
        var c = edge.Transform.TransformPoint(new Vector3(edge.centre.X, 0, edge.centre.Y));
        foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
        {
            var hero = HeroPlayerScript.Instance!;
            var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
            var half = MathF.Abs(dir.X) > 0.5f ? edge.size.X / 2 : edge.size.Y / 2;
            hero.Transform.Position = c + dir * (half - 4f) + Vector3.UnitY * 0.2f;
            CameraScript.Instance!.SetView(yaw, 0f);
            FirstPersonController.Instance!.RotationUpdate();
            run.Keys.Hold(Platform.Input.KeyCode.W);
            run.Seconds(3f);
            run.Keys.Release(Platform.Input.KeyCode.W);
            var gone = Vector3.Dot(hero.Transform.Position - c, dir);
            Assert.True(gone < half, $"level {n}: walked {gone:0.0} m out past an edge {half:0.0} m away at {yaw}°");
            Assert.True(hero.Transform.Position.Y > -1f, $"level {n}: fell off the world at {yaw}°");
        }
    }

    [Theory]
    [InlineData("litter")]
    [InlineData("pawprints")]
    public void Floor_marks_have_light_and_dark_in_them_so_they_read_on_any_floor(string texture)
    {
        using var run = new SceneRun("MainMenu");
        var tex = run.Engine.Module<TextureLibrary>().Get(texture)!;
        int light = 0, dark = 0;
        for (var y = 0; y < tex.Height; y++)
            for (var x = 0; x < tex.Width; x++)
            {
                var c = tex.GetPixel(x, y);
                if (c.A < 0.9f) continue;
                var lum = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
                if (lum > 0.7f) light++;
                if (lum < 0.25f) dark++;
            }
        var area = tex.Width * tex.Height;
        Assert.True(light > area / 50 && dark > area / 50, $"{texture}: {light} light and {dark} dark pixels of {area}");
    }
}
