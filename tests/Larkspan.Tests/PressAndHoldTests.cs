/*
 * Checks jobs that are worked by holding E: each work step takes an equal share off a fill image
 * that starts at 1, and the job is done when the steps run out. PressAndHoldTests hands the hero
 * its target directly and covers the wrong tool, completion, releasing and the hammer.
 * SharedFillTests builds a RigWorld instead, where the target follows from where the camera looks,
 * to check two items that share one image.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Tests;

/// <summary>
/// The tests assign Hero.InteractableObject themselves, so their results do not depend on aiming.
/// </summary>
public class PressAndHoldTests
{
    /// <summary>
    /// Makes a cleaning job with a full, hidden bar. A step takes 1/steps off it: with 4 the first
    /// step leaves 0.75, with 1 the first step finishes the job.
    /// </summary>
    private static ItemScript Job(GameWorld w, float steps = 4)
    {
        var item = w.Item("Graffiti", ItemType.ItemToMaintain, InteractionType.Clean, Hand_Type.Clean);
        item.SceneObject.AddComponent(new ItemToMaintainScript { durationForMaintain = steps });
        var fill = w.Widget<Image>("Fill", w.Canvas.SceneObject);
        fill.fillAmount = 1f;
        fill.SceneObject.SetActive(false);
        item.imageToFill = fill;
        return item;
    }

    [Fact]
    public void Wrong_tool_warns_every_held_frame_and_does_no_work()
    {
        using var w = new GameWorld();
        var job = Job(w);
        w.Hero.InteractableObject = job;
        w.Keys.Hold(KeyCode.E);
        // The hand was never switched to Clean, so three held frames must leave the bar full and
        // the warning showing.
        w.Step(3);
        Assert.Equal(1f, job.imageToFill!.fillAmount);
        Assert.True(w.Canvas.Panel_WarningPanel!.ActiveSelf);
        Assert.Equal("Clean Needed!", w.Canvas.Panel_WarningPanel.GetComponentInChildren<Text>(true)!.text);
    }

    [Fact]
    public void Job_of_four_steps_finishes_on_the_fourth_and_counts_once_even_inside_the_debounce()
    {
        using var w = new GameWorld();
        w.Hands.Switch_Hand(Hand_Type.Clean);
        var job = Job(w);
        var other = w.Item("Flower", ItemType.Flower);
        var finished = 0;
        // Counts completions through the item's own event, apart from the hero's cleanCount, so a
        // double finish shows up in either.
        job.eventToInvokeWhenInteract.AddListener(() => finished++);
        w.Seconds(1f);
        w.Hero.InteractableObject = job;
        w.Keys.Hold(KeyCode.E);
        w.Step();
        // One step of four: 1 - 1/4 = 0.75, compared to three decimals.
        Assert.Equal(0.75f, job.imageToFill!.fillAmount, 3);
        Assert.True(job.imageToFill.SceneObject.ActiveSelf);
        w.Seconds(0.55f);
        // Another interaction just before the last step puts it inside the half-second debounce.
        other.Interact();
        w.Seconds(0.3f);
        Assert.Equal(1, w.Hero.cleanCount);
        Assert.Equal(1, finished);
        // E is still held for this second, so a finished job that went on working would raise the
        // count to 2.
        w.Seconds(1f);
        Assert.Equal(1, w.Hero.cleanCount);
        Assert.True(job.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Released_pointer_button_refills_while_releasing_the_key_keeps_progress()
    {
        using var w = new GameWorld();
        w.Hands.Switch_Hand(Hand_Type.Clean);
        var job = Job(w, 8);
        w.Seconds(1f);
        w.Hero.InteractableObject = job;
        w.Keys.Hold(KeyCode.E);
        w.Seconds(0.3f);
        w.Keys.Release(KeyCode.E);
        w.Step();
        // At least one step of 1/8 is gone by now, and the key has already been up for a frame, so
        // a bar below 1 shows that releasing E did not refill it.
        var kept = job.imageToFill!.fillAmount;
        Assert.True(kept < 1f);
        w.Keys.Tap(KeyCode.Mouse0);
        // A tap is down for one frame and up the next, so the refill on release needs both frames.
        w.Step(2);
        Assert.Equal(1f, job.imageToFill.fillAmount);
        Assert.False(job.imageToFill.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Finishing_a_build_job_puts_the_hammer_away()
    {
        using var w = new GameWorld();
        w.Hands.Switch_Hand(Hand_Type.Build);
        // With a single step the first held frame completes the job. Job makes a cleaning item, so
        // its interaction and needed hand are changed to Build before the hero gets it.
        var job = Job(w, 1);
        job.interactionType = InteractionType.Build;
        job.NeededHandType = Hand_Type.Build;
        w.Seconds(1f);
        w.Hero.InteractableObject = job;
        w.Keys.Hold(KeyCode.E);
        w.Step();
        Assert.Equal(Hand_Type.Free, w.Hands.Current_HandType);
        Assert.False(w.Hands.Hammer!.ActiveSelf);
    }
}

/// <summary>
/// Covers the bar when the hero's target changes through the camera rather than by assignment.
/// </summary>
public class SharedFillTests
{
    [Fact]
    public void Turning_from_a_half_done_job_to_another_item_resets_the_shared_bar()
    {
        Platform.UI.Image fill = null!;
        ItemScript a = null!, b = null!;
        // The callback runs while the world is being built, so fill, a and b are set before they
        // are used below.
        using var w = RigWorld.Create(g =>
        {
            fill = g.Widget<Platform.UI.Image>("Image_JobFill", g.Canvas.SceneObject);
            fill.fillAmount = 1f;
            ItemScript Job(string name, float x, float z)
            {
                var item = g.Item(name, ItemType.ItemToMaintain, InteractionType.Clean, Hand_Type.Clean);
                item.SceneObject.Layer = GameLayers.Interactable;
                item.SceneObject.AddComponent(new ItemToMaintainScript { durationForMaintain = 8 });
                item.SceneObject.AddComponent(new Platform.Physics.BoxCollider { size = new System.Numerics.Vector3(0.5f, 0.5f, 0.1f) });
                // The camera is at height 0.05 + 1.6 = 1.65, and the 0.5 high box centred on 1.6
                // spans 1.35 to 1.85, so a level look meets it.
                item.Transform.Position = new System.Numerics.Vector3(x, 1.6f, z);
                item.imageToFill = fill;
                return item;
            }
            a = Job("Graffiti A", 0f, 1.5f);
            // A is straight ahead on Z; B has equal x and z, which is 45 degrees to the side and
            // matches the SetView call below.
            b = Job("Graffiti B", 1.2f, 1.2f);
        });
        w.Hands.Switch_Hand(Hand_Type.Clean);
        w.Seconds(1f);
        Assert.Same(a, w.Hero.InteractableObject);
        w.Keys.Hold(Platform.Input.KeyCode.E);
        w.Seconds(0.6f);
        w.Keys.Release(Platform.Input.KeyCode.E);
        w.Step();
        // Progress survives letting go of E, so the reset checked below must come from turning
        // away.
        Assert.True(fill.fillAmount < 1f);
        CameraScript.Instance!.SetView(45f, 0f);
        w.Step(2);
        Assert.Same(b, w.Hero.InteractableObject);
        Assert.Equal(1f, fill.fillAmount);
        Assert.False(fill.SceneObject.ActiveSelf);
    }
}
