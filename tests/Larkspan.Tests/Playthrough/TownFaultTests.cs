/*
 * Plays short stretches of the Town over an in-memory store, then checks the text on the canvas
 * and the task keys in the store. AtTask writes its keys before TownPlay loads the scene, so the
 * Town starts from that progress. The tests then walk up to an object, tap E and let game time
 * pass. Each store is declared before its play, so the play is disposed first, while the store is
 * still open.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>Refusals in the Town that must neither count for a task nor vanish before the player can read them.</summary>
public class TownFaultTests
{
    /// <summary>A Town whose tasks below <paramref name="task"/> are done, waiting for that one to be handed out.</summary>
    private static TownPlay AtTask(KeyValueStore store, int task)
    {
        // For task 6 this marks tasks 1 to 5 as done; for task 1 it writes nothing.
        for (var id = 1; id < task; id++) store.SetInt(TaskManager.DoneKey(id), 1);
        var play = new TownPlay(store);
        play.Wait(TaskManager.AssignDelay + 0.5f);
        // Stops here if the hand-out did not happen within the wait, so a later zero in a done key
        // cannot come from a task that was never assigned.
        Assert.Equal(1, store.GetInt(TaskManager.AssignedKey(task)));
        return play;
    }

    [Fact]
    public void A_locked_door_says_so_and_counts_only_once_it_opens()
    {
        using var store = KeyValueStore.InMemory();
        using var play = AtTask(store, 6);
        play.Goto("Door_Martha", 1.5f);
        Assert.Equal("Martha's Door", GameCanvas.Instance!.Text_Info!.text);
        play.Tap(KeyCode.E);
        Assert.Equal(DoorScript.LockedMessage, GameCanvas.Instance.Panel_WarningPanel!.GetComponentInChildren<Larkspan.Platform.UI.Text>(includeInactive: true)!.text);
        Assert.Equal(0, store.GetInt(TaskManager.DoneKey(6)));

        HeroPlayerScript.Instance!.Grab_Key(2);
        play.Wait(1.1f);
        play.Tap(KeyCode.E);
        Assert.Equal(1, store.GetInt(TaskManager.DoneKey(6)));
    }

    [Fact]
    public void The_locked_drawer_message_stays_as_long_as_a_warning()
    {
        using var store = KeyValueStore.InMemory();
        using var play = new TownPlay(store);
        play.Wait(1.1f);
        play.Goto("Drawer_Library", 1.2f);
        play.Tap(KeyCode.E);
        // The message must still show 0.3 s before the warning time ends; the 0.5 s wait after it
        // ends about 0.2 s past that time, when the item's name must be back.
        play.Wait(GameCanvas.WarningSeconds - 0.3f);
        Assert.Equal(DrawerScript.LockedMessage, GameCanvas.Instance!.Text_Info!.text);
        play.Wait(0.5f);
        Assert.Equal("Drawer", GameCanvas.Instance.Text_Info!.text);
    }

    [Fact]
    public void Tapping_the_empty_bin_is_not_throwing_boxes_into_it()
    {
        using var store = KeyValueStore.InMemory();
        using var play = AtTask(store, 11);
        play.Goto("Bin_Yard", 1.5f);
        for (var i = 0; i < 3; i++)
        {
            play.Tap(KeyCode.E);
            // Waiting out the debounce keeps the next tap from being ignored merely for coming too
            // soon.
            play.Wait(ItemScript.Debounce);
        }
        Assert.Equal(0, store.GetInt(TaskManager.DoneKey(11)));
        // The second argument is the fallback, so this holds both when no amount was stored and
        // when the stored one is still 3.
        Assert.Equal(3, store.GetInt(TaskManager.AmountKey(11), 3));
    }
}
