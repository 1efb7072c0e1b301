using Larkspan.App;
using Larkspan.Bot;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Bot;

public class WalkingBotTests
{
    /// <summary>
    /// From a new save the bot walks the first tasks of the chain by the arrow and the prompt alone: the money bag, the
    /// note (opened and closed), both windows with the broom, the small key. It cannot yet find its way into the library
    /// for the drawer, so the slice stops there.
    /// </summary>
    [Fact]
    public void The_bot_walks_the_first_tasks_of_the_chain_from_a_new_save()
    {
        using var store = KeyValueStore.InMemory();
        using var game = GameHost.Create(new GameHostOptions { Seed = 5, Store = store });
        var host = game.Headless!;
        host.FrameDelta = 1f / 30f;
        var run = new BotRun(game) { TaskLimit = 120 };
        game.Engine.Scenes.LoadScene("Town");
        for (var frame = 0; frame < 30 * 200 && run.Finished == null && run.Progress.Done < 4; frame++) host.Step();
        Assert.True(run.Progress.Done >= 4, run.Report());
        for (var id = 1; id <= 4; id++) Assert.Equal(1, store.GetInt(TaskManager.DoneKey(id)));
    }

    [Theory]
    [InlineData("Pick up the money bag by the park fountain", "Money Bag", true)]
    [InlineData("Take the broom (Tab, or key 4) and clean two dirty windows", "Dirty Window", true)]
    [InlineData("Open Martha's house with her key", "Martha's Door", true)]
    [InlineData("Pick up the money bag by the park fountain", "Ada Whitlow", false)]
    [InlineData("Read the welcome note on the high-street bench", "Leo Amsel", false)]
    public void A_prompt_counts_only_when_the_task_names_it(string task, string prompt, bool named) =>
        Assert.Equal(named, WalkingBot.Mentions(task, prompt));

    [Theory]
    [InlineData("Take the broom (Tab, or key 4) and clean two dirty windows", BotPlan.Clean)]
    [InlineData("Scrub the graffiti off the town hall and the workshop", BotPlan.Clean)]
    [InlineData("Fix the broken fence and the park bench with the hammer", BotPlan.Repair)]
    [InlineData("Carry the workshop boxes to the yard bin", BotPlan.Carry)]
    [InlineData("Buy a decoration from Nell, take it out with the hammer and set it up on the shop floor", BotPlan.BuyFloor)]
    [InlineData("Buy a print from Nell and hang it on a wall of the shop", BotPlan.BuyWall)]
    [InlineData("Unlock the library desk drawer and take Martha's key", BotPlan.Use)]
    public void The_task_words_choose_what_to_do(string task, BotPlan plan) => Assert.Equal(plan, BotPlans.Of(task));
}
