/*
 * Tests the physics world's rays and sphere queries against boxes placed so that the expected
 * distances can be worked out by hand. Each test fills its own fixture and calls the queries
 * directly, mostly without stepping a frame. Layer masks, trigger handling, callers' buffers,
 * colliders that change, and mesh winding are covered, and the last test checks that repeated
 * queries allocate nothing.
 */
using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Tests.Physics;

[Collection(SteadyStateCollection.Name)]
public class QueryTests
{
    [Fact]
    public void Raycast_finds_nearest_and_respects_mask_and_triggers()
    {
        using var f = new PhysicsFixture();
        f.Box("Near", new Vector3(0, 0, 5), Vector3.One, layer: 8);
        f.Box("Trigger", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        f.Box("Far", new Vector3(0, 0, 10), Vector3.One);

        // The unit boxes have their near faces half a unit before their centres: the trigger at
        // 2.5, Near at 4.5 and Far at 9.5. The trigger is first in line but ignored here.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.collider.Name);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        // The same ray with triggers included now stops at the box it passed through before.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Trigger", hit.collider.Name);

        // Layer 8 masked out: the ray goes through to the far box.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 8), QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.collider.Name);

        // Too short, or pointing away.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        // Nothing lies behind the origin, so the length of the ray does not help.
        Assert.False(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void Raycast_ignores_the_collider_it_starts_in_and_default_mask_skips_ignore_raycast_layer()
    {
        using var f = new PhysicsFixture();
        // The ray starts at this box's centre, so it would be the nearest answer if the starting
        // collider counted.
        f.Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        f.Box("Hidden", new Vector3(0, 0, 4), Vector3.One, layer: 2);
        f.Box("Wall", new Vector3(0, 0, 8), Vector3.One);
        // No mask is given, so the default one applies, and it leaves out layer 2; the ray passes
        // the box at z = 4 and reaches the wall.
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.collider.Name);
    }

    [Fact]
    public void RaycastAll_returns_every_hit_sorted_into_the_callers_buffer()
    {
        using var f = new PhysicsFixture();
        // Added out of distance order, so a result in order of creation would fail.
        f.Box("C", new Vector3(0, 0, 9), Vector3.One);
        f.Box("A", new Vector3(0, 0, 3), Vector3.One);
        f.Box("T", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        f.Box("B", new Vector3(0, 0, 6), Vector3.One);
        var buffer = new RaycastHit[8];
        var n = f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, buffer, 100f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
        // The return value says how many entries were filled; the rest of the buffer must not be
        // read, hence Take(n).
        Assert.Equal(new[] { "A", "B", "C" }, buffer.Take(n).Select(h => h.collider.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, buffer.Take(n).Select(h => MathF.Round(h.distance, 3)));

        // A small buffer keeps the nearest ones.
        var two = new RaycastHit[2];
        n = f.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, two, 100f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide);
        // With triggers included the near faces are at 2.5, 4.5, 5.5 and 8.5, so the two places go
        // to A and T.
        Assert.Equal(new[] { "A", "T" }, two.Take(n).Select(h => h.collider.Name));
    }

    [Fact]
    public void OverlapSphere_and_CheckSphere_test_exact_shapes_masks_and_triggers()
    {
        using var f = new PhysicsFixture();
        f.Box("Touching", new Vector3(1.4f, 0, 0), Vector3.One);     // face at 0.9: inside a 1.0 sphere
        f.Box("Gap", new Vector3(-1.6f, 0, 0), Vector3.One);         // face at -1.1: outside
        f.Box("Corner", new Vector3(1.2f, 1.2f, 1.2f), Vector3.One); // AABB overlaps, corner at 0.7*sqrt3 = 1.21: outside
        f.Box("Zone", new Vector3(0, 0, 0), new Vector3(5, 5, 5), layer: 9, trigger: true);

        var all = f.World.OverlapSphere(Vector3.Zero, 1f);
        // Sorted by name because the test does not rely on the order in which overlaps are
        // returned. The trigger is included when nothing is said about triggers.
        Assert.Equal(new[] { "Touching", "Zone" }, all.Select(c => c.Name).OrderBy(s => s));
        var solid = f.World.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "Touching" }, solid.Select(c => c.Name));

        var buffer = new Collider[4];
        // This overload fills the caller's array and returns the count; the mask lets through
        // layer 9 alone, which holds just the zone.
        Assert.Equal(1, f.World.OverlapSphere(Vector3.Zero, 1f, buffer, 1 << 9));
        Assert.Equal("Zone", buffer[0].Name);

        Assert.True(f.World.CheckSphere(Vector3.Zero, 1f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore));
        // The sphere's lowest point is y = 2.6, just above the zone's top at 2.5 and far above
        // Gap's at 0.5.
        Assert.False(f.World.CheckSphere(new Vector3(-1.6f, 3, 0), 0.4f));
        // The mask leaves only the zone, and ignoring triggers then removes that too.
        Assert.False(f.World.CheckSphere(Vector3.Zero, 1f, 1 << 9, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Disabled_moved_and_scaled_colliders_are_seen_as_they_are_now()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        box.Enabled = false;
        // No frame is stepped after switching the collider off or on, so queries must notice at
        // once.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Enabled = true;
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);

        box.Transform.LocalScale = new Vector3(1, 1, 3);
        box.Transform.LocalPosition = new Vector3(0, 0, 6);
        f.Frames(1);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // Depth 3 centred at 6 puts the near face at 6 - 1.5 = 4.5, as before. Missing the scale
        // would give 5.5 and missing the move 3.5, so both must have been applied.
        Assert.Equal(4.5f, hit.distance, 3);

        box.SceneObject.SetActive(false);
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Mesh_collider_blocks_rays_from_its_front_side()
    {
        using var f = new PhysicsFixture();
        var o = f.Object("Floor", Vector3.Zero);
        var mesh = new MeshCollider();
        // The index order makes (b - a) x (c - a) point along +Y for both triangles, so their
        // front faces upwards.
        mesh.SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            new[] { 0, 2, 1, 0, 3, 2 });
        o.AddComponent(mesh);
        f.Scene.Add(o);
        // Off the diagonal x = z that the triangles share, so the ray meets the inside of one of
        // them.
        Assert.True(f.World.Raycast(new Vector3(0.3f, 3, 0.1f), -Vector3.UnitY, out var hit));
        Assert.Equal(3f, hit.distance, 3);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // Indices 1 and 2 point past the single vertex, which must be refused.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vector3.Zero }, new[] { 0, 1, 2 }));
    }

    [Fact]
    public void Queries_allocate_nothing_in_the_steady_state()
    {
        using var f = new PhysicsFixture();
        for (var i = 0; i < 20; i++) f.Box("B" + i, new Vector3(i * 2, 0, 5), Vector3.One);
        // Both buffers are created outside the measured function so that they do not count.
        var hits = new RaycastHit[16];
        var cols = new Collider[16];
        void Run()
        {
            for (var i = 0; i < 20; i++)
            {
                f.World.Raycast(new Vector3(i * 2, 0, 0), Vector3.UnitZ, out _, 50f);
                // Runs along the whole row, which has 20 boxes for 16 places, so the full buffer
                // case is measured as well.
                f.World.RaycastAll(new Vector3(-1, 0, 5), Vector3.UnitX, hits, 50f);
                f.World.OverlapSphere(new Vector3(i * 2, 0, 5), 1f, cols);
                f.World.CheckSphere(new Vector3(i * 2, 0, 5), 1f);
            }
        }
        Assert.Equal(0, Allocations.SteadyState(Run));
    }
}
