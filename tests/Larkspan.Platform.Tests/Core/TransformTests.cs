using System.Numerics;

namespace Larkspan.Platform.Tests.Core;

/// <summary>World values and change numbers of transforms that are moved often and read seldom.</summary>
public class TransformTests
{
    private static (Transform Root, Transform Mid, Transform Leaf) Chain()
    {
        var root = new SceneObject("Root").Transform;
        var mid = new SceneObject("Mid").Transform;
        var leaf = new SceneObject("Leaf").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        mid.LocalPosition = new Vector3(0, 1, 0);
        mid.LocalRotation = Transform.FromEuler(0, 90, 0);
        leaf.LocalPosition = new Vector3(0, 0, 2);
        return (root, mid, leaf);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_subtree_nobody_read_follows_every_change_once_read()
    {
        var (root, mid, leaf) = Chain();
        // Moved again and again with nothing read in between: the last move counts.
        for (var i = 1; i <= 3; i++) root.LocalPosition = new Vector3(i, 0, 0);
        mid.LocalRotation = Transform.FromEuler(0, 180, 0);
        Near(new Vector3(3, 1, -2), leaf.Position);

        // A version read is a promise that the next change shows, however far up it happens.
        var seen = leaf.Version;
        root.LocalPosition = new Vector3(5, 0, 0);
        Assert.NotEqual(seen, leaf.Version);
        Near(new Vector3(5, 1, -2), leaf.Position);

        // Only the middle one looked at: the leaf below it still follows.
        var midSeen = mid.Version;
        root.LocalPosition = Vector3.Zero;
        root.LocalPosition = new Vector3(0, 0, 1);
        Assert.NotEqual(midSeen, mid.Version);
        Near(new Vector3(0, 1, -1), leaf.Position);
        Near(new Vector3(0, 1, 1), mid.Position);
    }

    [Fact]
    public void Moving_under_another_parent_and_back_keeps_world_values_and_their_inverse_right()
    {
        var (root, mid, leaf) = Chain();
        var other = new SceneObject("Other").Transform;
        other.LocalPosition = new Vector3(10, 0, 0);
        _ = other.Position;
        var seen = leaf.Version;
        leaf.SetParent(other, false);
        Assert.NotEqual(seen, leaf.Version);
        Near(new Vector3(10, 0, 2), leaf.Position);
        Near(new Vector3(0, 0, 2), leaf.InverseTransformPoint(new Vector3(10, 0, 4)));

        other.LocalPosition = new Vector3(20, 0, 0);
        // The kept inverse goes with the move.
        Near(new Vector3(0, 0, 2), leaf.InverseTransformPoint(new Vector3(20, 0, 4)));
        leaf.SetParent(mid, true);
        Near(new Vector3(20, 0, 2), leaf.Position);
        root.LocalPosition = new Vector3(0, 0, 3);
        Near(new Vector3(20, 0, 5), leaf.Position);
        // A child placed by a world position under a moved parent lands there.
        leaf.Position = new Vector3(1, 2, 3);
        Near(new Vector3(1, 2, 3), leaf.Position);
    }

    [Fact]
    public void Setting_position_and_rotation_together_stores_what_setting_them_in_turn_stores()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * 1.0001f;
        var position = new Vector3(1.25f, -0.5f, 7.75f);
        foreach (var parented in new[] { false, true })
        {
            var (a, _, aLeaf) = Chain();
            var (b, _, bLeaf) = Chain();
            var ta = parented ? aLeaf : a;
            var tb = parented ? bLeaf : b;
            ta.SetPositionAndRotation(position, rotation);
            tb.Position = position;
            tb.Rotation = rotation;
            Assert.Equal(tb.LocalPosition, ta.LocalPosition);
            Assert.Equal(tb.LocalRotation, ta.LocalRotation);
            Assert.Equal(tb.WorldMatrix, ta.WorldMatrix);
        }
    }
}
