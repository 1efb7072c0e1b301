using System.Numerics;
using Larkspan;

/// <summary>
/// The edge of a story level: a wooden fence round a rectangle (in the level's space) that the player cannot cross,
/// and, should they ever fall off the world anyway, a return to the start with a warning that says so (the clock
/// runs on: the time lost is the player's).
/// </summary>
public sealed class LevelEdge : Behaviour
{
    public Vector2 centre;
    public Vector2 size = new(104f, 64f);
    public float height = 1.2f;
    public Color color = new(0.55f, 0.40f, 0.26f);

    /// <summary>Where a player who fell is put back (the level's spawn).</summary>
    public SceneObject? start;

    public const float FallDepth = -4f;
    public const string BackToStart = "Back to the start: the way out is closed.";

    protected override void Awake()
    {
        if (Transform.Find("Fence") != null) return;
        var wood = new WorldKit.Batch();
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        var fence = WorldKit.Child(SceneObject, "Fence", new Vector3(centre.X, 0f, centre.Y));
        Side(wood, fence, new Vector3(0, 0, -hz), size.X, true);
        Side(wood, fence, new Vector3(0, 0, hz), size.X, true);
        Side(wood, fence, new Vector3(-hx, 0, 0), size.Y, false);
        Side(wood, fence, new Vector3(hx, 0, 0), size.Y, false);
        wood.Build(fence, "Rails", WorldKit.Lit(color, "wood"));
    }

    private void Side(WorldKit.Batch wood, SceneObject fence, Vector3 mid, float length, bool alongX)
    {
        var posts = Math.Max(2, (int)(length / 2.5f) + 1);
        for (var i = 0; i < posts; i++)
        {
            var k = -length * 0.5f + length * i / (posts - 1);
            wood.Box(mid + (alongX ? new Vector3(k, height * 0.5f, 0) : new Vector3(0, height * 0.5f, k)), new Vector3(0.12f, height, 0.12f));
        }
        foreach (var y in new[] { height * 0.45f, height * 0.9f })
            wood.Box(mid + new Vector3(0, y, 0), alongX ? new Vector3(length, 0.1f, 0.05f) : new Vector3(0.05f, 0.1f, length));
        // Taller than the rails, so a jump does not clear it.
        WorldKit.Solid(fence, mid + new Vector3(0, 1.5f, 0), alongX ? new Vector3(length + 0.3f, 3f, 0.3f) : new Vector3(0.3f, 3f, length + 0.3f));
    }

    protected override void Update()
    {
        var hero = HeroPlayerScript.Instance;
        if (hero == null || start == null) return;
        if (hero.Transform.Position.Y > Transform.Position.Y + FallDepth) return;
        hero.Transform.Position = start.Transform.Position;
        CameraScript.Instance?.SetView(start.Transform.EulerAngles.Y, 0f);
        FirstPersonController.Instance?.RotationUpdate();
        GameCanvas.Instance?.ShowWarningPanel(BackToStart, false);
    }
}
