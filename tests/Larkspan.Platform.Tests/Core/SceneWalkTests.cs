/*
 * Builds a tree of one root, 4 children and 12 marked leaves, then measures that searching it by
 * name and by component allocates nothing once it runs steadily.
 */
using Larkspan.Platform.Tests.Physics;

namespace Larkspan.Platform.Tests.Core;

/// <summary>Walks of a scene's tree that the game makes during play.</summary>
[Collection(SteadyStateCollection.Name)]
public class SceneWalkTests
{
    private sealed class Mark : Behaviour { }

    [Fact]
    public void Finding_by_name_and_gathering_components_down_a_tree_allocate_nothing()
    {
        using var engine = new Engine();
        var scene = engine.Scenes.CreateEmptyScene("s");
        var root = new SceneObject("Root");
        for (var i = 0; i < 4; i++)
        {
            var child = new SceneObject("Child" + i);
            child.Transform.SetParent(root.Transform);
            for (var k = 0; k < 3; k++)
            {
                var leaf = new SceneObject($"Leaf{i}{k}");
                leaf.AddComponent<Mark>();
                leaf.Transform.SetParent(child.Transform);
            }
        }
        scene.Add(root);
        // Made outside the measured action and only cleared inside it: Clear keeps the list's
        // capacity, so refilling it with 12 marks needs no new array.
        var found = new List<Mark>();
        Assert.Equal(0, Allocations.SteadyState(() =>
        {
            found.Clear();
            root.GetComponentsInChildren(found);
            Assert.NotNull(root.GetComponentInChildren<Mark>());
            // Leaf32 is the last leaf added (i = 3, k = 2).
            Assert.NotNull(scene.Find("Leaf32"));
        }));
        Assert.Equal(12, found.Count);
    }
}
