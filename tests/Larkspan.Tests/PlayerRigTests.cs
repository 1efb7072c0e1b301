/*
 * Runs a small rig world frame by frame with made-up mouse and key input, and checks how the view,
 * walking, stamina, jumping and the crosshair respond. Each test creates its own world, some
 * placing objects in the setup callback, then alternates input with Step (frames) or Seconds (game
 * time) before it reads the outcome. Results come from the Hero, the Canvas and the static
 * instances of the camera and controller scripts, so those are read only after the world is
 * created.
 */
using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Tests;

public class PlayerRigTests
{
    /// <summary>
    /// A set value is added again at each poll, so a test that wants a single nudge must zero the
    /// field after one step.
    /// </summary>
    private sealed class LookInput : IInputSource
    {
        public float X, Y;
        public void Poll(InputFrame frame, InputState state)
        {
            if (X != 0) frame.AddAxisDelta("Mouse X", X);
            if (Y != 0) frame.AddAxisDelta("Mouse Y", Y);
        }
    }

    /// <summary>
    /// The 0.1 nudge turns 25 degrees at sensitivity 1, which is 250 degrees per unit of axis.
    /// Doubling the sensitivity doubles the turn, and zero must leave the yaw alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 25f)]
    [InlineData(2f, 50f)]
    [InlineData(0f, 0f)]
    public void One_frame_of_mouse_turns_the_target_yaw_by_sensitivity(float sensitivity, float degrees)
    {
        using var w = RigWorld.Create(g => g.Store.SetFloat("MouseSensivity", sensitivity));
        var look = new LookInput { X = 0.1f };
        w.Engine.Input.AddSource(look);
        var rig = CameraScript.Instance!;
        // Only the difference from this yaw is compared, so the rig's starting direction does not
        // matter.
        var h0 = rig.h;
        w.Step();
        look.X = 0;
        Assert.Equal(degrees, rig.h - h0, 2);
    }

    [Fact]
    public void View_eases_towards_the_target_and_pitch_stays_within_limits()
    {
        using var w = RigWorld.Create();
        var look = new LookInput { X = 0.1f };
        w.Engine.Input.AddSource(look);
        w.Step();
        look.X = 0;
        var yaw = Platform.Core.Transform.ToEuler(CameraScript.Instance!.Transform.Rotation).Y;
        // The transform lags behind the target yaw: 15 % of 25 is 3.75, inside the range.
        Assert.InRange(yaw, 3f, 4.5f); // about 15 % of 25 degrees
        // The value stays set for all 30 frames, so the input keeps pushing after the limit is
        // reached. Negative Y drives v up to 60, positive Y down to -60.
        look.Y = -5f;
        w.Step(30);
        Assert.Equal(60f, CameraScript.Instance.v, 3);
        look.Y = 5f;
        w.Step(30);
        Assert.Equal(-60f, CameraScript.Instance.v, 3);
    }

    [Fact]
    public void Shake_ends_with_the_camera_back_where_it_started()
    {
        using var w = RigWorld.Create();
        var cam = Camera.Main!;
        var start = cam.Transform.LocalPosition;
        // All rounds compare with the same start, so an offset left behind by one shake would fail
        // the test instead of becoming the next baseline.
        for (var i = 0; i < 3; i++)
        {
            CameraScript.Instance!.fCamShakeImpulse = 0.2f;
            w.Step(2);
            Assert.NotEqual(start, cam.Transform.LocalPosition);
            w.Seconds(1.5f);
            Assert.Equal(0f, CameraScript.Instance.fCamShakeImpulse);
            Assert.Equal(start, cam.Transform.LocalPosition);
        }
    }

    [Fact]
    public void Walking_moves_along_the_view_and_sprinting_spends_stamina()
    {
        using var w = RigWorld.Create();
        w.Seconds(0.5f);
        var p0 = w.Hero.Transform.Position;
        w.Keys.Hold(KeyCode.W);
        w.Seconds(1f);
        var walked = w.Hero.Transform.Position - p0;
        // The upper bound fits a walking speed of about 4 units a second, and the lower one leaves
        // room for getting up to speed.
        Assert.InRange(walked.Z, 3f, 4.1f);
        Assert.InRange(MathF.Abs(walked.X), 0f, 0.05f);
        // W is still held, so this second measures sprinting alone. Covering more than 5 units is
        // out of reach at the walking pace checked above.
        w.Keys.Hold(KeyCode.LeftShift);
        var stamina = w.Hero.Stamina;
        var p1 = w.Hero.Transform.Position;
        w.Seconds(1f);
        Assert.InRange(stamina - w.Hero.Stamina, 8f, 11f);
        Assert.True((w.Hero.Transform.Position - p1).Z > 5f);
        Assert.True(FirstPersonController.Instance!.isRunning);
    }

    [Theory]
    [InlineData(2)] // a tap
    [InlineData(60)] // a second at full walking speed
    public void Letting_go_of_the_walk_key_stops_the_player_within_centimetres(int heldFrames)
    {
        using var w = RigWorld.Create();
        w.Seconds(0.5f);
        w.Keys.Hold(KeyCode.W);
        w.Step(heldFrames);
        w.Keys.Release(KeyCode.W);
        // One frame lets the release take effect before the position is recorded. Any drift after
        // that, sideways and vertical included, counts towards the 0.03 limit.
        w.Step();
        var released = w.Hero.Transform.Position;
        w.Seconds(1f);
        Assert.InRange((w.Hero.Transform.Position - released).Length(), 0f, 0.03f);
    }

    [Fact]
    public void Tools_stop_the_sprint_but_shift_still_spends()
    {
        using var w = RigWorld.Create();
        w.Hands.Switch_Hand(Hand_Type.Clean);
        w.Keys.Hold(KeyCode.W);
        w.Keys.Hold(KeyCode.LeftShift);
        w.Seconds(1.5f);
        // The 0.001 above 4 absorbs rounding. A sprint would exceed it, while the stamina check
        // shows that holding shift still costs something.
        Assert.True(FirstPersonController.Instance!._speed <= 4.001f);
        Assert.True(w.Hero.Stamina < 1000f);
    }

    [Fact]
    public void Jumps_at_most_once_a_second_and_lands()
    {
        using var w = RigWorld.Create();
        w.Seconds(0.5f);
        var fpc = FirstPersonController.Instance!;
        w.Keys.Tap(KeyCode.Space);
        w.Step(2);
        Assert.True(fpc._verticalVelocity > 4f);
        Assert.False(fpc.canJump);
        w.Step(10);
        // The second tap comes 12 frames after the first, well inside the one-second limit. An
        // accepted jump would lift the velocity above v again, so a lower reading proves the
        // refusal.
        var v = fpc._verticalVelocity;
        w.Keys.Tap(KeyCode.Space);
        w.Step(2);
        Assert.True(fpc._verticalVelocity < v); // refused: still falling back
        w.Seconds(1.5f);
        Assert.True(fpc.Grounded);
        // On the ground the velocity rests at -2 less one frame of gravity at 15. With a frame of
        // 1/60 s that is -2.25, and adding back 0.25 gives -2.
        Assert.Equal(-2f, fpc._verticalVelocity + 15f * w.Engine.Time.DeltaTime, 2);
    }

    [Fact]
    public void Looking_at_an_item_within_two_units_names_it_and_beyond_clears()
    {
        using var w = RigWorld.Create(g =>
        {
            var bag = g.Item("Money Bag", ItemType.MoneyBag);
            bag.SceneObject.Layer = GameLayers.Interactable;
            bag.SceneObject.AddComponent(new GainScript { amount = 10 });
            bag.SceneObject.AddComponent(new BoxCollider { size = new Vector3(0.4f, 0.4f, 0.4f) });
            // Seen from z 0 the near face of the box is at 1.7, inside the two-unit reach. Moving
            // the hero back by 0.5 makes it 2.2, just outside.
            bag.Transform.Position = new Vector3(0, 1.6f, 1.9f);
        });
        w.Seconds(0.3f);
        Assert.Equal("Money Bag", w.Canvas.Text_Info!.text);
        w.Hero.Transform.Position += new Vector3(0, 0, -0.5f);
        w.Step(2);
        Assert.Equal("", w.Canvas.Text_Info.text);
        Assert.Null(w.Hero.InteractableObject);
    }

    /// <summary>
    /// The crosshair acts on what it shows: turned from an item or a placed piece onto a solid that is neither (a
    /// bench, a wall), the target, its prompt and the grab hint go, and the interact key does nothing to the item.
    /// </summary>
    [Fact]
    public void Turning_from_an_item_or_a_placed_piece_onto_a_wall_clears_the_target_and_its_hints()
    {
        // Assigned inside the setup callback, and kept out here so the test can compare it with
        // the hero's target later.
        ItemScript note = null!;
        var read = 0;
        using var w = RigWorld.Create(g =>
        {
            // The wall stands at 45 degrees, the note straight ahead and the lamp at -45 degrees.
            // The wall's centre is about 1.7 away, so the view lands on a near solid and not on
            // empty space.
            Solid(g, "Wall", new Vector3(1.2f, 1.6f, 1.2f));
            note = g.Item("Welcome Note", ItemType.Note, InteractionType.Read);
            note.SceneObject.Layer = GameLayers.Interactable;
            note.SceneObject.AddComponent(new BoxCollider { size = new Vector3(0.4f, 0.4f, 0.1f) });
            note.Transform.Position = new Vector3(0, 1.6f, 1.5f);
            note.eventToInvokeWhenInteract.AddListener(() => read++);
            var piece = g.Add("Placed_Lamp");
            piece.Tag = "Item";
            piece.AddComponent(new BoxCollider { size = new Vector3(0.4f, 0.4f, 0.4f) });
            piece.AddComponent(new PhysicalEquipmentDetails { Name = "Lamp", Health = 10, TotalHealth = 10 });
            piece.Transform.Position = new Vector3(-1.2f, 1.6f, 1.2f);
        });
        w.Seconds(0.3f);
        Assert.Equal("Welcome Note", w.Canvas.Text_Info!.text);
        Assert.Same(note, w.Hero.InteractableObject);

        CameraScript.Instance!.SetView(45f, 0f);
        w.Step(2);
        Assert.Equal("", w.Canvas.Text_Info.text);
        Assert.Null(w.Hero.InteractableObject);
        // The event listener counts reads, so a stale target would show up here as 1.
        w.Keys.Tap(KeyCode.E);
        w.Step(3);
        Assert.Equal(0, read);

        // The lamp has to raise the grab hint first, otherwise its absence after turning to the
        // wall would prove nothing.
        CameraScript.Instance.SetView(-45f, 0f);
        w.Step(2);
        Assert.NotNull(w.Hero.GrableObject);
        Assert.True(w.Canvas.Text_RepairGrabHint!.SceneObject.ActiveSelf);
        CameraScript.Instance.SetView(45f, 0f);
        w.Step(2);
        Assert.Null(w.Hero.GrableObject);
        Assert.False(w.Canvas.Text_RepairGrabHint.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Sets no tag or layer and adds no item script, which is what makes the box neither an item
    /// nor a placed piece.
    /// </summary>
    private static void Solid(GameWorld g, string name, Vector3 at)
    {
        var o = g.Add(name);
        o.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.6f, 0.6f) });
        o.Transform.Position = at;
    }
}
