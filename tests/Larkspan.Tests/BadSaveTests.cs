using System.Security.Cryptography;
using Larkspan.App;
using Larkspan.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Larkspan.Tests;

/// <summary>
/// Saves edited by hand or damaged, played by the game as a player would start it: each is refused naming the key
/// or the file and left exactly as it was, or, where the value is odd but allowed, plays at once (no loop per saved
/// unit, no overflow).
/// </summary>
public sealed class BadSaveTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-badsave");

    public void Dispose() => _dir.Delete(true);

    private string StoreFile => Path.Combine(_dir.FullName, KeyValueStore.FileName);

    private int Play(long frames, out string err, HookErrorPolicy errors = HookErrorPolicy.Fail)
    {
        var w = new StringWriter();
        var options = new RunOptions { Scene = "Town", Headless = true, Frames = frames, DataDir = _dir.FullName, HookErrors = errors };
        var exit = GameApp.Run(options, TextWriter.Null, w);
        err = w.ToString();
        return exit;
    }

    /// <summary>Writes straight into the file, as an editor or a damaged disk would (kinds: 1 int, 2 float bits, 3 string).</summary>
    private void Raw(string key, int kind, object value)
    {
        KeyValueStore.Open(StoreFile).Dispose();
        using var c = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO kv(k, t, v) VALUES($k, $t, $v) ON CONFLICT(k) DO UPDATE SET t = excluded.t, v = excluded.v";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$t", kind);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    public static TheoryData<string, int, object> RefusedKeys => new()
    {
        // Money as a string was read as the start money and saved over: coins lost.
        { "Money", 3, "lots" },
        // Task 1 as a string read as not done: paid again.
        { "Task1", 3, "done" },
        // A world format the build does not know started a fresh world: a taken bag paid again.
        { "WorldVersion", 1, 0 },
        { "WorldVersion", 1, -3 },
        { "WorldVersion", 1, 2 },
        { "WorldVersion", 3, "1" },
        // Non-finite or huge floats reached the physics.
        { "MouseSensivity", 2, Bits(float.NaN) },
        { "MouseSensivity", 2, Bits(float.PositiveInfinity) },
        { "Potted Fern0_ScaleX", 2, Bits(3e38f) },
        { "Potted Fern0_PosZ", 2, Bits(1e30f) },
        { "Task_Amount2", 1, -1 },
    };

    [Theory]
    [MemberData(nameof(RefusedKeys))]
    public void A_key_that_holds_what_it_may_not_is_refused_naming_it_and_the_save_is_untouched(string key, int kind, object value)
    {
        Raw(key, kind, value);
        var before = SHA256.HashData(File.ReadAllBytes(StoreFile));
        Assert.Equal(2, Play(30, out var err));
        Assert.Contains($"key '{key}'", err);
        Assert.Contains(StoreFile, err);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(StoreFile)));
    }

    [Theory]
    [InlineData("one byte", "not a SQLite database")]
    [InlineData("a folder", "is a folder")]
    public void A_store_file_that_is_not_a_save_is_refused_and_kept(string what, string expected)
    {
        if (what == "a folder") Directory.CreateDirectory(StoreFile);
        else File.WriteAllBytes(StoreFile, "x"u8.ToArray());
        Assert.Equal(2, Play(5, out var err));
        Assert.Contains(expected, err);
        if (what == "a folder") Assert.True(Directory.Exists(StoreFile));
        else Assert.Equal("x"u8.ToArray(), File.ReadAllBytes(StoreFile));
        Assert.Empty(Directory.GetFiles(_dir.FullName, "store.db.new*"));
    }

    /// <summary>
    /// The two saves that hung the game past SIGTERM: a task amount of two billion counted one commit a unit, and a
    /// piece count of two billion walked every slot up to it (and overflowed).
    /// </summary>
    [Fact]
    public async Task Saved_amounts_of_two_billion_play_at_once_and_the_count_is_kept_as_written()
    {
        Raw("TaskAssigned1", 1, 1);
        Raw("Task_Amount1", 1, int.MaxValue);
        Raw("Potted Fern_Count", 1, int.MaxValue);
        foreach (var axis in new[] { "_PosX", "_PosY", "_PosZ", "_RotX", "_RotY", "_RotZ", "_ScaleX", "_ScaleY", "_ScaleZ" })
            Raw("Potted Fern0" + axis, 2, Bits(axis.StartsWith("_Scale", StringComparison.Ordinal) ? 1f : 0.5f));
        var run = Task.Run(() => Play(300, out var err) == 0 ? null : err);
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120))) == run, "the run hangs");
        Assert.Null(await run);
        using var save = KeyValueStore.Open(StoreFile);
        Assert.Equal(int.MaxValue, save.GetInt("Potted Fern_Count"));
        Assert.True(save.HasKey("Potted Fern0_PosX"));
    }
}
