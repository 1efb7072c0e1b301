/*
 * Keeps build entries sorted by index and scans them for an index or a name, giving null on no
 * match.
 */
namespace Larkspan.Platform.Scenes;

/// <summary>The scenes the game ships, by build index.</summary>
public sealed class BuildList
{
    public BuildList(IEnumerable<BuildEntry> entries) => Entries = entries.OrderBy(e => e.Index).ToList();

    public IReadOnlyList<BuildEntry> Entries { get; }

    public BuildEntry? ByIndex(int index)
    {
        foreach (var e in Entries) if (e.Index == index) return e;
        return null;
    }

    /// <summary>
    /// Aliases match too; the lowest index wins a tie.
    /// </summary>
    public BuildEntry? ByName(string name)
    {
        foreach (var e in Entries) if (e.Answers(name)) return e;
        return null;
    }
}
