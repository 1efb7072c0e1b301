using Larkspan.App;
using Larkspan.Platform.Scenes;

namespace Larkspan.Bot;

/// <summary>The game's way in: the story bot on the story menu, the walking bot in the Town.</summary>
public sealed class Bots : IBotFactory
{
    public string? CannotPlay(BuildEntry first) => BotRun.CannotPlay(first);

    public IBotRun Start(GameHost game, string? scene) =>
        StoryBotRun.Plays(scene) ? new StoryBotRun(game.Engine, game.Host) : new BotRun(game.Engine, game.Host);
}
