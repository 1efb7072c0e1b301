using System.Diagnostics;
using System.Security.Cryptography;
using Larkspan.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Larkspan.Platform.Tests.Storage;

public sealed class KeyValueStoreFileSafetyTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "larkspan-kvsafe-" + Guid.NewGuid().ToString("N"));

    public KeyValueStoreFileSafetyTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("random bytes", "not a SQLite database")]
    [InlineData("text file", "not a SQLite database")]
    [InlineData("truncated store", "damaged")]
    [InlineData("first page of a store", "damaged")]
    [InlineData("another program's WAL database", "another program's SQLite database")]
    [InlineData("our table, other application id", "another program's SQLite database")]
    [InlineData("our id, extra table", "damaged")]
    public void InvalidFilesAreRefusedAndLeftUntouched(string fixture, string expected)
    {
        string path = Path.Combine(dir, "save.db");
        MakeFixture(fixture, path);
        byte[] before = SHA256.HashData(File.ReadAllBytes(path));

        var ex = Assert.Throws<StoreException>(() => KeyValueStore.Open(path));

        Assert.StartsWith(path + ": ", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(path)));
        Assert.Equal(["save.db"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public async Task KillDuringSavesLeavesAnOpenableConsistentStore()
    {
        string path = Path.Combine(dir, KeyValueStore.FileName);
        string testAssembly = typeof(StoreCrashChild).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(testAssembly);
        start.Environment[StoreCrashChild.PathVariable] = path;

        using (var child = Process.Start(start)!)
        {
            try
            {
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                Assert.Equal(StoreCrashChild.ReadyLine, line);
                await Task.Delay(300);
                Assert.False(child.HasExited, "child stopped before it was killed");
            }
            finally
            {
                child.Kill();
                child.WaitForExit();
            }
        }

        using var store = KeyValueStore.Open(path);
        int a = store.GetInt("a");
        Assert.True(a > 1, $"only {a} saves before the kill");
        Assert.Equal(a, store.GetInt("b"));
        Assert.Equal(a, store.GetFloat("f"));
        for (int k = 0; k < StoreCrashChild.PadKeys; k++)
            Assert.Equal(a + new string('x', 100 + k), store.GetString("pad" + k));
    }

    private static void MakeFixture(string fixture, string path)
    {
        switch (fixture)
        {
            case "random bytes":
                var bytes = new byte[8192];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "text file":
                File.WriteAllText(path, "money=100\nname=Player\n");
                break;
            case "truncated store":
            case "first page of a store":
                WriteStore(path, keys: 400);
                byte[] whole = File.ReadAllBytes(path);
                int keep = fixture == "truncated store" ? whole.Length / 2 : 4096;
                Assert.True(whole.Length > 2 * keep - 1, "store fixture too small to truncate");
                File.WriteAllBytes(path, whole[..keep]);
                break;
            case "another program's WAL database":
                RunSql(path, "PRAGMA journal_mode=WAL; CREATE TABLE players(id INTEGER PRIMARY KEY, name TEXT); INSERT INTO players(name) VALUES('x');");
                break;
            case "our table, other application id":
                RunSql(path, "PRAGMA application_id=305419896; CREATE TABLE kv(k TEXT PRIMARY KEY NOT NULL, t INTEGER NOT NULL, v ANY NOT NULL) STRICT, WITHOUT ROWID;");
                break;
            case "our id, extra table":
                WriteStore(path, keys: 1);
                RunSql(path, "CREATE TABLE extra(x);");
                break;
            default:
                throw new ArgumentException(fixture);
        }
    }

    private static void WriteStore(string path, int keys)
    {
        using var store = KeyValueStore.Open(path);
        for (int i = 0; i < keys; i++) store.SetString("key" + i, new string((char)('a' + i % 26), 200));
    }

    private static void RunSql(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
