/*
 * Checks the HUD by what ends up on the canvas: warning panel, hint line, key hints, spend
 * notification and health bar. Each test owns a fresh GameWorld, calls canvas methods directly,
 * and reads back text, colour, fill or active state. Timed behaviour is driven by Seconds, which
 * advances the world's clock, so the figures between calls add up to the moments being tested.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Tests;

public class HudTests
{
    /// <summary>
    /// Passes true to search inactive children too, because the text is also read after the panel
    /// has been switched off.
    /// </summary>
    private static string WarningText(GameWorld w) => w.Canvas.Panel_WarningPanel!.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public void A_second_warning_replaces_the_first_and_restarts_the_two_seconds()
    {
        using var w = new GameWorld();
        w.Canvas.ShowWarningPanel("Clean Needed!", false);
        Assert.True(w.Canvas.Panel_WarningPanel!.ActiveSelf);
        Assert.Equal(w.Canvas.color_negative, w.Canvas.Panel_WarningPanel.GetComponent<Image>()!.color);
        w.Seconds(1f);
        w.Canvas.ShowWarningPanel("Added to Inventory!", true);
        Assert.Equal(w.Canvas.color_positive, w.Canvas.Panel_WarningPanel.GetComponent<Image>()!.color);
        // This is 2.5 s after the first warning, so a panel still up proves the second call
        // restarted the count. The next 0.6 s brings the second warning to 2.1 s, past its own two
        // seconds.
        w.Seconds(1.5f);
        Assert.True(w.Canvas.Panel_WarningPanel.ActiveSelf);
        Assert.Equal("Added to Inventory!", WarningText(w));
        w.Seconds(0.6f);
        Assert.False(w.Canvas.Panel_WarningPanel.ActiveSelf);
        Assert.Equal("", WarningText(w));
    }

    [Fact]
    public void Warnings_stand_still_while_the_game_is_paused()
    {
        using var w = new GameWorld();
        w.Canvas.ShowWarningPanel("It is locked. Need the right Key!", false);
        w.Engine.Time.TimeScale = 0f;
        // At time scale 0 these five seconds use up none of the warning's two, so it needs a full
        // 2.05 s after play resumes.
        w.Seconds(5f);
        Assert.True(w.Canvas.Panel_WarningPanel!.ActiveSelf);
        w.Engine.Time.TimeScale = 1f;
        w.Seconds(2.05f);
        Assert.False(w.Canvas.Panel_WarningPanel.ActiveSelf);
    }

    [Fact]
    public void Overlapping_hints_each_clear_the_line_on_their_own_schedule()
    {
        using var w = new GameWorld();
        w.Canvas.ShowHint("first");
        w.Seconds(0.3f);
        Assert.Equal("first", w.Canvas.Text_Info!.text);
        // Puts the second hint 1.0 s after the first. When the line is found empty, the second
        // hint is only 2.3 s old, so showing it did not cancel the first hint's pending clear.
        w.Seconds(0.7f);
        w.Canvas.ShowHint("second");
        w.Seconds(0.3f);
        Assert.Equal("second", w.Canvas.Text_Info.text);
        w.Seconds(2.0f); // 3.3 s after the first: it cleared the line
        Assert.Equal("", w.Canvas.Text_Info.text);
    }

    [Fact]
    public void Key_hints_name_the_bound_key_and_share_one_line()
    {
        using var w = new GameWorld();
        w.Manager.GrabbingKey = KeyCode.G;
        w.Manager.RepairingKey = KeyCode.R;
        w.Canvas.Show_GrabbingHint();
        Assert.Equal("G TO GRAB", w.Canvas.Text_RepairGrabHint!.text);
        w.Canvas.Show_RepareHint();
        Assert.Equal("R TO REPAIR", w.Canvas.Text_RepairGrabHint.text);
        // Both hints write to one text object, so hiding the grab hint also takes away the repair
        // text shown last.
        w.Canvas.Hide_GrabbingHint();
        Assert.False(w.Canvas.Text_RepairGrabHint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Zero_amount_leaves_the_notification_as_it_was_and_bars_clamp()
    {
        using var w = new GameWorld();
        w.Canvas.Show_SpendGet(40);
        w.Canvas.Show_SpendGet(0);
        Assert.Equal("+40", w.Canvas.Text_SpendGetNotification!.text);
        w.Hero.Health = 0;
        w.Canvas.UpdateHealth();
        Assert.Equal(0f, w.Canvas.Image_Health!.fillAmount);
        // Above a full bar on purpose: the fill must stop at 1.
        w.Hero.Health = 250;
        w.Canvas.UpdateHealth();
        Assert.Equal(1f, w.Canvas.Image_Health.fillAmount);
    }

    [Fact]
    public void Show_warning_prefers_a_message_over_the_item_name()
    {
        using var w = new GameWorld();
        var item = w.Item("Bench", ItemType.None, InteractionType.None);
        // An empty message falls back to the item's name.
        w.Canvas.Show_Warning(item, "");
        Assert.Equal("Bench", w.Canvas.Text_Info!.text);
        w.Canvas.Show_Warning(item, "Locked! Find the key.");
        Assert.Equal("Locked! Find the key.", w.Canvas.Text_Info.text);
    }
}
