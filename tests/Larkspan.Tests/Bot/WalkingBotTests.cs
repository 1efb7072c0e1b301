using Larkspan.App;
using Larkspan.Bot;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Bot;

public class WalkingBotTests
{
    /// <summary>
    /// From a new save the bot plays the chain by the arrow, the task rows and the prompt alone: the bags and the note,
    /// both windows with the broom, into the library by its door for the drawer, Martha's house and letter, the bakery
    /// cabinet and the shed. The rest of the chain (boxes, repairs, graffiti, the shop, the bed) is played in the window
    /// with <c>--bot</c>: headless runs of one seed agree to the frame up to the boxes job and then part ways (the box
    /// the arrow leads to stands a hair apart from run to run; the cause is not found yet), and the bot, steering by
    /// what it sees, can then stall, so a whole-chain run here would pass or fail by chance.
    /// </summary>
    [Fact]
    public void The_bot_walks_the_chain_from_a_new_save_up_to_the_boxes()
    {
        using var store = KeyValueStore.InMemory();
        using var game = GameHost.Create(new GameHostOptions { Seed = 5, Store = store });
        var host = game.Headless!;
        host.FrameDelta = 1f / 60f;
        var run = new BotRun(game) { TaskLimit = 300 };
        game.Engine.Scenes.LoadScene("Town");
        for (var frame = 0; frame < 60 * 600 && run.Finished == null && store.GetInt(TaskManager.DoneKey(10)) != 1; frame++) host.Step();
        for (var id = 1; id <= 10; id++) Assert.True(store.GetInt(TaskManager.DoneKey(id)) == 1, $"task {id} not done: {run.Report()}");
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
