using System.Globalization;
using Larkspan.Platform.Storage;

namespace Larkspan.App;

/// <summary>`larkspan store list|get|set|delete`: reads and edits the save outside the game.</summary>
public static class StoreCommands
{
    public static int List(string dataDir, TextWriter output)
    {
        using var store = OpenStore(dataDir);
        foreach (var e in store.Entries())
            output.WriteLine($"{e.Key}\t{KindName(e.Kind)}\t{Format(e)}");
        return 0;
    }

    public static int Get(string dataDir, string key, TextWriter output, TextWriter error)
    {
        using var store = OpenStore(dataDir);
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
        using var store = OpenStore(dataDir);
        switch (kind)
        {
            case StoreValueKind.Int:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                {
                    error.WriteLine($"larkspan: '{value}' is not a 32-bit integer");
                    return 2;
                }
                store.SetInt(key, i);
                break;
            case StoreValueKind.Float:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                {
                    error.WriteLine($"larkspan: '{value}' is not a number");
                    return 2;
                }
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, value);
                break;
        }
        store.Save();
        return 0;
    }

    public static int Delete(string dataDir, string key)
    {
        using var store = OpenStore(dataDir);
        store.DeleteKey(key);
        store.Save();
        return 0;
    }

    private static KeyValueStore OpenStore(string dataDir) => KeyValueStore.Open(Path.Combine(dataDir, KeyValueStore.FileName));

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
