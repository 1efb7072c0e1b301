namespace Larkspan.TestSupport;

/// <summary>
/// A look at a save's file while the game has it open: the store keeps the file locked to itself, so tests read a
/// copy (the store folds its log into the file at every save, so the copy holds every committed save).
/// </summary>
public static class SavePeek
{
    /// <summary>Copies the save (and any log beside it) and returns the copy's path.</summary>
    public static string Copy(string storePath)
    {
        var copy = storePath + ".peek";
        File.Copy(storePath, copy, overwrite: true);
        if (File.Exists(storePath + "-wal")) File.Copy(storePath + "-wal", copy + "-wal", overwrite: true);
        else File.Delete(copy + "-wal");
        return copy;
    }
}
