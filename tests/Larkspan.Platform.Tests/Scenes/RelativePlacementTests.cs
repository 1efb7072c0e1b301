/*
 * Checks the "relativeTo" key by loading small scenes and comparing world positions with what the
 * anchor's own TransformPoint gives. Load writes a town file that includes an items file, so an
 * anchor and the object placed against it can come from different files. The tests cover an anchor
 * that moves, a chain of anchors listed in reverse order, and anchors that must stop the load.
 */
using System.Numerics;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Tests.Scenes;

/// <summary>
/// Objects written "relativeTo" another keep their place in the hierarchy but sit in that object's frame, so moving a
/// building in one file moves the items written against it in another.
/// </summary>
public sealed class RelativePlacementTests
{
    private const string Town = "scenes/town.json";

    /// <summary>
    /// The items file is written even when no text is passed, because the town file includes it.
    /// The temporary folder is deleted on return, so a scene must not need its files after loading.
    /// The engine is left undisposed, since the caller goes on using its scene.
    /// </summary>
    private static Scene Load(string objects, params (string Path, string Text)[] more)
    {
        using var content = new ContentFolder();
        content.BuildList(Town).Write(Town, $$"""{"include": ["items.json"], "objects": [{{objects}}]}""");
        content.Write("scenes/items.json", more.Length > 0 ? more[0].Text : """{"objects": []}""");
        var engine = new Engine();
        engine.Scenes.Source = content.Source();
        engine.Scenes.LoadImmediately("town");
        return engine.Scenes.ActiveScene!;
    }

    /// <summary>
    /// The parent is raised by 1 and turned by 30 degrees, so a Bag placed in its parent's frame by
    /// mistake would land somewhere else and fail.
    /// </summary>
    private const string Items = """
        {"objects": [{"name": "Items", "position": [0, 1, 0], "rotation": [0, 30, 0], "children": [
          {"name": "Bag", "relativeTo": "Town/Shop", "position": [1, 0.5, 2], "rotation": [0, 10, 0],
           "children": [{"name": "Tie", "position": [0, 0.2, 0]}]}
        ]}]}
        """;

    private static string Shop(string position, string rotation) =>
        $$"""{"name": "Town", "position": [2, 0, 0], "children": [{"name": "Shop", "position": {{position}}, "rotation": {{rotation}}}]}""";

    [Fact]
    public void Offset_IsInTheAnchorsFrame_UnderItsOwnRotatedParent_AndFollowsTheAnchor()
    {
        // The same items text is loaded against two shop placements, which shows that Bag follows
        // the anchor.
        foreach (var (position, rotation) in new[] { ("[10, 0, 5]", "[0, 90, 0]"), ("[-40, 0, 12]", "[0, 180, 0]") })
        {
            var scene = Load(Shop(position, rotation), ("scenes/items.json", Items));
            var shop = scene.Find("Town/Shop")!.Transform;
            var bag = scene.Find("Items/Bag")!.Transform;
            AssertNear(shop.TransformPoint(new Vector3(1, 0.5f, 2)), bag.Position);
            // Tie is an ordinary child of Bag, 0.2 above it: 0.5 + 0.2 = 0.7. Bag's turn is about
            // the vertical axis and so does not shift it.
            AssertNear(shop.TransformPoint(new Vector3(1, 0.7f, 2)), scene.Find("Items/Bag/Tie")!.Transform.Position);
            var expected = shop.Rotation * Transform.FromEuler(0, 10, 0);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, bag.Rotation)) > 0.9999f, $"{expected} vs {bag.Rotation}");
        }
    }

    [Fact]
    public void AnAnchorThatIsItselfPlacedLater_IsPlacedFirst()
    {
        // Written in the worst order: A needs B, and B needs C, which comes last. B adds no turn
        // of its own, so A's offset in C's frame is (1, 0, 0) + (0, 0, 5) = (1, 0, 5).
        var scene = Load("""
            {"name": "A", "relativeTo": "B", "position": [1, 0, 0]},
            {"name": "B", "relativeTo": "C", "position": [0, 0, 5]},
            {"name": "C", "position": [100, 0, 0], "rotation": [0, 90, 0]}
            """);
        var c = scene.Find("C")!.Transform;
        AssertNear(c.TransformPoint(new Vector3(0, 0, 5)), scene.Find("B")!.Transform.Position);
        AssertNear(c.TransformPoint(new Vector3(1, 0, 5)), scene.Find("A")!.Transform.Position);
    }

    /// <summary>
    /// Four ways to fail: an unknown path, two objects that wait for each other, an anchor inside
    /// the object's own children, and a value that is not a string.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "A", "relativeTo": "Nowhere"}""", "object 'A'", "'Nowhere' matches no object")]
    [InlineData("""{"name": "A", "relativeTo": "B"}, {"name": "B", "relativeTo": "A"}""", "field 'relativeTo'", "circle")]
    [InlineData("""{"name": "A", "relativeTo": "A/Child", "children": [{"name": "Child"}]}""", "object 'A'", "its own child")]
    [InlineData("""{"name": "A", "relativeTo": 3}""", "field 'relativeTo'", "expected a string")]
    public void BadAnchors_StopTheLoad_NamingTheObject(string objects, string where, string detail)
    {
        var error = Assert.Throws<SceneDataException>(() => Load(objects));
        Assert.Contains(Town, error.Message);
        Assert.Contains(where, error.Message);
        Assert.Contains(detail, error.Message);
    }

    /// <summary>
    /// Float rotations leave small rounding errors, so positions may differ by up to a tenth of a
    /// millimetre if a unit is a metre.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
