namespace Larkspan.Platform.Scenes;

/// <summary>A scene in the build list: its index, its name, other names that reach it, and its file.</summary>
public sealed record BuildEntry(int Index, string Name, IReadOnlyList<string> Aliases, string File)
{
    public bool Answers(string name)
    {
        if (string.Equals(Name, name, StringComparison.Ordinal)) return true;
        foreach (var a in Aliases)
            if (string.Equals(a, name, StringComparison.Ordinal)) return true;
        return false;
    }
}
