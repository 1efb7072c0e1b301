using System.Globalization;
using Larkspan.Platform.Storage;

namespace Larkspan.App;

/// <summary>
/// `larkspan store list|get|set|delete`: reads and edits the save outside the game. Reading never creates a folder or
/// a save; a save in use by a running game is waited for briefly and then refused, never edited under it.
/// </summary>
public static class StoreCommands
{
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    /// <summary>One line an entry: key, type and value separated by tabs; tabs, line breaks and backslashes inside a
    /// key or a string are written as \t, \n, \r and \\ so that every entry stays one line of three fields.</summary>
    public static int List(string dataDir, TextWriter output)
    {
        using var store = OpenExisting(dataDir);
        if (store == null) return 0;
        foreach (var e in store.Entries())
            output.WriteLine($"{Escape(e.Key)}\t{KindName(e.Kind)}\t{Escape(Format(e))}");
        return 0;
    }

    public static int Get(string dataDir, string key, TextWriter output, TextWriter error)
    {
        using var store = OpenExisting(dataDir);
        if (store == null)
        {
            error.WriteLine($"larkspan: no key '{key}' (no save in {dataDir})");
            return 1;
        }
        foreach (var e in store.Entries())
        {
            if (e.Key != key) continue;
            output.WriteLine(Format(e));
            return 0;
        }
        error.WriteLine($"larkspan: no key '{key}' in {store.FilePath}");
        return 1;
    }

    public static int Set(string dataDir, string key, string value, StoreValueKind kind, TextWriter error)
    {
        if (key.Length == 0 || key.Any(char.IsControl))
        {
            error.WriteLine("larkspan: a key must be non-empty and hold no tabs, line breaks or other control characters");
            return 2;
        }
        var i = 0;
        var f = 0f;
        if (kind == StoreValueKind.Int && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out i))
        {
            error.WriteLine($"larkspan: '{value}' is not a 32-bit integer");
            return 2;
        }
        if (kind == StoreValueKind.Float && (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out f) || !float.IsFinite(f)))
        {
            error.WriteLine($"larkspan: '{value}' is not a finite 32-bit float");
            return 2;
        }
        using var store = OpenStore(dataDir);
        // The repair tool may change a key's type; the game itself never does.
        if (store.KindOf(key) is { } held && held != kind) store.DeleteKey(key);
        switch (kind)
        {
            case StoreValueKind.Int:
                store.SetInt(key, i);
                break;
            case StoreValueKind.Float:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, value);
                break;
        }
        return Saved(store, error);
    }

    public static int Delete(string dataDir, string key, TextWriter error)
    {
        using var store = OpenExisting(dataDir);
        if (store == null) return 0;
        store.DeleteKey(key);
        return Saved(store, error);
    }

    private static int Saved(KeyValueStore store, TextWriter error)
    {
        if (store.Save()) return 0;
        error.WriteLine($"larkspan: {store.SaveError}");
        return 2;
    }

    private static KeyValueStore OpenStore(string dataDir)
    {
        if (Program.CheckDataDir(dataDir) is { } problem) throw new ArgumentException(problem);
        return KeyValueStore.Open(Path.Combine(dataDir, KeyValueStore.FileName), LockWait);
    }

    /// <summary>The save when there is one; null (and nothing created) when there is none.</summary>
    private static KeyValueStore? OpenExisting(string dataDir)
    {
        if (Program.CheckDataDir(dataDir) is { } problem) throw new ArgumentException(problem);
        var file = Path.Combine(dataDir, KeyValueStore.FileName);
        return File.Exists(file) || Directory.Exists(file) ? KeyValueStore.Open(file, LockWait) : null;
    }

    private static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny("\t\n\r\\") < 0) return text;
        return text.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");
    }

    private static string KindName(StoreValueKind k) => k switch
    {
        StoreValueKind.Int => "int",
        StoreValueKind.Float => "float",
        _ => "string",
    };

    private static string Format(StoreEntry e) => e.Kind switch
    {
        StoreValueKind.Int => e.IntValue.ToString(CultureInfo.InvariantCulture),
        StoreValueKind.Float => e.FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => e.StringValue ?? "",
    };
}
