/*
 * Checks how money and experience are counted, shown and stored. Each test builds a GameWorld,
 * calls Spend or Get on its manager and compares the store with the texts on the canvas. The
 * amounts start at 1000 money and 1 experience, and most expected numbers follow from these. Tests
 * that need a restart or a failing disk hand the world a store opened from a file and open that
 * file again afterwards.
 */
using Larkspan.Platform.Storage;

namespace Larkspan.Tests;

public class WalletTests
{
    [Fact]
    public void First_run_shows_starting_amounts_without_writing_keys()
    {
        using var w = new GameWorld();
        Assert.Equal("1000", w.Canvas.Text_Money!.text);
        Assert.Equal("1", w.Canvas.Text_Experience!.text);
        // The starting amounts are shown without being saved; a key appears only once its own
        // amount changes.
        Assert.False(w.Store.HasKey("Money"));
        Assert.False(w.Store.HasKey("Experience"));
    }

    [Fact]
    public void Spend_then_gain_store_and_notify_with_sign_and_colour()
    {
        using var w = new GameWorld();
        w.Manager.Spend(250);
        Assert.Equal(750, w.Store.GetInt("Money"));
        Assert.Equal("-250", w.Canvas.Text_SpendGetNotification!.text);
        Assert.Equal(new Platform.Core.Color(1, 0, 0, 1), w.Canvas.Text_SpendGetNotification.color);
        Assert.Equal("750", w.Canvas.Text_Money!.text);

        w.Manager.Get(CollactableType.Money, 50);
        Assert.Equal(800, w.Store.GetInt("Money"));
        Assert.Equal("+50", w.Canvas.Text_SpendGetNotification.text);
        Assert.Equal(new Platform.Core.Color(0, 1, 0, 1), w.Canvas.Text_SpendGetNotification.color);

        // Spend does not check the balance: 800 - 5000 is stored and shown as -4200. Whoever calls
        // it has to make sure the player can pay.
        w.Manager.Spend(5000);
        Assert.Equal("-4200", w.Canvas.Text_Money.text);
    }

    /// <summary>A reward near the integer limit (a task's coins from data) holds the counter at the top, never wrapping it negative.</summary>
    [Fact]
    public void Money_and_experience_saturate_instead_of_wrapping()
    {
        using var w = new GameWorld();
        // The first gain already passes the limit, as 1000 is in the wallet; the second starts
        // from the limit itself.
        w.Manager.Get(CollactableType.Money, int.MaxValue);
        w.Manager.Get(CollactableType.Money, int.MaxValue);
        Assert.Equal(int.MaxValue, w.Store.GetInt("Money"));
        w.Manager.Get(CollactableType.Experience, int.MaxValue);
        Assert.Equal(int.MaxValue, w.Store.GetInt("Experience"));
        // The balance is written straight to the store, and Spend works from that value. Plain int
        // arithmetic would wrap this subtraction round to 6.
        w.Store.SetInt("Money", int.MinValue + 5);
        w.Manager.Spend(int.MaxValue);
        Assert.Equal(int.MinValue, w.Store.GetInt("Money"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Any_type_but_money_counts_as_experience_and_shows_no_notification(int type)
    {
        using var w = new GameWorld();
        // A marker text shows that the notification is not written at all, not even cleared.
        w.Canvas.Text_SpendGetNotification!.text = "untouched";
        w.Manager.Get((CollactableType)type, 5);
        // The starting 1 plus 5 gives 6, for either type number.
        Assert.Equal(6, w.Store.GetInt("Experience"));
        Assert.Equal("6", w.Canvas.Text_Experience!.text);
        Assert.Equal("untouched", w.Canvas.Text_SpendGetNotification.text);
        Assert.False(w.Store.HasKey("Money"));
    }

    [Fact]
    public void Wallet_survives_a_restart_through_the_store_file_and_starting_amount_no_longer_matters()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-wallet");
        var file = Path.Combine(dir.FullName, KeyValueStore.FileName);
        using (var store = KeyValueStore.Open(file))
        using (var w = new GameWorld(store))
        {
            w.Manager.Get(CollactableType.Money, 200);
            w.Manager.Set_ProfileName("Ana");
        }
        // The other starting amount must be ignored, since a stored one exists: 1000 + 200 = 1200
        // comes back, with no trace of the 5.
        using (var store = KeyValueStore.Open(file))
        using (var w = new GameWorld(store, g => g.Manager.StartingMoneyAmount = 5))
        {
            Assert.Equal(1200, w.Manager.playerValues.Money);
            Assert.Equal("Ana", store.GetString("ProfileName"));
            Assert.Equal("", w.Manager.playerValues.Name);
        }
        dir.Delete(true);
    }

    /// <summary>A save the disk will not take (here a full one; a read-only one alike): the player is told on screen,
    /// in a banner that holds the whole message, plays on, and the money is saved by the next save that goes through.</summary>
    [MountFact]
    public void A_save_that_fails_is_shown_kept_and_saved_later()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-savefail");
        try
        {
            // A file system of 1 MiB (1 << 20 bytes) is small enough to fill up. It is disposed
            // when the try block ends, before the finally block deletes the directory that holds
            // it.
            using var disk = Tmpfs.Mount(Path.Combine(dir.FullName, "disk"), 1 << 20)!;
            var file = Path.Combine(disk.Path, Platform.Storage.KeyValueStore.FileName);
            using (var store = Platform.Storage.KeyValueStore.Open(file))
            using (var w = new GameWorld(store))
            {
                // The long entry makes the save large, and it has to be set before the disk is
                // filled, so the save that Get starts finds no room.
                store.SetString("Letter", new string('x', 20_000));
                disk.LeaveFree(0);
                w.Manager.Get(CollactableType.Money, 300);
                var panel = w.Canvas.Panel_WarningPanel!;
                Assert.True(panel.ActiveSelf);
                var label = panel.GetComponentInChildren<Platform.UI.Text>(true)!;
                Assert.StartsWith("Progress cannot be saved!", label.text);
                Assert.True(panel.GetComponent<Platform.UI.RectTransform>()!.sizeDelta.Y >= label.TextHeight, "the banner holds its text");
                // The failed save does not undo the gain: the counter shows 1000 + 300 and the
                // store keeps the change as unsaved.
                Assert.Equal("1300", w.Canvas.Text_Money!.text);
                Assert.True(store.HasUnsavedChanges);
                // Deleting the filler makes room again. The name must match the file LeaveFree
                // creates: File.Delete does not complain about a missing file, so a mismatch would
                // only show as a failed save below.
                File.Delete(Path.Combine(disk.Path, "filler"));
                // This small gain triggers the save that also carries the earlier 300, hence 1301
                // in the reopened file.
                w.Manager.Get(CollactableType.Money, 1);
                Assert.False(store.HasUnsavedChanges);
            }
            using var again = Platform.Storage.KeyValueStore.Open(file);
            Assert.Equal(1301, again.GetInt("Money"));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>A full wallet showed "+200" it never got.</summary>
    [Fact]
    public void A_full_wallet_shows_only_what_it_really_gained()
    {
        using var w = new GameWorld();
        // Only 50 fits below the limit, so a reward of 200 is shown as "+50".
        w.Store.SetInt("Money", int.MaxValue - 50);
        w.Manager.Get(CollactableType.Money, 200);
        Assert.Equal(int.MaxValue, w.Store.GetInt("Money"));
        Assert.Equal("+50", w.Canvas.Text_SpendGetNotification!.text);
        // The text is cleared so that the second reward, which adds nothing, can be seen to leave
        // it alone.
        w.Canvas.Text_SpendGetNotification.text = "";
        w.Manager.Get(CollactableType.Money, 200);
        Assert.Equal("", w.Canvas.Text_SpendGetNotification.text);
    }
}
