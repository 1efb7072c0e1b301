using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes;

namespace Larkspan;

/// <summary>
/// The furnishing shop: one open room with a doorway in the front (local -Z), shop windows, a counter, a flat
/// roof with an awning. Its floor is where pieces may be built: a trigger box tagged "Shop" fills the room,
/// and each inner wall is its own object tagged "Wall" whose local -Z faces into the room, so a poster hung
/// on it takes its orientation and faces the room.
/// </summary>
public sealed class ShopBuilding : Behaviour, IDoorwayRoom
{
    [DataRange(1, 200)]
    public float width = 10f;
    [DataRange(1, 200)]
    public float depth = 8f;
    [DataRange(1, 50)]
    public float height = 3.3f;
    public Color wallColor = new(0.93f, 0.80f, 0.62f);
    public Color innerWallColor = new(0.95f, 0.92f, 0.85f);
    public Color floorColor = new(0.66f, 0.48f, 0.32f);
    public Color trimColor = new(0.26f, 0.34f, 0.30f);
    public Color awningColor = new(0.20f, 0.45f, 0.42f);

    public const float Wall = 0.22f;
    public const float DoorWidth = 1.8f;

    /// <summary>Top of the floor slab, above the street.</summary>
    public const float FloorTop = 0.08f;

    public DoorwayShape Shape => new(Transform, width, depth, Wall, 0f);

    protected override void Awake()
    {
        if (Transform.Find("Floor") != null) return;
        var so = SceneObject;
        var hw = width * 0.5f;
        var hd = depth * 0.5f;

        var floor = WorldKit.Child(so, "Floor", new Vector3(0, FloorTop, 0));
        WorldKit.Part(floor, "Boards", WorldKit.Box(new Vector3(width, 0.02f, depth), 1f), WorldKit.Lit(floorColor, "wood"), new Vector3(0, -0.01f, 0));
        WorldKit.Solid(floor, new Vector3(0, -0.06f, 0), new Vector3(width + 0.2f, 0.12f, depth + 0.2f));
        WorldKit.Part(so, "Step", WorldKit.Bevel(new Vector3(DoorWidth + 0.6f, FloorTop, 0.5f), 0.02f), WorldKit.Lit(new Color(0.7f, 0.68f, 0.64f), "paving"),
            new Vector3(0, FloorTop * 0.5f, -hd - Wall - 0.25f));

        var outer = WorldKit.Lit(wallColor, "plaster");
        var inner = WorldKit.Lit(innerWallColor, "plaster");
        // The room sides stop at the room's corners, so the lamps' room holds them and no street side; the side
        // walls' street halves reach past the corners to close them.
        WallPiece(so, "Wall_Back", new Vector3(0, 0, hd + Wall * 0.5f), 0f, width + Wall * 2f, inner, outer, width, 0f);
        WallPiece(so, "Wall_Left", new Vector3(-hw - Wall * 0.5f, 0, 0), -90f, depth + Wall, inner, outer, depth, 0f);
        WallPiece(so, "Wall_Right", new Vector3(hw + Wall * 0.5f, 0, 0), 90f, depth + Wall, inner, outer, depth, 0f);
        var side = (width - DoorWidth) * 0.5f;
        WallPiece(so, "Wall_FrontLeft", new Vector3(-DoorWidth * 0.5f - side * 0.5f, 0, -hd - Wall * 0.5f), 180f, side + Wall * 2f, inner, outer, side + Wall, -Wall * 0.5f);
        WallPiece(so, "Wall_FrontRight", new Vector3(DoorWidth * 0.5f + side * 0.5f, 0, -hd - Wall * 0.5f), 180f, side + Wall * 2f, inner, outer, side + Wall, Wall * 0.5f);
        var lintel = WorldKit.Child(so, "Lintel", new Vector3(0, 2.5f, -hd - Wall * 0.5f));
        // In two halves like the walls: the room half lies in the lamps' room.
        WorldKit.Part(lintel, "Mesh", WorldKit.Box(new Vector3(DoorWidth, height - 2.5f + 0.3f, Wall * 0.5f)), outer, new Vector3(0, (height - 2.5f + 0.3f) * 0.5f, -Wall * 0.25f));
        WorldKit.Part(lintel, "Inner", WorldKit.Box(new Vector3(DoorWidth, height - 2.5f, Wall * 0.5f)), outer, new Vector3(0, (height - 2.5f) * 0.5f, Wall * 0.25f));
        WorldKit.Solid(lintel, new Vector3(0, (height - 2.5f) * 0.5f, 0), new Vector3(DoorWidth, height - 2.5f, Wall));

        // Shop windows either side of the door: glass that glows a little, with a frame.
        var glass = WorldKit.Lit(new Color(0.55f, 0.68f, 0.74f), "", new Color(0.16f, 0.14f, 0.08f));
        var trim = WorldKit.Lit(trimColor);
        var frames = new WorldKit.Batch();
        var panes = new WorldKit.Batch();
        foreach (var x in new[] { -hw + side * 0.5f, hw - side * 0.5f })
        {
            var z = -hd - Wall - 0.012f;
            panes.Box(new Vector3(x, 1.55f, z), new Vector3(side - 1.1f, 1.5f, 0.02f));
            frames.Box(new Vector3(x, 0.77f, z - 0.02f), new Vector3(side - 0.9f, 0.08f, 0.08f));
            frames.Box(new Vector3(x, 2.33f, z - 0.02f), new Vector3(side - 0.9f, 0.08f, 0.08f));
            frames.Box(new Vector3(x - (side - 1.0f) * 0.5f, 1.55f, z - 0.02f), new Vector3(0.08f, 1.6f, 0.08f));
            frames.Box(new Vector3(x + (side - 1.0f) * 0.5f, 1.55f, z - 0.02f), new Vector3(0.08f, 1.6f, 0.08f));
            frames.Box(new Vector3(x, 1.55f, z - 0.02f), new Vector3(0.05f, 1.5f, 0.05f));
        }
        // Door frame and a sign board over the door.
        frames.Box(new Vector3(-DoorWidth * 0.5f, 1.25f, -hd - Wall - 0.03f), new Vector3(0.1f, 2.5f, 0.06f));
        frames.Box(new Vector3(DoorWidth * 0.5f, 1.25f, -hd - Wall - 0.03f), new Vector3(0.1f, 2.5f, 0.06f));
        frames.Box(new Vector3(0, 2.52f, -hd - Wall - 0.03f), new Vector3(DoorWidth + 0.1f, 0.1f, 0.06f));
        frames.Box(new Vector3(0, 3.05f, -hd - Wall - 0.06f), new Vector3(3.4f, 0.6f, 0.08f));
        frames.Build(so, "Frames", trim);
        panes.Build(so, "Windows", glass);
        var sign = WorldKit.Child(so, "Sign", new Vector3(0, 3.05f, -hd - Wall - 0.105f));
        var signPicture = sign.AddComponent<SpriteRenderer>();
        signPicture.Texture = EquipmentArt.SignTexture();
        signPicture.Size = new Vector2(3.2f, 0.5f);
        signPicture.Billboard = false;
        signPicture.Lit = true;

        // Flat roof with a parapet, a ceiling inside, and a striped awning over the front.
        var roof = new WorldKit.Batch();
        roof.Box(new Vector3(0, height + 0.1f, 0), new Vector3(width + Wall * 2f + 0.3f, 0.2f, depth + Wall * 2f + 0.3f));
        roof.Box(new Vector3(0, height + 0.35f, -hd - Wall), new Vector3(width + Wall * 2f + 0.3f, 0.3f, 0.15f));
        roof.Build(so, "Roof", WorldKit.Lit(trimColor * 0.9f));
        WorldKit.Part(so, "Ceiling", WorldKit.Box(new Vector3(width, 0.04f, depth)), inner, new Vector3(0, height - 0.02f, 0));
        var awning = new WorldKit.Batch();
        var awningLight = new WorldKit.Batch();
        for (var i = 0; i < 10; i++)
        {
            var x = -hw + width * (i + 0.5f) / 10f;
            (i % 2 == 0 ? awning : awningLight).Add(WorldKit.Box(new Vector3(width / 10f, 0.03f, 1.2f)), new Vector3(x, 2.75f, -hd - Wall - 0.55f), new Vector3(-18f, 0, 0));
        }
        awning.Build(so, "Awning", WorldKit.Lit(awningColor));
        awningLight.Build(so, "AwningStripes", WorldKit.Lit(new Color(0.96f, 0.93f, 0.86f)));

        // The counter at the back right, where the shopkeeper stands.
        var counter = WorldKit.Child(so, "Counter", new Vector3(hw - 2.2f, FloorTop, hd - 1.6f));
        var wood = new WorldKit.Batch();
        wood.Add(WorldKit.Bevel(new Vector3(2.6f, 0.95f, 0.6f), 0.03f, 1f), new Vector3(0, 0.475f, 0));
        wood.Add(WorldKit.Bevel(new Vector3(2.75f, 0.06f, 0.72f), 0.02f, 1f), new Vector3(0, 0.98f, 0));
        wood.Build(counter, "Wood", WorldKit.Lit(new Color(0.5f, 0.32f, 0.2f), "wood"));
        var till = new WorldKit.Batch();
        till.Add(WorldKit.Bevel(new Vector3(0.36f, 0.22f, 0.3f), 0.02f), new Vector3(0.8f, 1.12f, 0.05f));
        till.Build(counter, "Till", WorldKit.Lit(trimColor));
        WorldKit.Solid(counter, new Vector3(0, 0.5f, 0), new Vector3(2.75f, 1f, 0.72f));

        // Two warm ceiling lamps.
        foreach (var x in new[] { -width * 0.25f, width * 0.25f })
        {
            WorldKit.Part(so, "CeilingLamp", WorldKit.Sphere(0.2f, 12, 7), WorldKit.LampHead(true), new Vector3(x, height - 0.3f, 0));
            var l = WorldKit.Child(so, "CeilingLight", new Vector3(x, height - 0.5f, 0)).AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.86f, 0.66f);
            l.Intensity = 1.2f;
            l.Range = 8f;
            // Shut in the room (walls' room halves included): the street and the shop's outside stay unlit by them.
            l.RoomCenter = new Vector3(-x, 0.5f - height * 0.5f, 0);
            l.RoomSize = new Vector3(width + Wall, height, depth + Wall);
        }

        // The building zone: the room's air, from the floor up, kept clear of the walls.
        var zone = WorldKit.Child(so, "BuildZone", new Vector3(0, FloorTop, 0));
        zone.Tag = "Shop";
        var box = WorldKit.Solid(zone, new Vector3(0, (height - FloorTop) * 0.5f, 0), new Vector3(width - 0.04f, height - FloorTop - 0.1f, depth - 0.04f));
        box.isTrigger = true;
    }

    /// <summary>What of the shop's own parts stands in its room, out of the sun (the street sides, roof and awning stay in it).</summary>
    private static readonly string[] RoomParts =
    [
        "Floor/Boards", "Ceiling", "Counter/Wood", "Counter/Till", "Lintel/Inner",
        "Wall_Back/Inner", "Wall_Left/Inner", "Wall_Right/Inner", "Wall_FrontLeft/Inner", "Wall_FrontRight/Inner",
    ];

    protected override void Start()
    {
        // What stands in the room (the seller, the pieces built there) and the room's own sides.
        Building.ShadeInside(SceneObject.Scene, Shape, Transform, null);
        foreach (var path in RoomParts)
        {
            var r = Transform.Find(path)?.SceneObject.GetComponent<MeshRenderer>();
            if (r?.Material is { Shader: MaterialShader.Lit } m) r.Material = WorldKit.Indoor(m);
        }
    }

    /// <summary>Switches the ceiling lamps with the town's lamps: on from dusk to dawn.</summary>
    public void SetLampsLit(bool on)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name == "CeilingLight" && child.GetComponent<Light>() is { } l) l.Enabled = on;
            else if (child.Name == "CeilingLamp" && child.GetComponent<MeshRenderer>() is { } r) r.Material = WorldKit.LampHead(on);
        }
    }

    private static void WallPiece(SceneObject so, string name, Vector3 at, float yaw, float length, Material inner, Material outer, float innerLength, float innerOffset)
    {
        var wall = WorldKit.Child(so, name, at, new Vector3(0, yaw, 0));
        wall.Tag = "Wall";
        // The room side (local -Z) in the inner colour, the street side in the outer.
        WorldKit.Part(wall, "Inner", WorldKit.Box(new Vector3(innerLength, 3.3f, Wall * 0.5f), 1f), inner, new Vector3(innerOffset, 1.65f, -Wall * 0.25f));
        WorldKit.Part(wall, "Outer", WorldKit.Box(new Vector3(length, 3.3f, Wall * 0.5f), 1f), outer, new Vector3(0, 1.65f, Wall * 0.25f));
        WorldKit.Solid(wall, new Vector3(0, 1.65f, 0), new Vector3(length, 3.3f, Wall));
    }
}
