/*
 * Tests what a camera's frustum lets through and how the render module uses it to pick renderers
 * and lights and to order batches. World sets up an engine with one camera of known shape, and its
 * Add puts a renderer in the scene. Most tests then step the host once, so that the module knows
 * the new objects, call Cull, and read back WasVisible, WorldBounds or the batches. Those results
 * describe the latest Cull, so a test that moves something must cull again before it looks.
 */
using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

public class CullingTests
{
    /// <summary>
    /// Owns the engine for one test; disposing it ends the scene, the camera and the module with
    /// it.
    /// </summary>
    private sealed class World : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly Scene Scene;
        public readonly HeadlessHost Host;
        public readonly Camera Camera;

        public World(bool ortho = false)
        {
            Scene = Engine.Scenes.CreateEmptyScene("cull");
            var o = new SceneObject("cam");
            Camera = o.AddComponent<Camera>();
            Camera.Orthographic = ortho;
            Camera.OrthographicSize = 5f;
            Camera.FarClipPlane = 100f;
            // Fixes the aspect ratio at 16:9, on which the expected side edges depend.
            Camera.ScreenSizeOverride = new Vector2(1280, 720);
            Scene.Add(o);
            Host = new HeadlessHost(Engine);
        }

        public RenderModule Module => Engine.Module<RenderModule>();

        /// <summary>
        /// Uniform scale keeps the bounds simple: the world radius is the mesh's radius times
        /// scale. Renderers given the same mesh and material end up in one batch.
        /// </summary>
        public MeshRenderer Add(Mesh mesh, Material material, Vector3 position, float scale = 1f)
        {
            var o = new SceneObject("thing");
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = new Vector3(scale);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            Scene.Add(o);
            return r;
        }

        public void Dispose() => Engine.Dispose();
    }

    // Camera at the origin looking along +Z: 60 degrees vertical, 16:9, near 0.3, far 100; ortho 5 high, 8.9 wide.
    [Theory]
    [InlineData(false, 0f, 0f, 10f, 1f, FrustumTest.Inside)]
    [InlineData(false, 0f, 0f, -10f, 1f, FrustumTest.Outside)]   // behind
    [InlineData(false, 0f, 0f, -0.5f, 1f, FrustumTest.Intersecting)] // straddles the near plane
    [InlineData(false, 0f, 0f, 150f, 10f, FrustumTest.Outside)]  // beyond far
    [InlineData(false, 0f, 0f, 100f, 1f, FrustumTest.Intersecting)]
    [InlineData(false, 30f, 0f, 10f, 1f, FrustumTest.Outside)]   // far off to the right
    [InlineData(false, 0f, 5.77f, 10f, 0.5f, FrustumTest.Intersecting)] // on the top edge (tan 30 * 10)
    [InlineData(false, 0f, 7f, 10f, 0.5f, FrustumTest.Outside)]
    [InlineData(true, 0f, 0f, 10f, 1f, FrustumTest.Inside)]
    [InlineData(true, 0f, 0f, -10f, 1f, FrustumTest.Outside)]
    [InlineData(true, 0f, 4f, 50f, 0.5f, FrustumTest.Inside)]    // ortho does not widen with distance...
    [InlineData(true, 0f, 6f, 50f, 0.5f, FrustumTest.Outside)]   // ...so this is out at any depth
    [InlineData(true, 9f, 0f, 10f, 0.5f, FrustumTest.Intersecting)] // side edge at 5 * 16/9 = 8.89
    public void Sphere_AgainstPerspectiveAndOrthographicFrusta(bool ortho, float x, float y, float z, float radius, FrustumTest expected)
    {
        using var w = new World(ortho);
        var f = Frustum.FromCamera(w.Camera);
        Assert.Equal(expected, f.TestSphere(new Vector3(x, y, z), radius));
        // Intersects is the yes or no form of TestSphere: both Inside and Intersecting count as
        // yes.
        Assert.Equal(expected != FrustumTest.Outside, f.Intersects(new Vector3(x, y, z), radius));
        var half = new Vector3(radius);
        // The box around the sphere has corners sqrt(3) radii from its centre, so it can touch the
        // frustum where the sphere does not. It is checked only for clear cases: spheres inside,
        // and small ones outside. Intersecting cases say nothing certain about the box.
        var box = f.TestBox(new Vector3(x, y, z) - half, new Vector3(x, y, z) + half);
        if (expected == FrustumTest.Inside) Assert.Equal(FrustumTest.Inside, box);
        if (expected == FrustumTest.Outside && radius < 1f) Assert.Equal(FrustumTest.Outside, box);
    }

    [Fact]
    public void Frustum_FollowsTheCameraTurningAndItsViewport()
    {
        using var w = new World();
        // The frustum is a snapshot of the camera, which is why FromCamera is called again after
        // each change.
        w.Camera.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // now looks along -Z
        Assert.True(Frustum.FromCamera(w.Camera).Contains(new Vector3(0, 0, -10)));
        Assert.False(Frustum.FromCamera(w.Camera).Contains(new Vector3(0, 0, 10)));

        // A square viewport (minimap) narrows the sides of a 16:9 screen.
        w.Camera.Transform.LocalEulerAngles = Vector3.Zero;
        var point = new Vector3(8f, 0, 10f); // inside at 16:9 (half width 10.3), outside when square (5.77)
        Assert.True(Frustum.FromCamera(w.Camera).Contains(point));
        // 720/1280 of the width and the full height make 720 by 720 pixels. The half width at
        // depth 10 falls from 10 * tan 30 * 16/9 = 10.3 to 5.77, and x = 8 drops out.
        w.Camera.ViewportSize = new Vector2(720f / 1280f, 1f);
        Assert.False(Frustum.FromCamera(w.Camera).Contains(point));
    }

    [Theory]
    [InlineData(true, 0.2f, 10f, false)]  // map, 10 high over 100 px: 0.1 a pixel, so a 0.2 box (bounds 0.35 across) is 3.5 px
    [InlineData(true, 0.05f, 10f, true)]  // ...and a 0.05 box under one
    [InlineData(false, 0.2f, 10f, false)] // perspective: 100 px over 11.5 at 10 away, 3 px
    [InlineData(false, 0.2f, 90f, true)]  // the same box far off is under 2 px
    public void A_camera_can_drop_renderers_spanning_fewer_pixels_than_its_minimum(bool ortho, float size, float distance, bool dropped)
    {
        using var w = new World(ortho);
        // In the map cases a pixel is 0.1 units, so 2 pixels across mean a radius of 0.1. The 0.2
        // box has radius 0.17 and stays; the 0.05 box has 0.04 and goes.
        w.Camera.MinPixelSize = 2f;
        var thing = w.Add(Mesh.Box(1, 1, 1), new Material(), new Vector3(0, 0, distance), size);
        w.Host.Step();
        // Brings the module's transforms up to date before this form of Cull, which takes a ready
        // frustum rather than a camera.
        w.Module.RefreshTransforms();
        // Asks for the limits for a target 100 pixels high: a fixed radius and one that grows with
        // distance, which are handed on to Cull. In perspective 2 pixels come to a radius of about
        // 0.0115 per unit of distance: 0.12 at 10, which the 0.17 box passes, but 1.04 at 90.
        var (minRadius, perDistance) = w.Camera.SmallCull(100);
        w.Module.Cull(Frustum.FromCamera(w.Camera), w.Camera.Transform.Position, minRadius, perDistance);
        Assert.Equal(!dropped, w.Module.WasVisible(thing));

        w.Camera.MinPixelSize = 0f; // the default draws everything in view
        (minRadius, perDistance) = w.Camera.SmallCull(100);
        // The same renderer must come back, so being dropped for size is decided afresh on each
        // Cull.
        w.Module.Cull(Frustum.FromCamera(w.Camera), w.Camera.Transform.Position, minRadius, perDistance);
        Assert.True(w.Module.WasVisible(thing));
    }

    [Fact]
    public void Cull_DropsRendererBehindCamera_AndPacksVisibleInstances()
    {
        using var w = new World();
        // One mesh and one material are shared by all four renderers, so they must form a single
        // batch.
        var mesh = Mesh.Box(1, 1, 1);
        var mat = new Material();
        var front = w.Add(mesh, mat, new Vector3(0, 0, 10));
        var behind = w.Add(mesh, mat, new Vector3(0, 0, -10));
        var side = w.Add(mesh, mat, new Vector3(-3, 0, 10));
        var farOff = w.Add(mesh, mat, new Vector3(500, 0, 10));
        w.Host.Step();

        // Cull returns how many renderers it kept: the one ahead and the one 3 to the left, well
        // within the half width of 10.3.
        Assert.Equal(2, w.Module.Cull(w.Camera));
        Assert.True(w.Module.WasVisible(front));
        Assert.True(w.Module.WasVisible(side));
        Assert.False(w.Module.WasVisible(behind));
        Assert.False(w.Module.WasVisible(farOff));

        var batch = Assert.Single(w.Module.Batches);
        Assert.Equal(2, batch.DrawnCount);
        // False tells that part of the batch was dropped, so Drawn holds fewer matrices than
        // Transforms.
        Assert.False(batch.AllVisible);
        // The packed array holds exactly the kept renderers' matrices, in raylib's (transposed) layout.
        var kept = new[] { batch.Drawn[0].M14, batch.Drawn[1].M14 };
        // The order within the packed array is not part of what is tested.
        Array.Sort(kept);
        Assert.Equal(new[] { -3f, 0f }, kept);

        w.Module.CullingEnabled = false;
        Assert.Equal(4, w.Module.Cull(w.Camera));
        Assert.True(batch.AllVisible);
        // With nothing dropped the batch draws straight from its full array instead of filling the
        // packed one.
        Assert.Same(batch.Transforms, batch.DrawSource);
    }

    [Fact]
    public void Bounds_FollowScaleParentsAndMeshEdits()
    {
        using var w = new World();
        // Half a side is 1, so a corner lies sqrt(1 + 1 + 1) from the centre; the scale of 3 below
        // makes that 5.196.
        var mesh = Mesh.Box(2, 2, 2); // radius sqrt(3)
        var r = w.Add(mesh, new Material(), new Vector3(0, 0, 20), scale: 3f);
        w.Host.Step();
        w.Module.Cull(w.Camera);
        var (c, radius) = w.Module.WorldBounds(r);
        Assert.Equal(new Vector3(0, 0, 20), c);
        Assert.Equal(MathF.Sqrt(3f) * 3f, radius, 3);

        // Moving a parent moves the child's bounds with it.
        var parent = new SceneObject("parent");
        w.Scene.Add(parent);
        // Keeps the local position (0, 0, 20), so moving the parent to -50 puts the child at z =
        // -30, behind the camera.
        r.Transform.SetParent(parent.Transform, worldPositionStays: false);
        parent.Transform.LocalPosition = new Vector3(0, 0, -50);
        // No step comes between the move and this call: Cull by camera picks up changed transforms
        // itself.
        w.Module.Cull(w.Camera);
        Assert.Equal(r.Transform.Position.Z, w.Module.WorldBounds(r).Center.Z, 3);
        Assert.True(r.Transform.Position.Z < -20f);
        Assert.False(w.Module.WasVisible(r));

        // Editing the mesh's vertices moves its bounds even though no transform changed.
        parent.Transform.LocalPosition = new Vector3(0, 0, 10);
        w.Module.Cull(w.Camera);
        for (var i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] += new Vector3(0, 0, -40);
        // The positions were edited in place in the array, so the mesh has to be told before its
        // bounds are worked out again.
        mesh.MarkChanged();
        w.Module.Cull(w.Camera);
        // The shift of -40 is in mesh space and grows with the scale to -120. With the child now
        // at 10 + 20 = 30, the bounds end up at z = -90, behind the camera although the object
        // itself is in front.
        Assert.Equal(r.Transform.Position.Z - 40f * 3f, w.Module.WorldBounds(r).Center.Z, 3);
        Assert.False(w.Module.WasVisible(r));
    }

    [Fact]
    public void MovedRenderer_ReentersTheView()
    {
        using var w = new World();
        var mesh = Mesh.Sphere(0.5f, 8, 4);
        var mat = new Material();
        var rs = new[] { w.Add(mesh, mat, new Vector3(0, 0, 5)), w.Add(mesh, mat, new Vector3(1, 0, 5)), w.Add(mesh, mat, new Vector3(0, 0, -5)) };
        w.Host.Step();
        Assert.Equal(2, w.Module.Cull(w.Camera));
        Assert.False(w.Module.WasVisible(rs[2]));

        // Brings the third sphere from behind the camera to x = -1, beside the others.
        rs[2].Transform.Position = new Vector3(-1, 0, 5);
        w.Host.Step();
        Assert.Equal(3, w.Module.Cull(w.Camera));
        Assert.True(w.Module.WasVisible(rs[2]));

        // Swap-removal keeps bounds with their renderer: disabling the first moves the last into its slot.
        rs[0].Enabled = false;
        rs[2].Transform.Position = new Vector3(0, 0, -5);
        // Only the second sphere is left: the first is disabled and the third has gone behind. Had
        // the third taken over the first one's old bounds with its slot, it would be counted as
        // visible at z = 5.
        Assert.Equal(1, w.Module.Cull(w.Camera));
        Assert.True(w.Module.WasVisible(rs[1]));
        Assert.False(w.Module.WasVisible(rs[2]));

        // So does turning the camera round.
        w.Camera.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // Now the third sphere at z = -5 is ahead and the second at z = 5 is behind, so the count
        // stays 1 but for the other one.
        Assert.Equal(1, w.Module.Cull(w.Camera));
        Assert.True(w.Module.WasVisible(rs[2]));
    }

    [Fact]
    public void PickLights_CountsOnlyLightsReachingIntoTheView_NearestFirst()
    {
        using var w = new World();
        // The range is the radius of the sphere a point light is tested with, so a light can
        // matter while its own position is out of view.
        Light AddLight(Vector3 at, float range, LightType type = LightType.Point)
        {
            var o = new SceneObject("light");
            o.Transform.LocalPosition = at;
            var l = o.AddComponent<Light>();
            l.Type = type;
            l.Range = range;
            w.Scene.Add(o);
            return l;
        }
        var ahead = AddLight(new Vector3(0, 0, 10), 5);
        var behindReaching = AddLight(new Vector3(0, 0, -3), 5); // its range crosses the near plane
        AddLight(new Vector3(0, 0, -30), 5);                      // behind, out of reach
        AddLight(new Vector3(0, 0, 10), 5, LightType.Directional);
        // Ten lights at z = 40 to 85. With the two nearer ones there are more candidates than the
        // eight places, which forces a choice by distance.
        for (var i = 0; i < 10; i++) AddLight(new Vector3(0, 0, 40 + i * 5), 2);
        w.Host.Step();

        var f = Frustum.FromCamera(w.Camera);
        // The two arrays run side by side, lights and their distances, and their length limits how
        // many are picked.
        var lights = new Light[8];
        var dist = new float[8];
        Assert.Equal(8, w.Module.PickLights(f, Vector3.Zero, lights, dist));
        Assert.Contains(ahead, lights);
        Assert.Contains(behindReaching, lights);
        // The eight places are taken by nearer lights before those past z = 70 get a turn.
        Assert.DoesNotContain(lights, l => l.Transform.Position.Z is -30f or > 70f);

        w.Module.CullingEnabled = false;
        w.Module.PickLights(f, Vector3.Zero, lights, dist);
        Assert.Contains(lights, l => l.Transform.Position.Z == -30f); // nearer than the far ones ahead
    }

    [Fact]
    public void OpaqueGroups_GoNearestFirst_WithoutTransparentOrUnseenOnes()
    {
        // Each shape below has its own mesh and material, so each forms its own batch; only the
        // pair shares one.
        using var w = new World();
        var far = w.Add(Mesh.Box(1, 1, 1), new Material(), new Vector3(0, 0, 40));
        var near = w.Add(Mesh.Box(1, 2, 1), new Material(), new Vector3(0, 0, 5));
        // A group with one member far off and one near counts as near.
        var pair = new Material();
        var pairMesh = Mesh.Box(2, 1, 1);
        // At 60 this member is farther than the single box at 40. Sorting by the farthest member
        // would put the pair last, while its near member at 10 puts it second.
        w.Add(pairMesh, pair, new Vector3(1, 0, 60));
        var pairNear = w.Add(pairMesh, pair, new Vector3(-1, 0, 10));
        // The closest thing in view, so it would come first if transparent batches were not left
        // out.
        w.Add(Mesh.Box(1, 1, 2), new Material { Transparent = true }, new Vector3(0, 0, 2));
        w.Add(Mesh.Box(2, 2, 2), new Material(), new Vector3(0, 0, -20)); // behind the camera
        w.Host.Step();
        // Must come before the ordering, which leaves out batches with nothing in view.
        w.Module.Cull(w.Camera);

        var batches = w.Module.Batches;
        var order = new int[batches.Count];
        // Writes indices into the batch list rather than batches, and returns how many are valid.
        // The last array is working space for the distances, so the caller owns all the memory
        // used.
        var n = RenderModule.OpaqueNearestFirst(batches, w.Camera.Transform.Position, order, new float[batches.Count]);

        Assert.Equal(3, n);
        // The distances are 5, about 10 and 40; reading the first n indices turns them back into
        // batches.
        Assert.Equal(new[] { near.Batch, pairNear.Batch, far.Batch }, order.Take(n).Select(i => batches[i]));
    }
}
