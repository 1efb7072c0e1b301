/*
 * Exercises the carried box, the bin, the readable note, the shakable prop and the scrolling
 * water, each as a whole behaviour over several frames. Boxes and the camera rig come from
 * ItemFixture, while the bin, note and simple props are assembled inside the tests. Box tests
 * follow one path: the first Interact hangs the box from the rig, the second throws it, and
 * physics steps carry it onwards. The bin test continues that path through the bin's event and a
 * TaskReporter into the saved task amount.
 */
using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Tests.Tasks;
using static Larkspan.Tests.Items.ItemFixture;

namespace Larkspan.Tests.Items;

public class BoxNotePropTests
{
    /// <summary>
    /// Carrying changes the box's parent, scale, physics and collider, and throwing must undo all
    /// of it. The scale of 0.8 is chosen to differ from the carry scale and from one, so a throw
    /// that restored the wrong scale would show.
    /// </summary>
    [Fact]
    public void Box_rides_in_front_of_the_camera_one_at_a_time_and_is_thrown_with_its_own_scale()
    {
        using var w = new GameWorld();
        var rig = Rig(w, new Vector3(0, 1.7f, 0));
        var box = Box(w, "Pick.", new Vector3(0, 0.5f, 1), new Vector3(0.8f, 0.8f, 0.8f));
        var other = Box(w, "Pick.", new Vector3(2, 0.5f, 1), Vector3.One);
        w.Seconds(0.2f);
        box.Interact();
        Assert.True(box.isHolding);
        Assert.True(w.Hero.isHoldingBox);
        Assert.Same(rig.Transform, box.Transform.Parent);
        Assert.Equal(new Vector3(0, -0.3f, 0.4f), box.Transform.LocalPosition);
        Assert.Equal(BoxScript.CarryScale, box.Transform.LocalScale);
        Assert.True(box.rigidbody!.isKinematic);
        Assert.False(box.GetComponent<BoxCollider>()!.Enabled);

        // The hero already holds a box, so the second box must ignore the call.
        other.Interact();
        Assert.False(other.isHolding);

        box.Interact();
        Assert.False(box.isHolding);
        Assert.False(w.Hero.isHoldingBox);
        Assert.Null(box.Transform.Parent);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0.8f), box.Transform.LocalScale);
        Assert.False(box.rigidbody.isKinematic);
        Assert.True(box.GetComponent<BoxCollider>()!.Enabled);
        // The throw shows up as velocity only once physics has stepped. Roughly equal upward and
        // forward speed is what a 45 degree throw from an unrotated rig gives.
        w.Step(2);
        Assert.True(box.rigidbody.velocity.Z > 2.5f && box.rigidbody.velocity.Y > 2.5f); // 45 degrees up the view
        box.Interact(); // not carried: picks up again, which is fine; a throw without the flag does nothing
        // Clearing the hero's flag while the box is still attached separates the two states. The
        // next Interact must then leave the box held, because a throw needs the hero's flag as
        // well as the box's own.
        w.Hero.isHoldingBox = false;
        box.Interact();
        Assert.True(box.isHolding);
    }

    /// <summary>
    /// Only thrown boxes count. The saved amount is what remains of the task: it begins at 2 and
    /// one thrown box brings it to 1, showing the first stage but not the second.
    /// </summary>
    [Fact]
    public void Box_thrown_into_a_bin_shows_its_stage_and_counts_for_the_bin_task()
    {
        using var w = new GameWorld(null, g => TaskFixture.Install(g, new[] { TaskFixture.Task(1, "Bin", total: 2) }));
        var rig = Rig(w, new Vector3(0, 3f, 0));
        var bin = w.Item("Bin", ItemType.Bin, InteractionType.None);
        bin.pickTarget = 1;
        bin.Transform.Position = new Vector3(0, 1f, 1.5f);
        // Centred on the bin, the trigger covers heights 0 to 2 and depths 0 to 3, directly in
        // front of the rig, so a box thrown forwards from height 3 comes down inside it.
        bin.SceneObject.AddComponent(new BoxCollider { size = new Vector3(3, 2, 3), isTrigger = true });
        var stages = new[] { w.Add("Stage0", bin.SceneObject), w.Add("Stage1", bin.SceneObject) };
        foreach (var s in stages) s.SetActive(false);
        bin.SceneObject.AddComponent(new BinScript { Boxes = stages });
        var reporter = new TaskReporter { objectiveName = "Bin" };
        bin.SceneObject.AddComponent(reporter);
        // The bin knows nothing of tasks; this listener is the link that turns a loaded box into
        // task progress.
        bin.eventToInvokeWhenMilkLoaded.AddListener(reporter.Report);
        w.Seconds(3.1f);

        // A bag that falls or rolls in on its own (nobody threw it) stays where it lands and counts for nothing.
        var stray = Box(w, "Pick", new Vector3(0, 2.5f, 1.5f), new Vector3(0.3f, 0.3f, 0.3f));
        w.Seconds(1.5f);
        Assert.False(stray.SceneObject.IsDestroyed);
        // The fallback of 2 makes this hold whether the untouched amount has been saved yet or
        // not.
        Assert.Equal(2, w.Store.GetInt("Task_Amount1", 2));

        var box = Box(w, "Pick.", new Vector3(5, 0.5f, 5), Vector3.One);
        w.Step();
        // The first call picks the box up from far outside the bin and the second throws it from
        // the rig, with no frame between them.
        box.Interact();
        box.Interact();
        w.Seconds(1.5f);
        Assert.True(box.SceneObject.IsDestroyed);
        Assert.True(stages[0].ActiveSelf);
        Assert.False(stages[1].ActiveSelf);
        Assert.Equal(1, w.Store.GetInt("Task_Amount1"));
    }

    /// <summary>
    /// A second Read while the note is open must change nothing. Mode, mesh and collider switch at
    /// once, but the panel appears a little later, so it is checked after 0.3 seconds.
    /// </summary>
    [Fact]
    public void Note_opens_once_and_goes_when_its_panel_closes()
    {
        using var w = new GameWorld();
        var item = w.Item("Old Letter", ItemType.Note, InteractionType.Read);
        var mesh = new MeshRenderer { Mesh = Mesh.Box(Vector3.One) };
        item.SceneObject.AddComponent(mesh);
        item.SceneObject.AddComponent(new BoxCollider());
        var note = new NoteScript { noteText = "Dear Ada, the shed key is in the desk.", meshRenderer = mesh };
        item.SceneObject.AddComponent(note);
        w.Seconds(1f);
        note.Read();
        note.Read();
        Assert.True(note.isReading);
        Assert.Equal(Mode.ReadingNote, w.Manager.CurrentMode);
        Assert.False(mesh.Enabled);
        Assert.False(item.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(note, w.Canvas.CurrentNote);
        w.Seconds(0.3f);
        Assert.True(w.Canvas.Panel_Note!.ActiveSelf);
        Assert.Equal(note.noteText, w.Canvas.Panel_Note_Text!.GetComponent<Platform.UI.Text>()!.text);
        item.Interact(); // reading: this closes it
        w.Step();
        Assert.True(item.SceneObject.IsDestroyed);
        Assert.False(w.Canvas.Panel_Note.ActiveSelf);
    }

    /// <summary>
    /// The kick may go either way, so sizes are compared without sign. After 100 frames 0.1 has
    /// shrunk to about 0.008, and the stored starting position must not have drifted with the
    /// shaking.
    /// </summary>
    [Fact]
    public void Shake_kicks_by_a_tenth_and_decays_by_two_and_a_half_percent_a_frame()
    {
        using var w = new GameWorld();
        var prop = w.Add("Lamp Post");
        prop.Transform.Position = new Vector3(3, 0, 3);
        var shake = prop.AddComponent<ShakableObject>();
        w.Step();
        shake.Shake();
        Assert.Equal(0.1f, MathF.Abs(shake.amount));
        w.Step(100);
        Assert.Equal(0.1 * Math.Pow(0.975, 100), Math.Abs(shake.amount), 4);
        Assert.Equal(new Vector3(3, 0, 3), shake.startingPos);
    }

    /// <summary>
    /// Two seconds at half a texture per second moves the offset by 1, and the value is expected to
    /// keep growing rather than wrap to zero. It is read from the renderer's instance material,
    /// which is the one the script moves.
    /// </summary>
    [Fact]
    public void Water_scrolls_half_a_texture_a_second_along_x()
    {
        using var w = new GameWorld();
        var pond = w.Add("Canal");
        var r = new MeshRenderer { Mesh = Mesh.Plane(4, 4), Material = new Material { Color = Color.Blue } };
        pond.AddComponent(r);
        pond.AddComponent<WaterScript>();
        w.Step();
        var start = r.InstanceMaterial.MainTextureOffset.X;
        w.Seconds(2f);
        Assert.Equal(1f, r.InstanceMaterial.MainTextureOffset.X - start, 2);
        Assert.Equal(0f, r.InstanceMaterial.MainTextureOffset.Y);
    }
}
