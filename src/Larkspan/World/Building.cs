/*
 * Builds a house from its public parameters. Awake runs Build once, which collects boxes into one
 * batch per material, adds the solid boxes, and calls BuildRoof and, for a hollow house,
 * BuildInside and Furnish. Start then swaps the materials inside the room for indoor ones, which
 * needs the parts made in Awake. SetWindowsLit and SetRoomLampLit later switch the glow by
 * exchanging materials. Positions are local with the ground at y = 0, so the formulas work outward
 * from half the width and half the depth.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>
/// A house built from its parameters when it wakes: walls, trim, windows (some lit), a door, a roof and,
/// when <see cref="interior"/> is set, a hollow ground floor with a doorway gap, floor, ceiling, an inner wall,
/// furniture and a lamp. The origin is the middle of the footprint on the ground; the front faces local -Z.
/// </summary>
public sealed class Building : Behaviour, IDoorwayRoom
{
    [DataRange(0.5, 200)]
    public float width = 8f;
    [DataRange(0.5, 200)]
    public float depth = 7f;
    [DataRange(1, 40)]
    public int floors = 2;
    [DataRange(1, 20)]
    public float floorHeight = 3f;
    public Color wallColor = new(0.95f, 0.86f, 0.70f);
    public string wallTexture = "plaster";
    public Color trimColor = new(0.95f, 0.93f, 0.88f);
    public Color baseColor = new(0.55f, 0.50f, 0.45f);
    public RoofType roofType = RoofType.Gable;
    public Color roofColor = new(0.70f, 0.30f, 0.20f);
    [DataRange(0, 50)]
    public float roofHeight = 2.4f;
    [DataRange(0, 40)]
    public int windowColumns = 3;
    [DataRange(0, 40)]
    public int sideWindowColumns = 1;

    /// <summary>Share of windows that glow warm, chosen by a stable hash of the object's name.</summary>
    [DataRange(0, 1)]
    public float litWindows = 0.35f;

    public bool hasDoor = true;
    /// <summary>
    /// Middle of the doorway along local X, measured from the middle of the front. An offset of 1
    /// puts the gap from 0.35 to 1.65; it has to leave some wall on both sides.
    /// </summary>
    public float doorOffset;
    public Color doorColor = new(0.50f, 0.30f, 0.20f);
    public bool chimney = true;
    public bool awning;
    public Color awningColor = new(0.75f, 0.25f, 0.22f);

    /// <summary>Hollow ground floor with a doorway gap (the door leaf itself is an item placed in the gap).</summary>
    public bool interior;
    public Color floorColor = new(0.62f, 0.44f, 0.30f);
    public Color innerWallColor = new(0.96f, 0.92f, 0.84f);
    public bool innerWall;
    /// <summary>
    /// Local X of the partition; read only when both interior and innerWall are set.
    /// </summary>
    public float innerWallX;

    /// <summary>"home", "shop", "office" or "" for an empty room.</summary>
    public string furniture = "";

    /// <summary>
    /// Thickness of a hollow house's outer walls. The room inside is smaller by twice this each
    /// way: 8 by 7 outside gives 7.5 by 6.5.
    /// </summary>
    public const float Wall = 0.25f;
    public const float DoorWidth = 1.3f;
    public const float DoorHeight = 2.4f;

    /// <summary>
    /// Height of the walls up to the eaves, without the roof: 2 floors of 3 give 6.
    /// </summary>
    public float Height => floors * floorHeight;

    public DoorwayShape Shape => new(Transform, width, depth, Wall, doorOffset);

    private bool _built;
    /// <summary>
    /// Null until Build has run, and SetWindowsLit does nothing while it is.
    /// </summary>
    private MeshRenderer? _litWindows;
    private bool _litWindowsOn;

    private static Material DarkGlass => WorldKit.Lit(new Color(0.80f, 0.85f, 0.90f), "window");
    private static Material WarmGlass => WorldKit.Lit(new Color(1f, 0.92f, 0.75f), "window", new Color(0.85f, 0.60f, 0.26f));

    /// <summary>Lights the windows that have someone home (from dusk to dawn) or darkens them.</summary>
    public void SetWindowsLit(bool on)
    {
        // Returns when nothing changes, so it can be called repeatedly without asking WorldKit for
        // a material each time.
        if (_litWindows == null || _litWindowsOn == on) return;
        _litWindowsOn = on;
        _litWindows.Material = on ? WarmGlass : DarkGlass;
    }

    private Light? _roomLamp;
    private MeshRenderer? _roomLampHead;

    /// <summary>Switches the room's ceiling lamp with the street lamps: on from dusk to dawn, dark by day.</summary>
    public void SetRoomLampLit(bool on)
    {
        if (!interior) return;
        // Found by the names that BuildInside gives them and then kept, so these paths and those
        // names must change together. Either may be missing.
        _roomLamp ??= Transform.Find("Inside/RoomLight")?.SceneObject.GetComponent<Light>();
        _roomLampHead ??= Transform.Find("Inside/CeilingLamp")?.SceneObject.GetComponent<MeshRenderer>();
        if (_roomLamp != null) _roomLamp.Enabled = on;
        if (_roomLampHead != null) _roomLampHead.Material = WorldKit.LampHead(on);
    }

    protected override void Awake()
    {
        // Two guards: the flag stops a second run on this object, and the lookup stops a build
        // over walls that are already there.
        if (_built || Transform.Find("Walls") != null) return;
        _built = true;
        Build();
    }

    protected override void Start()
    {
        if (interior) ShadeInside(SceneObject.Scene, Shape, Transform, Transform.Find("Inside"));
    }

    /// <summary>
    /// Everything drawn inside the room's walls (its lining and furniture, the items placed in it) out of the sun:
    /// with no shadows, the sun would light the inside through the roof and wash its walls out.
    /// </summary>
    /// <param name="own">The room's own building: of its parts only <paramref name="inside"/> is shaded, its shell stands in the sun.</param>
    internal static void ShadeInside(Scene? scene, DoorwayShape room, Platform.Core.Transform own, Platform.Core.Transform? inside)
    {
        if (scene == null) return;
        // Once, at load; towns on other threads run this too, so the list is this call's own.
        var renderers = new List<MeshRenderer>();
        foreach (var root in scene.Roots)
        {
            // One list serves each root in turn, so it is emptied before it is filled again.
            renderers.Clear();
            root.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers)
            {
                var t = r.Transform;
                // The building's own parts are judged by parentage, because its shell surrounds
                // the room and must stay sunlit. Other objects are judged by their position, so
                // one on the threshold counts by its origin alone.
                var within = t.IsChildOf(own) ? inside != null && t.IsChildOf(inside) : room.Contains(t.Position);
                // Touches only materials with the Lit shader; a renderer without a material fails
                // the pattern and is skipped.
                if (within && r.Material is { Shader: MaterialShader.Lit } m) r.Material = WorldKit.Indoor(m);
            }
        }
    }

    /// <summary>
    /// The order matters: "Walls" must exist before BuildInside, which hangs the partition's solid
    /// boxes on it, and a batch is turned into a part only after its last box has gone in.
    /// </summary>
    private void Build()
    {
        var so = SceneObject;
        var h = Height;
        var hw = width * 0.5f;
        var hd = depth * 0.5f;
        var wallMat = WorldKit.Lit(wallColor, wallTexture);
        var trimMat = WorldKit.Lit(trimColor);
        var baseMat = WorldKit.Lit(baseColor, "paving");
        var walls = WorldKit.Child(so, "Walls");
        var trim = new WorldKit.Batch();
        var plinth = new WorldKit.Batch();
        var dark = new WorldKit.Batch();
        var lit = new WorldKit.Batch();
        var wood = new WorldKit.Batch();

        if (!interior)
        {
            // A house without an interior is a single block, drawn and solid, with windows and
            // door laid on its faces.
            WorldKit.Part(walls, "Body", WorldKit.Bevel(new Vector3(width, h, depth), 0.06f, 0.5f), wallMat, new Vector3(0, h * 0.5f, 0));
            WorldKit.Solid(walls, new Vector3(0, h * 0.5f, 0), new Vector3(width, h, depth));
        }
        else
        {
            var shell = new WorldKit.Batch();
            // Puts the same box into the drawn shell and the solid walls, so what is seen and what
            // blocks the way stay equal.
            void Slab(Vector3 c, Vector3 s)
            {
                shell.Box(c, s, 0.5f);
                WorldKit.Solid(walls, c, s);
            }
            Slab(new Vector3(0, h * 0.5f, hd - Wall * 0.5f), new Vector3(width, h, Wall));
            // Shortened by two wall thicknesses, so the side walls fit between front and back
            // instead of overlapping them at the corners.
            Slab(new Vector3(-hw + Wall * 0.5f, h * 0.5f, 0), new Vector3(Wall, h, depth - 2 * Wall));
            Slab(new Vector3(hw - Wall * 0.5f, h * 0.5f, 0), new Vector3(Wall, h, depth - 2 * Wall));
            var l = doorOffset - DoorWidth * 0.5f;
            var r = doorOffset + DoorWidth * 0.5f;
            var fz = -hd + Wall * 0.5f;
            // The front wall is three pieces around the gap. With width 8 and offset 0 the gap
            // runs from -0.65 to 0.65, and this left piece is 3.35 wide with its centre at -2.325.
            Slab(new Vector3((-hw + l) * 0.5f, h * 0.5f, fz), new Vector3(l + hw, h, Wall));
            Slab(new Vector3((hw + r) * 0.5f, h * 0.5f, fz), new Vector3(hw - r, h, Wall));
            // The piece above the doorway, from DoorHeight up to the eaves: 3.6 high for a 6 high
            // house. The walls have to be higher than 2.4 for it to have any height.
            Slab(new Vector3(doorOffset, (DoorHeight + h) * 0.5f, fz), new Vector3(DoorWidth, h - DoorHeight, Wall));
            shell.Build(walls, "Shell", wallMat);
            BuildInside();
        }

        // Plinth and floor bands: thin strips standing just proud of the outer faces.
        for (var f = 0; f <= floors; f++)
        {
            // The plinth stands on the ground, 0.6 high. The last band lies at the eaves, where a
            // centre 0.12 below and a thickness of 0.24 bring its top level with the walls.
            var y = f == 0 ? 0.3f : f * floorHeight - 0.12f;
            var th = f == 0 ? 0.6f : f == floors ? 0.24f : 0.14f;
            // Half the depth of a strip. Strips are centred on the wall face, so this much stands
            // out and as much is buried.
            var into = f == floors ? 0.14f : 0.05f;
            var b = f == 0 ? plinth : trim;
            b.Box(new Vector3(0, y, hd), new Vector3(width + into * 2, th, into * 2));
            b.Box(new Vector3(-hw, y, 0), new Vector3(into * 2, th, depth));
            b.Box(new Vector3(hw, y, 0), new Vector3(into * 2, th, depth));
            if (f == 0 && hasDoor)
            {
                // The plinth is broken at the door, with 0.1 more on each side than the gap: for
                // offset 0 it stops at -0.75 and starts again at 0.75. Otherwise it would run
                // across the doorway.
                var l = doorOffset - DoorWidth * 0.5f - 0.1f;
                var r = doorOffset + DoorWidth * 0.5f + 0.1f;
                b.Box(new Vector3((-hw - into + l) * 0.5f, y, -hd), new Vector3(l + hw + into, th, into * 2));
                b.Box(new Vector3((hw + into + r) * 0.5f, y, -hd), new Vector3(hw + into - r, th, into * 2));
            }
            else b.Box(new Vector3(0, y, -hd), new Vector3(width + into * 2, th, into * 2));
        }

        // Windows on the front and back, and a column on each side.
        var n = 0;
        // In a hollow house the pane goes right through the wall and stands 0.05 out on both
        // faces, enough to clear the 0.02 plaster inside.
        var paneDepth = interior ? Wall + 0.1f : 0.1f;
        // Adds one window centred on the given point; alongX is true for front and back. Each call
        // takes the next number for the hash, so changing the columns or the door can change which
        // of the later windows glow.
        void Window(Vector3 at, bool alongX)
        {
            var pane = alongX ? new Vector3(0.9f, 1.3f, paneDepth) : new Vector3(paneDepth, 1.3f, 0.9f);
            // Larger than the pane in outline but 0.03 thinner, so it shows as a border of 0.1
            // while the glass stands just in front of it.
            var frame = alongX ? new Vector3(1.1f, 1.5f, paneDepth - 0.03f) : new Vector3(paneDepth - 0.03f, 1.5f, 1.1f);
            var sill = alongX ? new Vector3(1.25f, 0.08f, 0.3f) : new Vector3(0.3f, 0.08f, 1.25f);
            (WorldKit.Hash01(so.Name, n++) < litWindows ? lit : dark).Box(at, pane);
            trim.Box(at, frame);
            // The sign of the position tells which face the window is on, so the sill is pushed
            // away from the house.
            var outward = alongX ? new Vector3(0, 0, MathF.Sign(at.Z) * 0.1f) : new Vector3(MathF.Sign(at.X) * 0.1f, 0, 0);
            trim.Box(at + new Vector3(0, -0.72f, 0) + outward, sill);
        }
        // Moves the window from the outer face to the middle of the wall, which the deeper pane
        // relies on to reach both sides.
        var faceOffset = interior ? Wall * 0.5f : 0f;
        for (var f = 0; f < floors; f++)
        {
            // Window middle 1.65 above the floor line; a pane 1.3 high then runs from 1.0 to 2.3.
            var y = f * floorHeight + 1.65f;
            for (var c = 0; c < windowColumns; c++)
            {
                // Spreads the columns evenly about the middle: width 8 with 3 columns gives about
                // -2.67, 0 and 2.67. With 0 columns the loop body does not run, so there is no
                // division by zero.
                var x = (c - (windowColumns - 1) * 0.5f) * (width / windowColumns);
                // A front window on the ground floor is left out when its middle is within 1.4 of
                // the door's. The back window of that column is still built.
                var nearDoor = hasDoor && f == 0 && MathF.Abs(x - doorOffset) < DoorWidth * 0.5f + 0.75f;
                if (!nearDoor) Window(new Vector3(x, y, -hd + faceOffset), true);
                Window(new Vector3(x, y, hd - faceOffset), true);
            }
            for (var c = 0; c < sideWindowColumns; c++)
            {
                var z = (c - (sideWindowColumns - 1) * 0.5f) * (depth / sideWindowColumns);
                Window(new Vector3(-hw + faceOffset, y, z), false);
                Window(new Vector3(hw - faceOffset, y, z), false);
            }
        }

        // Door: a painted leaf on solid houses; the doorway frame on both.
        if (hasDoor)
        {
            // A hollow house gets no leaf here, as it would close the gap.
            if (!interior) FrontDoor(new Vector3(doorOffset, 1.15f, -hd - 0.04f));
            var fzz = -hd - 0.05f;
            // The posts are 0.16 wide and centred 0.08 beyond the gap, so the full DoorWidth stays
            // open; the bar on top is 0.32 wider to cover both.
            trim.Box(new Vector3(doorOffset - DoorWidth * 0.5f - 0.08f, DoorHeight * 0.5f, fzz), new Vector3(0.16f, DoorHeight, 0.14f));
            trim.Box(new Vector3(doorOffset + DoorWidth * 0.5f + 0.08f, DoorHeight * 0.5f, fzz), new Vector3(0.16f, DoorHeight, 0.14f));
            trim.Box(new Vector3(doorOffset, DoorHeight + 0.08f, fzz), new Vector3(DoorWidth + 0.32f, 0.16f, 0.14f));
            // The doorstep's top is at 0.12, level with the floor that BuildInside lays.
            plinth.Box(new Vector3(doorOffset, 0.06f, -hd - 0.3f), new Vector3(DoorWidth + 0.4f, 0.12f, 0.6f));
        }

        if (awning)
        {
            // Kept 0.6 narrower than the house, and at most 4.5 wide: a house of width 8 gets 4.5,
            // one of width 4 gets 3.4.
            WorldKit.Part(so, "Awning", WorldKit.Box(new Vector3(MathF.Min(width - 0.6f, DoorWidth + 3.2f), 0.08f, 1.4f)),
                WorldKit.Lit(awningColor, "plaster"), new Vector3(doorOffset, 2.95f, -hd - 0.65f), new Vector3(-14f, 0, 0));
        }

        BuildRoof(h, wallMat);

        trim.Build(so, "Trim", trimMat);
        plinth.Build(so, "Plinth", baseMat);
        dark.Build(so, "Windows", WorldKit.Lit(new Color(0.80f, 0.85f, 0.90f), "window"));
        // The glowing windows start with dark glass and the flag starts false to match, so the
        // first SetWindowsLit(true) is seen as a change.
        _litWindows = lit.Build(so, "WindowsLit", DarkGlass);
        _litWindowsOn = false;
        wood.Build(so, "Door", WorldKit.Lit(doorColor, "wood"));
    }

    /// <summary>A solid house's door: a leaf with a knob that answers the crosshair, though it never opens.</summary>
    private void FrontDoor(Vector3 at)
    {
        var so = SceneObject;
        // Carries the house's name, so the doors of differently named houses can be told apart.
        var door = WorldKit.Child(so, "FrontDoor_" + so.Name, at);
        door.Tag = "Item";
        door.Layer = GameLayers.Interactable;
        var leaf = door.AddComponent<MeshRenderer>();
        leaf.Mesh = WorldKit.Bevel(new Vector3(1.1f, 2.3f, 0.1f), 0.02f, 1f);
        leaf.Material = WorldKit.Lit(doorColor, "wood");
        WorldKit.Part(door, "Knob", WorldKit.Sphere(0.045f), WorldKit.Lit(new Color(0.88f, 0.69f, 0.25f), "", new Color(0.16f, 0.11f, 0f)),
            new Vector3(0.38f, -0.1f, -0.07f));
        WorldKit.Solid(door, Vector3.Zero, new Vector3(1.1f, 2.3f, 0.12f));
        door.AddComponent(new ItemScript { itemType = ItemType.None, Name = "Front Door", interactionType = InteractionType.None });
        door.AddComponent<ItemOutline>();
        door.AddComponent<SealedDoor>();
    }

    /// <summary>
    /// Sets the roof on the eaves at h. The wall material is passed in so that the gable ends match
    /// the walls. There is no default case: another roof type builds nothing.
    /// </summary>
    private void BuildRoof(float h, Material wallMat)
    {
        var so = SceneObject;
        var roofMat = WorldKit.Lit(roofColor, "roof");
        const float over = 0.5f;
        switch (roofType)
        {
            case RoofType.Gable:
            case RoofType.GableFront:
                {
                    var along = roofType == RoofType.Gable;
                    // GableRoof's ridge runs along Z; turn it for a ridge along the street.
                    var span = along ? depth : width;
                    // Span goes across the ridge and run along it. For width 8 and depth 7, Gable
                    // gives span 7 and run 8 with a quarter turn, and GableFront gives 8 and 7
                    // with none.
                    var run = along ? width : depth;
                    var euler = along ? new Vector3(0, 90, 0) : Vector3.Zero;
                    // The key holds the sizes that the mesh is built from, so equal roofs can
                    // share it. The overhang counts on both sides, making a span of 7 into 8; the
                    // gable filling is lowered by the same ratio, 2.4 to 2.1, which keeps it under
                    // the tiles.
                    WorldKit.Part(so, "Roof", WorldKit.Mesh($"roof {span + over * 2:0.##} {roofHeight:0.##} {run + over * 2:0.##}",
                        () => Mesh.GableRoof(span + over * 2, roofHeight + 0.12f, run + over * 2, 0.5f)), roofMat, new Vector3(0, h, 0), euler);
                    // Wall-coloured gable ends under the tiles, just above the roof's underside.
                    WorldKit.Part(so, "Gables", WorldKit.Mesh($"gable {span:0.##} {roofHeight:0.##} {run:0.##}",
                        () => Mesh.GableRoof(span, roofHeight * (span / (span + over * 2)), run - 0.02f, 0.5f)), wallMat, new Vector3(0, h + 0.01f, 0), euler);
                    if (chimney)
                    {
                        var cx = along ? width * 0.3f : width * 0.25f;
                        var cz = along ? depth * 0.2f : depth * 0.3f;
                        // Starts at the eaves inside the roof and ends 0.6 above roofHeight, hence
                        // the centre at half its own height.
                        WorldKit.Part(so, "Chimney", WorldKit.Bevel(new Vector3(0.7f, roofHeight + 0.6f, 0.7f), 0.04f, 0.5f),
                            WorldKit.Lit(new Color(1f, 0.95f, 0.9f), "brick"), new Vector3(cx, h + (roofHeight + 0.6f) * 0.5f, cz));
                    }
                    break;
                }
            case RoofType.Flat:
                {
                    // A slab 0.2 thick with four parapets standing on it, from 0.2 to 0.7 above
                    // the walls. roofHeight and chimney have no effect here.
                    var batch = new WorldKit.Batch();
                    batch.Box(new Vector3(0, h + 0.1f, 0), new Vector3(width + 0.3f, 0.2f, depth + 0.3f));
                    batch.Box(new Vector3(0, h + 0.45f, -depth * 0.5f - 0.05f), new Vector3(width + 0.3f, 0.5f, 0.2f));
                    batch.Box(new Vector3(0, h + 0.45f, depth * 0.5f + 0.05f), new Vector3(width + 0.3f, 0.5f, 0.2f));
                    // Shorter than the depth by 0.1, which makes the side parapets end exactly
                    // where the front and back ones begin.
                    batch.Box(new Vector3(-width * 0.5f - 0.05f, h + 0.45f, 0), new Vector3(0.2f, 0.5f, depth - 0.1f));
                    batch.Box(new Vector3(width * 0.5f + 0.05f, h + 0.45f, 0), new Vector3(0.2f, 0.5f, depth - 0.1f));
                    batch.Build(so, "Roof", WorldKit.Lit(roofColor, "paving"));
                    break;
                }
        }
    }

    private void BuildInside()
    {
        var so = SceneObject;
        var inside = WorldKit.Child(so, "Inside");
        // Clear size of the room between the outer walls; the lining, lamp and furniture are
        // placed from these two.
        var iw = width - 2 * Wall;
        var id = depth - 2 * Wall;
        var floor = WorldKit.Part(inside, "Floor", WorldKit.Box(new Vector3(iw, 0.12f, id), 0.5f), WorldKit.Lit(floorColor, "wood"), new Vector3(0, 0.06f, 0));
        // Hung on the floor part itself, so its centre is zero and not the floor's height.
        WorldKit.Solid(floor.SceneObject, Vector3.Zero, new Vector3(iw, 0.12f, id));
        var lining = new WorldKit.Batch();
        // Height of the plaster. Raised by 0.06, it runs from 0.06 to 2.96 for a floorHeight of 3,
        // so both ends are hidden in the floor and the ceiling.
        var hh = floorHeight - 0.1f;
        // Inner plaster on the walls of the room, a hair off the stone, so the room reads as a room.
        lining.Box(new Vector3(0, hh * 0.5f + 0.06f, id * 0.5f - 0.01f), new Vector3(iw, hh, 0.02f));
        lining.Box(new Vector3(-iw * 0.5f + 0.01f, hh * 0.5f + 0.06f, 0), new Vector3(0.02f, hh, id));
        lining.Box(new Vector3(iw * 0.5f - 0.01f, hh * 0.5f + 0.06f, 0), new Vector3(0.02f, hh, id));
        var l = doorOffset - DoorWidth * 0.5f;
        var r = doorOffset + DoorWidth * 0.5f;
        var fz = -id * 0.5f + 0.01f;
        // The front lining leaves out the same gap as the outer wall; the two sets of pieces have
        // to change together.
        lining.Box(new Vector3((-iw * 0.5f + l) * 0.5f, hh * 0.5f + 0.06f, fz), new Vector3(l + iw * 0.5f, hh, 0.02f));
        lining.Box(new Vector3((iw * 0.5f + r) * 0.5f, hh * 0.5f + 0.06f, fz), new Vector3(iw * 0.5f - r, hh, 0.02f));
        // Runs from DoorHeight to the top of the other lining: 2.4 to 2.96 for a floorHeight of 3,
        // hence the extra 0.06 in height and 0.03 in the centre.
        lining.Box(new Vector3(doorOffset, (DoorHeight + hh) * 0.5f + 0.03f, fz), new Vector3(DoorWidth, hh - DoorHeight + 0.06f, 0.02f));
        if (innerWall)
        {
            var gap = 1.2f;
            // Build has already made "Walls" by the time it calls this method, so the lookup finds
            // it.
            var wallsObj = Transform.Find("Walls")!.SceneObject;
            // A partition from the front wall to a gap near the back.
            var len = id - gap - 0.6f;
            // In a room 6.5 deep the partition is 4.7 long, from -3.25 to 1.45. The way through
            // follows up to 2.65, and the 0.6 stub below fills the rest.
            var c = new Vector3(innerWallX, hh * 0.5f + 0.06f, -id * 0.5f + len * 0.5f);
            lining.Box(c, new Vector3(0.14f, hh, len));
            WorldKit.Solid(wallsObj, c, new Vector3(0.14f, hh, len));
            var tail = new Vector3(innerWallX, hh * 0.5f + 0.06f, id * 0.5f - 0.3f);
            lining.Box(tail, new Vector3(0.14f, hh, 0.6f));
            WorldKit.Solid(wallsObj, tail, new Vector3(0.14f, hh, 0.6f));
        }
        lining.Build(inside, "Lining", WorldKit.Lit(innerWallColor, "plaster"));
        // A boarded ceiling: in the same plaster as the walls and lit only from the room, it read as an overcast sky.
        WorldKit.Part(inside, "Ceiling", WorldKit.Box(new Vector3(iw, 0.12f, id), 1f), WorldKit.Lit(new Color(0.80f, 0.68f, 0.52f), "wood"),
            new Vector3(0, floorHeight - 0.06f, 0));

        var lampObj = WorldKit.Child(inside, "RoomLight", new Vector3(0, floorHeight - 0.6f, 0));
        var lamp = lampObj.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.82f, 0.58f);
        lamp.Intensity = 1.2f;
        // Reaches past the longer side of the room: 7.5 by 6.5 gives 9.5.
        lamp.Range = MathF.Max(iw, id) + 2f;
        // Shut in the ground-floor room (the lamp hangs 0.6 below its ceiling): the street and the outer walls stay unlit by it.
        lamp.RoomCenter = new Vector3(0, 0.6f - floorHeight * 0.5f, 0);
        // The box's centre is measured from the lamp. With floorHeight 3 the lamp hangs at 2.4,
        // and an offset of -0.9 puts the centre at 1.5, so the box spans 0 to 3.
        lamp.RoomSize = new Vector3(iw, floorHeight, id);
        // Built in its lit state, like the lamp, and stays so until SetRoomLampLit is called. That
        // method finds it by this name.
        WorldKit.Part(inside, "CeilingLamp", WorldKit.Sphere(0.18f, 10, 6), WorldKit.LampHead(true), new Vector3(0, floorHeight - 0.35f, 0));

        Furnish(inside, iw, id);
    }

    private void Furnish(SceneObject inside, float iw, float id)
    {
        if (furniture.Length == 0) return;
        var wood = WorldKit.Lit(new Color(0.60f, 0.42f, 0.28f), "wood");
        var darkWood = WorldKit.Lit(new Color(0.42f, 0.28f, 0.18f), "wood");
        var cloth = WorldKit.Lit(new Color(0.45f, 0.55f, 0.70f), "plaster");
        var rug = WorldKit.Lit(new Color(0.70f, 0.35f, 0.30f), "plaster");
        // The floor's upper surface; furniture stands on this height, so it must follow the
        // floor's thickness.
        var top = 0.12f;
        // Keep furniture away from the front wall so the doorway stays clear.
        var leftX = innerWall ? (innerWallX - iw * 0.5f) * 0.5f : -iw * 0.25f;
        // Middle of the right-hand part of the room. With iw 7.5 and a partition at 1 it is 2.375,
        // and the left one -1.375; without a partition they are 1.875 and -1.875.
        var rightX = innerWall ? (innerWallX + iw * 0.5f) * 0.5f : iw * 0.25f;
        switch (furniture)
        {
            case "home":
                {
                    WorldKit.Part(inside, "Rug", WorldKit.Box(new Vector3(2.2f, 0.02f, 1.6f)), rug, new Vector3(rightX, top + 0.01f, 0.2f));
                    Table(inside, "Table", new Vector3(rightX, top, 0.2f), darkWood);
                    Chair(inside, "Chair_A", new Vector3(rightX - 0.8f, top, 0.2f), 90f, wood);
                    Chair(inside, "Chair_B", new Vector3(rightX + 0.8f, top, 0.2f), -90f, wood);
                    var sofa = WorldKit.Child(inside, "Sofa", new Vector3(leftX, top, id * 0.5f - 0.55f));
                    WorldKit.Part(sofa, "Seat", WorldKit.Bevel(new Vector3(1.9f, 0.45f, 0.8f), 0.08f), cloth, new Vector3(0, 0.22f, 0));
                    WorldKit.Part(sofa, "Back", WorldKit.Bevel(new Vector3(1.9f, 0.55f, 0.22f), 0.08f), cloth, new Vector3(0, 0.7f, 0.3f));
                    WorldKit.Solid(sofa, new Vector3(0, 0.5f, 0), new Vector3(1.9f, 1f, 0.8f));
                    // A shelf is 0.4 deep, so 0.25 from the wall leaves 0.05 behind it.
                    Shelf(inside, "Bookshelf", new Vector3(-iw * 0.5f + 0.25f, top, 0.3f), 90f, darkWood);
                    break;
                }
            case "shop":
                {
                    // Leaves 0.5 between the counter's body and the shelf on the back wall.
                    var counter = WorldKit.Child(inside, "Counter", new Vector3(0, top, id * 0.5f - 1.3f));
                    WorldKit.Part(counter, "Body", WorldKit.Bevel(new Vector3(iw * 0.55f, 1.0f, 0.7f), 0.04f, 1f), darkWood, new Vector3(0, 0.5f, 0));
                    WorldKit.Part(counter, "Top", WorldKit.Box(new Vector3(iw * 0.55f + 0.1f, 0.06f, 0.8f)), wood, new Vector3(0, 1.03f, 0));
                    WorldKit.Solid(counter, new Vector3(0, 0.5f, 0), new Vector3(iw * 0.55f, 1f, 0.7f));
                    Shelf(inside, "Shelf_Left", new Vector3(-iw * 0.5f + 0.25f, top, 0.6f), 90f, wood);
                    Shelf(inside, "Shelf_Right", new Vector3(iw * 0.5f - 0.25f, top, 0.6f), -90f, wood);
                    Shelf(inside, "Shelf_Back", new Vector3(0, top, id * 0.5f - 0.25f), 180f, wood);
                    break;
                }
            case "office":
                {
                    Table(inside, "Desk", new Vector3(rightX, top, id * 0.5f - 1.0f), darkWood);
                    Chair(inside, "DeskChair", new Vector3(rightX, top, id * 0.5f - 1.8f), 0f, wood);
                    Shelf(inside, "FileShelf", new Vector3(iw * 0.5f - 0.25f, top, -0.2f), -90f, darkWood);
                    WorldKit.Part(inside, "Rug", WorldKit.Box(new Vector3(1.8f, 0.02f, 2.4f)), WorldKit.Lit(new Color(0.35f, 0.45f, 0.35f), "plaster"), new Vector3(leftX, top + 0.01f, 0));
                    break;
                }
            default:
                // A mistyped name stops the build with the building's path in the message, rather
                // than leaving an empty room.
                throw new InvalidOperationException($"building '{SceneObject.Path}': unknown furniture '{furniture}' (home, shop, office or empty)");
        }
    }

    private static void Table(SceneObject parent, string name, Vector3 at, Material mat)
    {
        var t = WorldKit.Child(parent, name, at);
        WorldKit.Part(t, "Top", WorldKit.Bevel(new Vector3(1.4f, 0.06f, 0.9f), 0.02f), mat, new Vector3(0, 0.76f, 0));
        // Exactly as high as the underside of the top, 0.76 less half of 0.06. The loop takes the
        // corners in turn: the remainder picks left or right, the half picks front or back.
        var leg = WorldKit.Box(new Vector3(0.07f, 0.73f, 0.07f));
        for (var i = 0; i < 4; i++)
            WorldKit.Part(t, "Leg", leg, mat, new Vector3((i % 2 == 0 ? -1 : 1) * 0.62f, 0.365f, (i < 2 ? -1 : 1) * 0.38f));
        // One box for the whole table, so the space between the legs is solid too.
        WorldKit.Solid(t, new Vector3(0, 0.4f, 0), new Vector3(1.4f, 0.8f, 0.9f));
    }

    /// <summary>
    /// Adds no solid box, unlike Table and Shelf, so a chair does not block the way by itself.
    /// </summary>
    private static void Chair(SceneObject parent, string name, Vector3 at, float yaw, Material mat)
    {
        var c = WorldKit.Child(parent, name, at, new Vector3(0, yaw, 0));
        WorldKit.Part(c, "Seat", WorldKit.Box(new Vector3(0.45f, 0.05f, 0.45f)), mat, new Vector3(0, 0.45f, 0));
        WorldKit.Part(c, "Back", WorldKit.Box(new Vector3(0.45f, 0.5f, 0.05f)), mat, new Vector3(0, 0.72f, 0.2f));
        var leg = WorldKit.Box(new Vector3(0.05f, 0.43f, 0.05f));
        for (var i = 0; i < 4; i++)
            WorldKit.Part(c, "Leg", leg, mat, new Vector3((i % 2 == 0 ? -1 : 1) * 0.19f, 0.215f, (i < 2 ? -1 : 1) * 0.19f));
    }

    private static void Shelf(SceneObject parent, string name, Vector3 at, float yaw, Material mat)
    {
        var s = WorldKit.Child(parent, name, at, new Vector3(0, yaw, 0));
        var b = new WorldKit.Batch();
        b.Box(new Vector3(-0.68f, 0.9f, 0), new Vector3(0.04f, 1.8f, 0.4f));
        b.Box(new Vector3(0.68f, 0.9f, 0), new Vector3(0.04f, 1.8f, 0.4f));
        b.Box(new Vector3(0, 0.9f, 0.18f), new Vector3(1.4f, 1.8f, 0.04f));
        // Boards from 0.05 to 1.77, 0.43 apart; the books below use the same step to stand on
        // them.
        for (var i = 0; i < 5; i++) b.Box(new Vector3(0, 0.05f + i * 0.43f, 0), new Vector3(1.36f, 0.04f, 0.4f));
        b.Build(s, "Frame", mat);
        // Rows of books in a few colours.
        var books = new WorldKit.Batch();
        for (var row = 0; row < 4; row++)
            for (var k = 0; k < 8; k++)
            {
                // Heights come from the shelf's name, so the same shelf looks the same on each
                // load. The tallest, 0.34, fits the 0.39 between two boards.
                var hgt = 0.22f + WorldKit.Hash01(name, row * 8 + k) * 0.12f;
                // Leaves a gap for about one book in five. Starting at 99 keeps these numbers
                // apart from the 0 to 31 used for the heights.
                if (WorldKit.Hash01(name, 99 + row * 8 + k) < 0.2f) continue;
                // The colour is put into the mesh, so books of different colours share one batch
                // and one white material.
                books.Add(WorldKit.Box(new Vector3(0.12f, hgt, 0.26f)).WithColor(BookColor(row * 8 + k)), new Vector3(-0.56f + k * 0.16f, 0.07f + row * 0.43f + hgt * 0.5f, -0.02f));
            }
        books.Build(s, "Books", WorldKit.Lit(Color.White));
        WorldKit.Solid(s, new Vector3(0, 0.9f, 0), new Vector3(1.4f, 1.8f, 0.4f));
    }

    /// <summary>
    /// Repeats after five. A row has eight books, so the next row starts three colours further on
    /// and the columns do not line up.
    /// </summary>
    private static Color BookColor(int i) => (i % 5) switch
    {
        0 => new Color(0.62f, 0.22f, 0.18f),
        1 => new Color(0.22f, 0.38f, 0.55f),
        2 => new Color(0.80f, 0.65f, 0.30f),
        3 => new Color(0.30f, 0.50f, 0.32f),
        _ => new Color(0.85f, 0.82f, 0.74f),
    };
}
