namespace Larkspan.Bot;

/// <summary>A bot playing a running game: whether it got to the end, and a report for the terminal.</summary>
public interface IBotRun
{
    /// <summary>Null while playing; then true when it played to the end.</summary>
    bool? Finished { get; }

    string Report();
}
