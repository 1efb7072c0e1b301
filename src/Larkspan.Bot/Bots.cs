using Larkspan.Platform.Hosts;
using Larkspan.Platform.Scenes;

namespace Larkspan.Bot;

/// <summary>The game's way in: the story bot on the story menu, the walking bot in the Town.</summary>
public sealed class Bots : IBotFactory
{
    public string? CannotPlay(BuildEntry first) => BotRun.CannotPlay(first);

    public IBotRun Start(Engine engine, IHost host, string? scene) =>
        StoryBotRun.Plays(scene) ? new StoryBotRun(engine, host) : new BotRun(engine, host);
}
