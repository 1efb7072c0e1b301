/*
 * Checks what happens when an item is interacted with: the shared cooldown, the effect of each
 * item type, and when the item disappears. Each test builds its own GameWorld, creates items with
 * the companion script their type needs, waits, calls Interact directly and then reads the hero,
 * manager or canvas. Effects are asserted straight after the call, while destruction is asserted
 * after a further step, because used items are removed at the end of the frame.
 */
namespace Larkspan.Tests;

public class ItemDispatchTests
{
    /// <summary>
    /// The cooldown is shared between items: using flower A blocks flower B. At 0.4 seconds B's
    /// listener is not raised and B survives; after another 0.1 seconds, half a second in total,
    /// the same call goes through.
    /// </summary>
    [Fact]
    public void Second_interaction_inside_half_a_second_is_dropped_entirely()
    {
        using var w = new GameWorld();
        var a = w.Item("Flower A", ItemType.Flower);
        var b = w.Item("Flower B", ItemType.Flower);
        // Puts the first interaction a full second into the game, well clear of the half-second
        // window.
        w.Seconds(1f);
        var raised = 0;
        b.eventToInvokeWhenInteract.AddListener(() => raised++);
        a.Interact();
        w.Seconds(0.4f);
        b.Interact();
        Assert.Equal(0, raised);
        Assert.False(b.IsDestroyed);
        w.Seconds(0.1f);
        b.Interact();
        Assert.Equal(1, raised);
        w.Step();
        Assert.True(b.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The key's number must reach the hero within the call itself, but the object lives until the
    /// frame ends, so code later in the same frame can still use it.
    /// </summary>
    [Fact]
    public void Key_is_listed_and_gone_at_end_of_frame()
    {
        using var w = new GameWorld();
        var key = w.Item("Shed Key", ItemType.Key);
        var ks = key.SceneObject.AddComponent<KeyScript>();
        ks.KeyID = 7;
        w.Seconds(1f);
        // Set by hand because nothing in this world aims at items. The last assertion needs it:
        // the hero must drop the reference once the key is destroyed.
        w.Hero.InteractableObject = key;
        key.Interact();
        Assert.Equal(new[] { 7 }, w.Hero.Keys_Grabbed);
        Assert.True(ks.isGrabbed);
        Assert.False(key.SceneObject.IsDestroyed);
        w.Step();
        Assert.True(key.SceneObject.IsDestroyed);
        Assert.Null(w.Hero.InteractableObject);
    }

    /// <summary>
    /// A new game starts with 1000 money and 1 experience. A gain of 200 money gives 1200 and
    /// leaves experience at 1, while a gain of 15 experience gives 16 and leaves money at 1000.
    /// </summary>
    [Theory]
    [InlineData(CollactableType.Money, 200, 1200, 1)]
    [InlineData(CollactableType.Experience, 15, 1000, 16)]
    public void Money_bag_pays_by_its_gain_type(CollactableType type, int amount, int money, int experience)
    {
        using var w = new GameWorld();
        var bag = w.Item("Money Bag", ItemType.MoneyBag);
        bag.SceneObject.AddComponent(new GainScript { type = type, amount = amount });
        w.Seconds(1f);
        bag.Interact();
        Assert.Equal(money, w.Manager.playerValues.Money);
        Assert.Equal(experience, w.Manager.playerValues.Experience);
        w.Step();
        Assert.True(bag.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Healing is capped: 70 plus 50 would be 120, so health stops at 100 and the message reports
    /// the 30 really gained, not the kit's 50. A kit used at full health only shows FullMessage and
    /// is kept.
    /// </summary>
    [Fact]
    public void Medical_kit_heals_up_to_full_says_so_and_is_used_up_but_stays_at_full_health()
    {
        using var w = new GameWorld();
        var kit = w.Item("Medical Kit", ItemType.MedKit);
        kit.SceneObject.AddComponent(new MedKitScript { amount = 50 });
        var spare = w.Item("Spare Kit", ItemType.MedKit);
        spare.SceneObject.AddComponent(new MedKitScript { amount = 50 });
        w.Seconds(1f);
        w.Hero.Health = 70f;
        kit.Interact();
        Assert.Equal(100f, w.Hero.Health);
        Assert.Equal(1f, w.Canvas.Image_Health!.fillAmount);
        Assert.True(w.Canvas.Panel_WarningPanel!.ActiveSelf);
        Assert.Equal("+30 health", w.Canvas.Panel_WarningPanel.GetComponentInChildren<Platform.UI.Text>()!.text);
        w.Step();
        Assert.True(kit.SceneObject.IsDestroyed);

        // Without this wait the spare kit's interaction would fall inside the half-second cooldown
        // and be dropped.
        w.Seconds(1f);
        spare.Interact();
        Assert.Equal(MedKitScript.FullMessage, w.Canvas.Text_Info!.text);
        w.Step();
        Assert.False(spare.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Removal is staged. The paper counts as interacted at once, its pin is hidden within 1.2
    /// seconds while the paper still exists, and by 3.3 seconds the whole object is gone.
    /// </summary>
    [Fact]
    public void Old_paper_is_used_at_once_then_falls_and_goes()
    {
        using var w = new GameWorld();
        var paper = w.Item("Old Paper", ItemType.OldPaper, InteractionType.Remove);
        w.Add("Sheet", paper.SceneObject);
        var pin = w.Add("Pin", paper.SceneObject);
        w.Seconds(1f);
        paper.Interact();
        Assert.True(paper.isInteracted);
        w.Seconds(1.2f);
        Assert.False(pin.ActiveSelf);
        Assert.False(paper.SceneObject.IsDestroyed);
        w.Seconds(2.1f);
        Assert.True(paper.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The outline must go off inside the Interact call, since no frame is stepped before the
    /// assertion.
    /// </summary>
    [Fact]
    public void Outline_switches_off_after_use()
    {
        using var w = new GameWorld();
        var kit = w.Item("Med Kit", ItemType.MedKit);
        var outline = kit.SceneObject.AddComponent<ItemOutline>();
        w.Seconds(1f);
        kit.Interact();
        Assert.False(outline.Enabled);
    }
}
