using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;

namespace Larkspan.App;

/// <summary>
/// Checks a file the run will write (a trace, a screenshot, the log) before the run starts, so that a path that cannot
/// be written is a refusal naming the flag, never a failure half-way or a stack trace, and so that no output ever
/// lands on the save's own files.
/// </summary>
public static class OutputPaths
{
    /// <summary>The save's own files in a data directory: the store, its journal, log, shared memory, lock and new copy, and the game's log.</summary>
    public static IEnumerable<string> SaveFiles(string dataDir)
    {
        var store = Path.GetFullPath(Path.Combine(dataDir, KeyValueStore.FileName));
        return new[]
        {
            store, store + "-journal", store + "-wal", store + "-shm", KeyValueStore.LockPath(store), store + ".new",
            Path.Combine(Path.GetDirectoryName(store)!, LogFile.FileName),
        };
    }

    /// <summary>
    /// Why <paramref name="flag"/>'s file cannot be written, or null when it can (it is created and removed again to
    /// see). With <paramref name="makeFolders"/> its missing folders are made, as the run would.
    /// </summary>
    public static string? Problem(string flag, string path, string? dataDir, bool makeFolders = false)
    {
        if (string.IsNullOrWhiteSpace(path)) return $"{flag}: the file name is empty";
        if (path.Contains('\0')) return $"{flag}: the file name holds a NUL character";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or PathTooLongException) { return $"{flag}: '{path}' is not a usable file name ({ex.Message})"; }
        if (Directory.Exists(full)) return $"{flag}: '{path}' is a folder, not a file";
        if (dataDir != null)
        {
            var real = RealPath(full);
            foreach (var own in SaveFiles(dataDir))
                if (string.Equals(real, RealPath(own), StringComparison.Ordinal))
                    return $"{flag}: '{path}' is one of the save's own files; choose another";
        }
        var dir = Path.GetDirectoryName(full);
        if (!makeFolders && !string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return $"{flag}: no folder '{dir}' to write '{Path.GetFileName(full)}' into";
        return WritableFile.Problem(full) is { } why ? $"{flag}: cannot write '{path}' ({why})" : null;
    }

    /// <summary>The path with its symbolic links (the file's and its folders') resolved, as far as they exist.</summary>
    private static string RealPath(string full)
    {
        try
        {
            var file = new FileInfo(full);
            if (file.LinkTarget != null && file.ResolveLinkTarget(true) is { } target) return target.FullName;
            var dir = file.Directory;
            if (dir == null) return full;
            var resolved = dir.LinkTarget != null && dir.ResolveLinkTarget(true) is { } d ? d.FullName : RealPath(dir.FullName);
            return Path.Combine(resolved, file.Name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return full;
        }
    }
}
