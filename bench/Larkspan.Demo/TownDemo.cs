/*
 * Builds a complete street scene from generated meshes and materials, with no asset loading. Build
 * runs top to bottom: render settings and sun, then ground, houses, lamps, trees, dust and finally
 * the camera, which it returns. Child makes an empty node under a parent, Prop adds a mesh and
 * material to such a node, and Lit makes the materials, many of them tinting the one texture from
 * Surface. One seeded Random is shared by the houses and the trees, so the order in which it is
 * drawn from is part of the layout.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Demo;

/// <summary>
/// A small town built in code: grass, two crossing streets with pavements, coloured houses with roofs,
/// windows and doors, lamp posts with point lights, trees, a warm afternoon sky with matching fog and a fly camera.
/// Built on the engine alone (its surfaces are plain painted noise, not the game's textures), for the render
/// benchmark and the engine's window probe.
/// </summary>
public static class TownDemo
{
    public static readonly Color[] WallColors =
    {
        new(0.96f, 0.88f, 0.72f), new(0.90f, 0.62f, 0.46f), new(0.93f, 0.76f, 0.46f),
        new(0.70f, 0.77f, 0.62f), new(0.90f, 0.70f, 0.66f), new(0.72f, 0.80f, 0.86f),
    };

    public static readonly Color[] RoofColors = { new(0.70f, 0.30f, 0.20f), new(0.42f, 0.43f, 0.48f), new(0.55f, 0.34f, 0.24f) };

    public static readonly Color SkyTop = new(0.33f, 0.55f, 0.86f);
    public static readonly Color SkyHorizon = new(0.88f, 0.82f, 0.72f);

    /// <summary>Replaces the active scene with the town and returns its fly camera.</summary>
    public static Camera Build(Engine engine)
    {
        var scene = engine.Scenes.CreateEmptyScene("Town", 1);
        var root = new SceneObject("Town");
        // The fixed seed repeats the same town each run, which keeps measurements comparable.
        // Houses draw first, then trees, so an extra or missing draw changes everything placed
        // after it.
        var rng = new Random(7);
        var surface = Surface();


        RenderSettings.Skybox = Material.CreateSky(SkyTop, SkyHorizon, new Color(0.55f, 0.50f, 0.44f));
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = 0.0125f;
        // Fog and the sky's horizon share one colour, so distant geometry fades into the backdrop
        // instead of ending in a visible edge.
        RenderSettings.FogColor = SkyHorizon;
        RenderSettings.AmbientLight = new Color(0.56f, 0.56f, 0.62f);
        RenderSettings.AmbientIntensity = 0.9f;

        var sun = Child(root, "Sun");
        sun.Transform.LocalRotation = Transform.FromEuler(38f, -35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.90f, 0.76f);
        sunLight.Intensity = 1.05f;

        // Ground and streets.
        var grass = Lit("grass", Color.White, surface);
        Prop(root, "Ground", Mesh.Plane(320, 320, 1, 0.25f), grass, Vector3.Zero);
        var road = Lit("road", Color.White, surface);
        var mainRoad = Mesh.Plane(8, 240, 1, 1f / 8f);
        // The streets lie at 0.01 and 0.012, above the ground at 0 and apart from each other: at
        // equal heights the overlapping planes would flicker. The second reuses the mesh turned by
        // 90 degrees, so it covers z 36 to 44.
        Prop(root, "MainStreet", mainRoad, road, new Vector3(0, 0.01f, 30));
        Prop(root, "CrossStreet", mainRoad, road, new Vector3(0, 0.012f, 40), Transform.FromEuler(0, 90, 0));
        var paving = Lit("paving", new Color(0.86f, 0.82f, 0.76f), surface);
        var kerbLong = Mesh.BevelledBox(new Vector3(3, 0.15f, 240), 0.04f, 0.5f);
        Prop(root, "PavementWest", kerbLong, paving, new Vector3(-5.5f, 0.075f, 30));
        Prop(root, "PavementEast", kerbLong, paving, new Vector3(5.5f, 0.075f, 30));

        // Houses along the main street, facing it.
        var houses = Child(root, "Houses");
        var wallMats = new Material[WallColors.Length];
        for (var i = 0; i < wallMats.Length; i++)
            wallMats[i] = Lit("wall" + i, WallColors[i], surface);
        // Brick keeps its own colour: lighten its tint so it stays red-brown.
        for (var i = 1; i < wallMats.Length; i += 3) wallMats[i].Color = new Color(1f, 0.95f, 0.9f);
        var roofMats = new Material[RoofColors.Length];
        for (var i = 0; i < roofMats.Length; i++) roofMats[i] = Lit("roof" + i, RoofColors[i], surface);
        // Emission belongs to the material, so lit and dark windows need one each; the choice is
        // made per window below.
        var windowLit = Lit("window-lit", Color.White, surface);
        windowLit.EmissionColor = new Color(0.55f, 0.40f, 0.18f);
        windowLit.EnableKeyword(Material.EmissionKeyword);
        var windowDark = Lit("window", Color.White, surface);
        var door = Lit("door", new Color(0.55f, 0.36f, 0.24f), surface);
        var windowMesh = Mesh.Box(new Vector3(0.12f, 1.3f, 1.1f));
        var doorMesh = Mesh.Box(new Vector3(0.14f, 2.2f, 1.2f));
        var sill = Lit("sill", new Color(0.92f, 0.90f, 0.85f), null);
        var sillMesh = Mesh.Box(new Vector3(0.25f, 0.1f, 1.3f));
        // Meshes are cached by size. Two widths and two heights give at most four bodies, and two
        // widths give at most two roofs. The float keys match because equal inputs go through the
        // same arithmetic.
        var bodies = new Dictionary<(float, float, float), Mesh>();
        var roofs = new Dictionary<(float, float), Mesh>();

        var n = 0;
        for (var side = -1; side <= 1; side += 2)
            for (var i = 0; i < 8; i++)
            {
                // Gives -22, -9, 4, 17, 30, 43, 56 and 69. Only 43 falls in the skipped band,
                // which leaves seven houses a side; the one at 30 reaches at most 35.5, just short
                // of the cross street at 36.
                var z = -22f + i * 13f;
                if (z > 31f && z < 49f) continue; // the cross street
                var width = rng.Next(2) == 0 ? 9f : 11f;
                var depth = 8f;
                var floors = 2 + rng.Next(2);
                var height = floors * 3f;
                // Puts the front wall at 7.2 from the street's centre whatever the depth, just
                // behind the pavement's outer edge at 7.
                var x = side * (7.2f + depth * 0.5f);
                var house = Child(houses, "House" + n);
                house.Transform.LocalPosition = new Vector3(x, 0, z);
                if (!bodies.TryGetValue((depth, height, width), out var body))
                    bodies[(depth, height, width)] = body = Mesh.BevelledBox(new Vector3(depth, height, width), 0.12f, 0.5f);
                // Stepping by 5 through six materials visits them all (1, 0, 5, 4, 3, 2) before
                // repeating. The step must share no factor with the number of wall colours: with
                // five colours each house would get number 1.
                Prop(house, "Walls", body, wallMats[(n * 5 + 1) % wallMats.Length], new Vector3(0, height * 0.5f, 0));
                // The extra 0.8 makes the roof overhang the walls by 0.4 on each side.
                if (!roofs.TryGetValue((depth + 0.8f, width + 0.8f), out var roof))
                    roofs[(depth + 0.8f, width + 0.8f)] = roof = Mesh.GableRoof(depth + 0.8f, 2.6f, width + 0.8f, 0.5f);
                Prop(house, "Roof", roof, roofMats[n % roofMats.Length], new Vector3(0, height, 0));

                // Facade towards the street: local -side * X.
                var face = -side * (depth * 0.5f + 0.04f);
                // Both widths truncate to three columns (9 / 3 and 11 / 3), at -2.8, 0 and 2.8
                // along the facade.
                var cols = (int)(width / 3f);
                for (var f = 0; f < floors; f++)
                    for (var c = 0; c < cols; c++)
                    {
                        var wz = (c - (cols - 1) * 0.5f) * 2.8f;
                        // The middle column of the ground floor is the door. It skips the window's
                        // random draw, so a two-floor house draws for five windows and a
                        // three-floor house for eight.
                        if (f == 0 && c == cols / 2)
                        {
                            Prop(house, "Door", doorMesh, door, new Vector3(face, 1.1f, wz));
                            continue;
                        }
                        var wy = f * 3f + 1.7f;
                        Prop(house, "Window", windowMesh, rng.NextDouble() < 0.35 ? windowLit : windowDark, new Vector3(face, wy, wz));
                        // With the window 1.3 high, its lower edge is 0.65 below its centre; the
                        // sill, 0.1 high and centred 0.7 below, touches it. The side term pushes
                        // the sill further out over the street.
                        Prop(house, "Sill", sillMesh, sill, new Vector3(face - side * 0.06f, wy - 0.7f, wz));
                    }
                // Counts only houses built, not the skipped plots, so names and the material
                // cycles have no gaps.
                n++;
            }

        // Lamp posts on both pavements.
        var lamps = Child(root, "Lamps");
        var pole = Lit("lamp-pole", new Color(0.22f, 0.24f, 0.26f), null);
        // Unlit, so the head looks bright without depending on the light placed beneath it.
        var glow = new Material("lamp-glow", MaterialShader.Unlit) { Color = new Color(1f, 0.88f, 0.62f) };
        var poleMesh = Mesh.Cylinder(0.08f, 4.4f, 8);
        var headMesh = Mesh.Sphere(0.24f, 10, 6);
        var k = 0;
        for (var side = -1; side <= 1; side += 2)
            for (var z = -26f; z <= 100f; z += 16f)
            {
                var lamp = Child(lamps, "Lamp" + k++);
                // The east row is shifted by half the 16 spacing, so the lamps alternate across
                // the street.
                lamp.Transform.LocalPosition = new Vector3(side * 6.4f, 0, z + (side > 0 ? 8f : 0f));
                Prop(lamp, "Pole", poleMesh, pole, new Vector3(0, 2.2f, 0));
                Prop(lamp, "Head", headMesh, glow, new Vector3(0, 4.5f, 0));
                var light = Child(lamp, "Light");
                light.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
                var l = light.AddComponent<Light>();
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.78f, 0.48f);
                l.Intensity = 1.4f;
                l.Range = 11f;
            }

        // Trees behind the houses and along the cross street.
        var trees = Child(root, "Trees");
        var bark = Lit("bark", new Color(0.45f, 0.32f, 0.22f), surface);
        var leaves = new[] { Lit("leaves0", new Color(0.42f, 0.62f, 0.30f), null), Lit("leaves1", new Color(0.55f, 0.66f, 0.30f), null), Lit("leaves2", new Color(0.34f, 0.52f, 0.30f), null) };
        var trunkMesh = Mesh.Cylinder(0.2f, 2.4f, 7);
        var crownMesh = Mesh.Sphere(1.6f, 7, 5);
        var pineMesh = Mesh.Cone(1.5f, 4.2f, 7);
        var t = 0;
        void Tree(Vector3 at)
        {
            var tree = Child(trees, "Tree" + t);
            tree.Transform.LocalPosition = at;
            tree.Transform.LocalRotation = Transform.FromEuler(0, rng.Next(360), 0);
            // Scales from 0.8 up to 1.3. The parts hang from a node at ground level, so trunk and
            // crown grow together and the foot stays on the ground.
            var s = 0.8f + (float)rng.NextDouble() * 0.5f;
            tree.Transform.LocalScale = new Vector3(s);
            Prop(tree, "Trunk", trunkMesh, bark, new Vector3(0, 1.2f, 0));
            // Every third tree is a pine. As there are also three leaf materials, pines always get
            // the last one and round crowns the first two; changing that count breaks the pairing.
            if (t % 3 == 2) Prop(tree, "Crown", pineMesh, leaves[t % leaves.Length], new Vector3(0, 4.1f, 0));
            else Prop(tree, "Crown", crownMesh, leaves[t % leaves.Length], new Vector3(0, 3.4f, 0));
            t++;
        }
        for (var z = -30f; z <= 100f; z += 9f)
        {
            // Arguments are evaluated before the call, so these two draws come before the tree's
            // own rotation and scale draws.
            Tree(new Vector3(-21f - (float)rng.NextDouble() * 4f, 0, z + (float)rng.NextDouble() * 3f));
            Tree(new Vector3(21f + (float)rng.NextDouble() * 4f, 0, z + (float)rng.NextDouble() * 3f));
        }
        for (var x = -60f; x <= 60f; x += 10f)
        {
            // Leaves out -10, 0 and 10, where trees would stand in the main street or by the
            // houses, whose back walls reach 15.2.
            if (MathF.Abs(x) < 18f) continue;
            Tree(new Vector3(x, 0, 34.5f));
            Tree(new Vector3(x + 4f, 0, 45.5f));
        }

        var dust = Child(root, "Dust");
        dust.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        dust.AddComponent<ParticleSystem>().ApplyPreset(ParticlePreset.Dust);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(-2.5f, 5.5f, -40f);
        // FlyCamera reads its starting yaw and pitch from this rotation in its Start, then
        // rewrites the rotation each update; turn the opening view here.
        camObj.Transform.LocalRotation = Transform.FromEuler(9f, 14f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClipPlane = 600f;
        camObj.AddComponent<FlyCamera>();

        // The camera is not a child of the root, so it has to be added to the scene separately.
        scene.Add(root);
        scene.Add(camObj);
        return cam;
    }

    /// <summary>
    /// Makes a new material on each call, so call it once per look and pass the result to many
    /// props. A null texture leaves a plain colour.
    /// </summary>
    private static Material Lit(string name, Color color, Texture? texture) =>
        new(name) { Color = color, MainTexture = texture };

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The position is relative to the parent; without a rotation the node keeps the one it was
    /// created with.
    /// </summary>
    private static SceneObject Prop(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = position;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        return o;
    }

    /// <summary>A light, finely mottled surface; a material's colour gives it its tint.</summary>
    private static Texture Surface()
    {
        var tex = new Texture("demo-surface", 128, 128);
        ProceduralTextures.Fill(tex, (x, y) =>
        {
            // Coarse noise, sampled at a quarter of the pixel step, gives broad patches, and half
            // as much per-pixel noise gives grain. The base stays near white so that tints come
            // through, with blue slightly lowered for warmth.
            var v = 0.86f + 0.10f * ProceduralTextures.Noise(x * 0.25f, y * 0.25f) + 0.05f * ProceduralTextures.Noise(x, y);
            return new Color(v, v, v * 0.97f);
        });
        return tex;
    }
}
