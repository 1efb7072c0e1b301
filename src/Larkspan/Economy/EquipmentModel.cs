/*
 * Gives a shop piece its visible geometry. Awake picks one builder method by model name; that
 * method gathers simple meshes into batches, one for each material, and builds them under a shared
 * parts root, mostly coloured from the three public colours. Awake reads the model name and
 * colours, so they must be set before it runs. The two lamp builders also go through Bulb and
 * AddLight, which fill the private light and bulb fields that SetLit and IsLit work on afterwards.
 * Where the parts root already exists, Awake builds nothing and only looks up the light.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>
/// The look of a piece of equipment, built from its <see cref="Model"/> name when the piece wakes. The origin
/// is the middle of the footprint on the floor (decorations) or the wall point the poster hangs from (posters,
/// whose picture faces local -Z). No colliders here: the piece's own box on its root is what the player aims at.
/// </summary>
public sealed class EquipmentModel : Behaviour
{
    /// <summary>
    /// Name of the child that holds the built parts. Awake also uses it as the "already built"
    /// mark, so another child of this name directly under the piece would stop the parts from being
    /// built.
    /// </summary>
    public const string PartsName = "Model";

    /// <summary>
    /// Read in Awake to choose the builder, and also the seed for Hash01, so fern, planter,
    /// monstera and bookshelf vary by model name and index rather than by piece.
    /// </summary>
    public string Model = "Fern";
    public Color Primary = new(0.35f, 0.55f, 0.30f);
    public Color Secondary = new(0.72f, 0.42f, 0.28f);
    public Color Accent = new(0.95f, 0.85f, 0.55f);

    /// <summary>Every model name this builder knows, for the catalogue check.</summary>
    public static readonly string[] Models =
    {
        "Fern", "FlowerPot", "Monstera", "FloorLamp", "ArcLamp", "Bookshelf", "LadderShelf", "Bench", "Sofa", "Fountain",
        "PosterHarbour", "PosterMountains", "PosterSunset", "PosterCompass",
    };

    /// <summary>
    /// Null on everything but the lamps, which is how SetLit and IsLit tell that there is nothing
    /// to switch.
    /// </summary>
    private Light? _light;
    private MeshRenderer? _bulb;
    /// <summary>
    /// Both materials are made once in Bulb and swapped by SetLit, so switching a lamp creates no
    /// new material.
    /// </summary>
    private Material? _bulbOn;
    private Material? _bulbOff;

    public Light? Lamp => _light;

    /// <summary>
    /// Runs the builder once per piece. A new floor model needs an entry in Models for the
    /// catalogue check and a case here; with only the entry it would load and then throw when the
    /// piece wakes.
    /// </summary>
    protected override void Awake()
    {
        // Without this check a copy of a built piece would get a second set of parts on top of the
        // ones it was copied with.
        if (Transform.Find(PartsName) != null)
        {
            // A copy of a built piece: its parts came with it.
            _light = GetComponentInChildren<Light>(includeInactive: true);
            return;
        }
        var root = WorldKit.Child(SceneObject, PartsName);
        switch (Model)
        {
            case "Fern": Fern(root); break;
            case "FlowerPot": FlowerPot(root); break;
            case "Monstera": Monstera(root); break;
            case "FloorLamp": FloorLamp(root); break;
            case "ArcLamp": ArcLamp(root); break;
            case "Bookshelf": Bookshelf(root); break;
            case "LadderShelf": LadderShelf(root); break;
            case "Bench": Bench(root); break;
            case "Sofa": Sofa(root); break;
            case "Fountain": SmallFountain(root); break;
            default:
                // Posters share one builder, since only the picture differs and it is looked up by
                // model name. A new poster therefore needs no case of its own, but its name must
                // start with "Poster" in exactly that casing.
                if (Model.StartsWith("Poster", StringComparison.Ordinal)) Poster(root);
                else throw new InvalidOperationException($"{SceneObject.Path}: unknown equipment model '{Model}'");
                break;
        }
    }

    /// <summary>Lamps: light and glowing bulb on or off.</summary>
    public void SetLit(bool on)
    {
        // Pieces without a lamp fall through both tests, so the call does nothing for them.
        if (_light != null) _light.Enabled = on;
        if (_bulb != null && _bulbOn != null && _bulbOff != null) _bulb.Material = on ? _bulbOn : _bulbOff;
    }

    public bool IsLit => _light != null && _light.Enabled;

    // ---- floor pieces ----

    private void Pot(WorldKit.Batch pot, WorldKit.Batch soil, float radius, float height)
    {
        // Foot, body and rim are stacked as fractions of the height: the foot fills 0 to 0.15, the
        // body 0.15 to 0.85 and the rim 0.83 to 0.97, overlapping the body a little so no gap
        // shows. Meshes are centred on their position, hence the half heights.
        pot.Add(WorldKit.Cylinder(radius * 0.82f, height * 0.15f, 14), new Vector3(0, height * 0.075f, 0));
        pot.Add(WorldKit.Cylinder(radius, height * 0.7f, 14), new Vector3(0, height * 0.5f, 0));
        pot.Add(WorldKit.Cylinder(radius * 1.1f, height * 0.14f, 14), new Vector3(0, height * 0.9f, 0));
        soil.Add(WorldKit.Cylinder(radius * 0.92f, 0.02f, 14), new Vector3(0, height * 0.95f, 0));
    }

    private void Fern(SceneObject root)
    {
        var pot = new WorldKit.Batch();
        var soil = new WorldKit.Batch();
        var leaves = new WorldKit.Batch();
        Pot(pot, soil, 0.2f, 0.36f);
        // Radius 0.5 makes the sphere one unit across, so the scale passed for a leaf is directly
        // its width, thickness and length.
        var leaf = WorldKit.Sphere(0.5f, 8, 5);
        for (var i = 0; i < 11; i++)
        {
            // Leaves are about 32.7 degrees apart and the jitter is at most 20 degrees, so
            // neighbours never swap places. The tilt uses indices from 40 up to draw numbers
            // unrelated to the yaw.
            var yaw = i * 360f / 11f + WorldKit.Hash01(Model, i) * 20f;
            var tilt = 35f + WorldKit.Hash01(Model, i + 40) * 30f;
            var q = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, -tilt * MathF.PI / 180f, 0);
            // The leaf is pushed 0.22 along its own direction and is 0.5 long, so its inner end
            // reaches 0.03 past the crown and the leaves meet in the middle. The quaternion takes
            // radians and the batch takes degrees; both must describe the same turn, or leaves
            // would point away from their offset.
            var tip = Vector3.Transform(new Vector3(0, 0, 0.22f), q);
            leaves.Add(leaf, new Vector3(0, 0.42f, 0) + tip, new Vector3(-tilt, yaw, 0), new Vector3(0.09f, 0.025f, 0.5f));
        }
        pot.Build(root, "Pot", WorldKit.Lit(Secondary));
        soil.Build(root, "Soil", WorldKit.Lit(new Color(0.25f, 0.18f, 0.12f)));
        leaves.Build(root, "Leaves", WorldKit.Lit(Primary));
    }

    private void FlowerPot(SceneObject root)
    {
        var box = new WorldKit.Batch();
        var stems = new WorldKit.Batch();
        var heads = new WorldKit.Batch();
        var hearts = new WorldKit.Batch();
        box.Add(WorldKit.Bevel(new Vector3(0.7f, 0.34f, 0.3f), 0.03f, 1f), new Vector3(0, 0.17f, 0));
        box.Add(WorldKit.Box(new Vector3(0.74f, 0.04f, 0.34f)), new Vector3(0, 0.34f, 0));
        // A stem of height 1, stretched by h for each flower. Centred at 0.34 + h / 2, it starts
        // at the planter's rim and ends at 0.34 + h, just under the middle of the head.
        var stem = WorldKit.Cylinder(0.012f, 1f, 5);
        var head = WorldKit.Sphere(0.06f, 8, 5);
        var heart = WorldKit.Sphere(0.025f, 6, 4);
        for (var i = 0; i < 9; i++)
        {
            // Nine flowers run from -0.28 to 0.28, inside the 0.7 wide planter. Heights use
            // indices 9 to 17, so they share no number with the depth offsets, which use 0 to 8.
            var x = -0.28f + i * 0.07f;
            var z = (WorldKit.Hash01(Model, i) - 0.5f) * 0.16f;
            var h = 0.22f + WorldKit.Hash01(Model, i + 9) * 0.18f;
            stems.Add(stem, new Vector3(x, 0.34f + h * 0.5f, z), null, new Vector3(1, h, 1));
            heads.Add(head, new Vector3(x, 0.36f + h, z), null, new Vector3(1, 0.6f, 1));
            hearts.Add(heart, new Vector3(x, 0.39f + h, z));
        }
        box.Build(root, "Planter", WorldKit.Lit(Secondary, "wood"));
        stems.Build(root, "Stems", WorldKit.Lit(Primary));
        heads.Build(root, "Petals", WorldKit.Lit(Accent));
        hearts.Build(root, "Hearts", WorldKit.Lit(new Color(0.98f, 0.85f, 0.25f)));
    }

    private void Monstera(SceneObject root)
    {
        var pot = new WorldKit.Batch();
        var soil = new WorldKit.Batch();
        var stems = new WorldKit.Batch();
        var leaves = new WorldKit.Batch();
        Pot(pot, soil, 0.26f, 0.5f);
        var stem = WorldKit.Cylinder(0.015f, 1f, 5);
        var leaf = WorldKit.Sphere(0.5f, 10, 6);
        for (var i = 0; i < 7; i++)
        {
            // Steps of 137.5 degrees, the golden angle, keep later leaves from lining up above
            // earlier ones.
            var yaw = i * 137.5f;
            var h = 0.7f + WorldKit.Hash01(Model, i) * 0.75f;
            var r = 0.12f + WorldKit.Hash01(Model, i + 7) * 0.18f;
            var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
            var top = new Vector3(0, 0.5f + h, 0) + dir * r;
            var mid = (new Vector3(0, 0.5f, 0) + top) * 0.5f;
            // Angle from the vertical that points the stem from the pot's centre to its leaf: r =
            // 0.3 and h = 0.7 give about 23 degrees. Yaw then turns that lean towards dir.
            var lean = MathF.Atan2(r, h) * 180f / MathF.PI;
            stems.Add(stem, mid, new Vector3(lean, yaw, 0), new Vector3(1, h, 1));
            leaves.Add(leaf, top + dir * 0.14f, new Vector3(-20f, yaw, 0), new Vector3(0.42f, 0.03f, 0.34f));
        }
        pot.Build(root, "Pot", WorldKit.Lit(Secondary));
        soil.Build(root, "Soil", WorldKit.Lit(new Color(0.25f, 0.18f, 0.12f)));
        stems.Build(root, "Stems", WorldKit.Lit(Primary * 0.8f));
        leaves.Build(root, "Leaves", WorldKit.Lit(Primary));
    }

    /// <summary>
    /// Starts switched off, matching the unlit material Bulb gives the lamp, so glow and light
    /// agree until SetLit changes both.
    /// </summary>
    private void AddLight(SceneObject root, Vector3 at, float range)
    {
        var o = WorldKit.Child(root, "Light", at);
        _light = o.AddComponent<Light>();
        _light.Type = LightType.Point;
        _light.Color = new Color(1f, 0.82f, 0.55f);
        _light.Intensity = 1.1f;
        _light.Range = range;
        _light.Enabled = false;
    }

    private void Bulb(SceneObject root, Vector3 at, float radius)
    {
        _bulbOn = WorldKit.Glow(new Color(1f, 0.9f, 0.65f));
        _bulbOff = WorldKit.Lit(new Color(0.85f, 0.83f, 0.78f));
        _bulb = WorldKit.Part(root, "Bulb", WorldKit.Sphere(radius, 10, 6), _bulbOff, at);
    }

    private void FloorLamp(SceneObject root)
    {
        var metal = new WorldKit.Batch();
        metal.Add(WorldKit.Cylinder(0.17f, 0.03f, 16), new Vector3(0, 0.015f, 0));
        metal.Add(WorldKit.Cylinder(0.05f, 0.05f, 10), new Vector3(0, 0.05f, 0));
        metal.Add(WorldKit.Cylinder(0.014f, 1.35f, 6), new Vector3(0, 0.72f, 0));
        metal.Build(root, "Stand", WorldKit.Lit(Secondary));
        var shade = new WorldKit.Batch();
        shade.Add(WorldKit.Cylinder(0.2f, 0.26f, 16), new Vector3(0, 1.47f, 0));
        shade.Add(WorldKit.Cylinder(0.215f, 0.02f, 16), new Vector3(0, 1.34f, 0));
        shade.Build(root, "Shade", WorldKit.Lit(Primary, "plaster"));
        // The bulb reaches down to 1.30 while the shade's lower edge is at 1.33, so a little of it
        // shows from the side.
        Bulb(root, new Vector3(0, 1.36f, 0), 0.06f);
        AddLight(root, new Vector3(0, 1.3f, 0), 6f);
    }

    private void ArcLamp(SceneObject root)
    {
        var baseB = new WorldKit.Batch();
        baseB.Add(WorldKit.Bevel(new Vector3(0.34f, 0.12f, 0.34f), 0.02f), new Vector3(0, 0.06f, 0));
        baseB.Build(root, "Base", WorldKit.Lit(new Color(0.9f, 0.9f, 0.88f), "paving"));
        var arc = new WorldKit.Batch();
        var seg = WorldKit.Cylinder(0.016f, 1f, 6);
        arc.Add(seg, new Vector3(0, 0.12f + 0.7f, 0), null, new Vector3(1, 1.4f, 1));
        // The arc: a quarter circle from the top of the pole over to the shade.
        const int n = 8;
        var centre = new Vector3(0.55f, 1.52f, 0);
        var prev = new Vector3(0, 1.52f, 0);
        for (var i = 1; i <= n; i++)
        {
            // Starts at 180 degrees, the top of the pole, and sweeps 99 degrees in eight steps, so
            // the arc goes just past its highest point and ends near x = 0.64, y = 2.06.
            var a = MathF.PI - i * (MathF.PI * 0.55f) / n;
            var p = centre + new Vector3(MathF.Cos(a) * 0.55f, MathF.Sin(a) * 0.55f, 0);
            var d = p - prev;
            // Angle from the vertical towards +X. It is negated below because a positive turn
            // about Z leans an upright cylinder towards -X. The extra 0.01 of length makes
            // neighbouring segments overlap at the bends.
            var tilt = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
            arc.Add(seg, (p + prev) * 0.5f, new Vector3(0, 0, -tilt), new Vector3(1, d.Length() + 0.01f, 1));
            prev = p;
        }
        arc.Build(root, "Arc", WorldKit.Lit(Secondary));
        var shade = new WorldKit.Batch();
        // After the loop prev is the end of the arc; shade, bulb and light all hang from it, so
        // changing the curve moves them along.
        shade.Add(WorldKit.Sphere(0.22f, 14, 8), prev + new Vector3(0.02f, -0.08f, 0), null, new Vector3(1, 0.55f, 1));
        shade.Build(root, "Shade", WorldKit.Lit(Primary));
        Bulb(root, prev + new Vector3(0.02f, -0.16f, 0), 0.05f);
        AddLight(root, prev + new Vector3(0, -0.3f, 0), 7f);
    }

    private void Bookshelf(SceneObject root)
    {
        const float w = 0.9f, h = 1.7f, d = 0.34f;
        var wood = new WorldKit.Batch();
        wood.Add(WorldKit.Box(new Vector3(0.03f, h, d)), new Vector3(-w * 0.5f + 0.015f, h * 0.5f, 0));
        wood.Add(WorldKit.Box(new Vector3(0.03f, h, d)), new Vector3(w * 0.5f - 0.015f, h * 0.5f, 0));
        // A box 0.02 high stretched by h / 0.02, that is 85 times, to cover the full height of the
        // back.
        wood.Add(WorldKit.Box(new Vector3(w, 0.02f, 0.01f)), new Vector3(0, h * 0.5f, d * 0.5f - 0.005f), null, new Vector3(1, h / 0.02f, 1));
        for (var s = 0; s < 5; s++) wood.Add(WorldKit.Box(new Vector3(w - 0.06f, 0.025f, d - 0.01f)), new Vector3(0, 0.06f + s * 0.4f, 0));
        wood.Add(WorldKit.Box(new Vector3(w + 0.04f, 0.04f, d + 0.02f)), new Vector3(0, h + 0.02f, 0));
        wood.Build(root, "Frame", WorldKit.Lit(Secondary, "wood"));
        var books = new[] { new WorldKit.Batch(), new WorldKit.Batch(), new WorldKit.Batch() };
        // Four of the five boards carry books; the top one sits right under the lid. Boards are
        // 0.4 apart and the tallest book is 0.32, so books stay clear of the board above.
        for (var s = 0; s < 4; s++)
        {
            var x = -w * 0.5f + 0.05f;
            var i = 0;
            // A book starts before 0.37 and is at most 0.06 wide, so it ends within the shelf's
            // half width of 0.45.
            while (x < w * 0.5f - 0.08f)
            {
                // The index advances even when a gap follows. If it did not, the same number would
                // be drawn again and the rest of the shelf would stay empty. A shelf holds fewer
                // than 31 steps, so shelves do not share indices.
                var k = s * 31 + i++;
                var bw = 0.03f + WorldKit.Hash01(Model, k) * 0.03f;
                var bh = 0.22f + WorldKit.Hash01(Model, k + 500) * 0.1f;
                if (WorldKit.Hash01(Model, k + 900) < 0.12f) { x += 0.05f; continue; }
                books[k % 3].Box(new Vector3(x + bw * 0.5f, 0.075f + s * 0.4f + bh * 0.5f, 0.01f), new Vector3(bw, bh, d - 0.08f));
                x += bw + 0.004f;
            }
        }
        books[0].Build(root, "Books_A", WorldKit.Lit(Primary));
        books[1].Build(root, "Books_B", WorldKit.Lit(Accent));
        books[2].Build(root, "Books_C", WorldKit.Lit(new Color(0.88f, 0.84f, 0.74f)));
    }

    private void LadderShelf(SceneObject root)
    {
        const float h = 1.6f;
        var rails = new WorldKit.Batch();
        var rail = WorldKit.Box(new Vector3(0.035f, 1f, 0.04f));
        foreach (var x in new[] { -0.36f, 0.36f })
        {
            // Leaning by 10 degrees costs about 1.5 percent of the height; the 2 percent stretch
            // makes up for it, leaving the rails about 1.61 tall.
            rails.Add(rail, new Vector3(x, h * 0.5f, 0.02f), new Vector3(-10f, 0, 0), new Vector3(1, h * 1.02f, 1));
        }
        var boards = new WorldKit.Batch();
        var items = new WorldKit.Batch();
        var pots = new WorldKit.Batch();
        for (var s = 0; s < 4; s++)
        {
            var y = 0.2f + s * 0.4f;
            var depth = 0.42f - s * 0.07f;
            var z = -MathF.Tan(10f * MathF.PI / 180f) * (y - h * 0.5f) * -1f + 0.02f;
            boards.Add(WorldKit.Bevel(new Vector3(0.72f, 0.03f, depth), 0.008f), new Vector3(0, y, z - depth * 0.25f));
            // Something on every board: a vase, a small pot with a sprout, a stack of books.
            items.Add(WorldKit.Cylinder(0.05f, 0.16f + s * 0.02f, 10), new Vector3(-0.2f + s * 0.05f, y + 0.1f, z - depth * 0.25f));
            pots.Add(WorldKit.Sphere(0.07f, 8, 5), new Vector3(0.18f - s * 0.03f, y + 0.08f, z - depth * 0.25f), null, new Vector3(1, 0.8f, 1));
        }
        rails.Build(root, "Rails", WorldKit.Lit(Secondary, "wood"));
        boards.Build(root, "Boards", WorldKit.Lit(Secondary * 1.1f, "wood"));
        items.Build(root, "Vases", WorldKit.Lit(Accent));
        pots.Build(root, "Greens", WorldKit.Lit(Primary));
    }

    private void Bench(SceneObject root)
    {
        const float length = 1.4f;
        var slats = new WorldKit.Batch();
        var slat = WorldKit.Bevel(new Vector3(length, 0.035f, 0.1f), 0.01f, 1f);
        // Slats are 0.1 deep and 0.115 apart, which leaves a 0.015 gap between them.
        for (var i = 0; i < 4; i++) slats.Add(slat, new Vector3(0, 0.44f, -0.17f + i * 0.115f));
        for (var i = 0; i < 2; i++) slats.Add(slat, new Vector3(0, 0.62f + i * 0.13f, 0.25f + i * 0.03f), new Vector3(-14f, 0, 0));
        slats.Build(root, "Slats", WorldKit.Lit(Secondary, "wood"));
        var iron = new WorldKit.Batch();
        foreach (var x in new[] { -length * 0.42f, length * 0.42f })
        {
            // Box on a batch takes the centre first and then the size, whereas Add takes a mesh
            // that already has its size, followed by the position.
            iron.Box(new Vector3(x, 0.21f, -0.15f), new Vector3(0.05f, 0.42f, 0.05f));
            iron.Box(new Vector3(x, 0.4f, 0.22f), new Vector3(0.05f, 0.8f, 0.05f));
            iron.Box(new Vector3(x, 0.42f, 0.03f), new Vector3(0.05f, 0.04f, 0.42f));
            iron.Box(new Vector3(x, 0.62f, -0.05f), new Vector3(0.05f, 0.04f, 0.3f));
        }
        iron.Build(root, "Frame", WorldKit.Lit(Primary));
    }

    private void Sofa(SceneObject root)
    {
        const float w = 1.9f, d = 0.85f;
        var body = new WorldKit.Batch();
        body.Add(WorldKit.Bevel(new Vector3(w, 0.22f, d), 0.04f), new Vector3(0, 0.21f, 0));
        body.Add(WorldKit.Bevel(new Vector3(w, 0.5f, 0.2f), 0.06f), new Vector3(0, 0.55f, d * 0.5f - 0.1f));
        foreach (var x in new[] { -w * 0.5f + 0.1f, w * 0.5f - 0.1f })
            body.Add(WorldKit.Bevel(new Vector3(0.2f, 0.32f, d), 0.07f), new Vector3(x, 0.46f, 0));
        body.Build(root, "Frame", WorldKit.Lit(Primary, "plaster"));
        var cushions = new WorldKit.Batch();
        for (var i = 0; i < 3; i++)
        {
            // Three cushions 0.48 wide at steps of 0.5 span -0.74 to 0.74, just fitting between
            // the armrests, whose inner faces are at 0.75. Changing w means refitting these
            // numbers.
            var x = -0.5f + i * 0.5f;
            cushions.Add(WorldKit.Bevel(new Vector3(0.48f, 0.13f, d - 0.24f), 0.05f), new Vector3(x, 0.385f, -0.07f));
            cushions.Add(WorldKit.Bevel(new Vector3(0.47f, 0.36f, 0.14f), 0.06f), new Vector3(x, 0.62f, d * 0.5f - 0.26f), new Vector3(-8f, 0, 0));
        }
        cushions.Build(root, "Cushions", WorldKit.Lit(Primary * 1.15f, "plaster"));
        var feet = new WorldKit.Batch();
        foreach (var x in new[] { -w * 0.5f + 0.08f, w * 0.5f - 0.08f })
            foreach (var z in new[] { -d * 0.5f + 0.08f, d * 0.5f - 0.08f })
                feet.Add(WorldKit.Cylinder(0.03f, 0.1f, 8), new Vector3(x, 0.05f, z));
        feet.Build(root, "Feet", WorldKit.Lit(Secondary, "wood"));
        var pillow = new WorldKit.Batch();
        pillow.Add(WorldKit.Bevel(new Vector3(0.32f, 0.3f, 0.1f), 0.06f), new Vector3(-0.62f, 0.6f, 0.1f), new Vector3(-15f, 20f, 8f));
        pillow.Build(root, "Pillow", WorldKit.Lit(Accent));
    }

    private void SmallFountain(SceneObject root)
    {
        var stone = new WorldKit.Batch();
        stone.Add(WorldKit.Cylinder(0.62f, 0.1f, 8), new Vector3(0, 0.05f, 0));
        stone.Add(WorldKit.Cylinder(0.55f, 0.38f, 8), new Vector3(0, 0.29f, 0));
        stone.Add(WorldKit.Cylinder(0.6f, 0.06f, 8), new Vector3(0, 0.5f, 0));
        stone.Add(WorldKit.Cylinder(0.09f, 0.6f, 10), new Vector3(0, 0.78f, 0));
        stone.Add(WorldKit.Cylinder(0.26f, 0.07f, 14), new Vector3(0, 1.1f, 0));
        stone.Add(WorldKit.Sphere(0.07f, 8, 5), new Vector3(0, 1.2f, 0));
        stone.Build(root, "Stone", WorldKit.Lit(Secondary, "paving"));
        var water = new WorldKit.Batch();
        water.Add(WorldKit.Cylinder(0.5f, 0.02f, 8), new Vector3(0, 0.47f, 0));
        water.Add(WorldKit.Cylinder(0.22f, 0.02f, 14), new Vector3(0, 1.14f, 0));
        water.Build(root, "Water", WorldKit.Lit(Primary, "", new Color(0.06f, 0.16f, 0.22f)));
        var spray = WorldKit.Child(root, "Spray", new Vector3(0, 1.25f, 0));
        var p = spray.AddComponent<ParticleSystem>();
        // 40 particles a second living 0.7 seconds is about 28 at once, well below the limit of
        // 80, so the limit does not thin the spray.
        p.EmissionRate = 40f;
        p.Lifetime = 0.7f;
        p.StartSpeed = 1.1f;
        p.GravityModifier = 0.35f;
        p.StartSize = 0.03f;
        p.StartColor = new Color(0.75f, 0.88f, 1f, 0.6f);
        p.Shape = Platform.Rendering.ParticleShape.Sphere;
        p.ShapeSize = new Vector3(0.03f);
        p.Spread = 0.45f;
        p.MaxParticles = 80;
    }

    // ---- posters ----

    private void Poster(SceneObject root)
    {
        const float w = 0.6f, h = 0.84f;
        var frame = new WorldKit.Batch();
        frame.Box(new Vector3(0, h * 0.5f + 0.02f, -0.015f), new Vector3(w + 0.06f, 0.04f, 0.03f));
        frame.Box(new Vector3(0, -h * 0.5f - 0.02f, -0.015f), new Vector3(w + 0.06f, 0.04f, 0.03f));
        frame.Box(new Vector3(-w * 0.5f - 0.02f, 0, -0.015f), new Vector3(0.04f, h, 0.03f));
        frame.Box(new Vector3(w * 0.5f + 0.02f, 0, -0.015f), new Vector3(0.04f, h, 0.03f));
        frame.Box(new Vector3(0, 0, -0.004f), new Vector3(w, h, 0.008f));
        frame.Build(root, "Frame", WorldKit.Lit(Secondary, "wood"));
        // The picture lies between the backing's front at -0.008 and the frame's front at -0.03.
        // Level with the backing, the two surfaces would flicker; further out, it would stand
        // proud of the frame.
        var picture = WorldKit.Child(root, "Picture", new Vector3(0, 0, -0.012f));
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Texture = EquipmentArt.PosterTexture(Model);
        sprite.Size = new Vector2(w - 0.02f, h - 0.02f);
        // A billboard would turn towards the camera; the picture has to stay flat in its frame.
        sprite.Billboard = false;
        sprite.Lit = true;
    }
}
