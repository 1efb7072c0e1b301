/*
 * Puts the store in front of files that are foreign, damaged, half-written, already owned or on a
 * full disk, and checks that it refuses, recovers or retries without losing committed data. Each
 * test works in its own temporary folder, which is deleted afterwards. Broken files are built by a
 * helper that writes raw bytes, cuts a real store short or runs SQL directly. The crash test
 * starts this same test assembly as a child process and kills it during its saves, while the
 * journal test copies a database in the middle of a transaction.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Larkspan.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Larkspan.Platform.Tests.Storage;

public sealed class KeyValueStoreFileSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder and the checks
    /// on the folder's contents see no files from other tests.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "larkspan-kvsafe-" + Guid.NewGuid().ToString("N"));

    public KeyValueStoreFileSafetyTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The first value picks a branch in MakeFixture, the second is text the refusal must contain.
    /// The wording separates files that are not SQLite, files of another program and damaged
    /// stores.
    /// </summary>
    [Theory]
    [InlineData("random bytes", "not a SQLite database")]
    [InlineData("text file", "not a SQLite database")]
    [InlineData("one byte", "not a SQLite database")]
    [InlineData("truncated store", "damaged")]
    [InlineData("first page of a store", "damaged")]
    [InlineData("another program's WAL database", "another program's SQLite database")]
    [InlineData("our table, other application id", "another program's SQLite database")]
    [InlineData("our id, extra table", "damaged")]
    public void InvalidFilesAreRefusedAndLeftUntouched(string fixture, string expected)
    {
        string path = Path.Combine(dir, "save.db");
        MakeFixture(fixture, path);
        // Hashed before opening and compared afterwards, so a refusal that changes even one byte
        // of the file is caught.
        byte[] before = SHA256.HashData(File.ReadAllBytes(path));

        var ex = Assert.Throws<StoreException>(() => KeyValueStore.Open(path));

        Assert.StartsWith(path + ": ", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(path)));
        // Nothing may be left beside the refused file either: no lock file, journal or write-ahead
        // log.
        Assert.Equal(["save.db"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Kills a process in the middle of repeated saves and checks that the file opens and holds one
    /// complete save, not a mixture of two.
    /// </summary>
    [Fact]
    public async Task KillDuringSavesLeavesAnOpenableConsistentStore()
    {
        string path = Path.Combine(dir, KeyValueStore.FileName);
        string testAssembly = typeof(StoreCrashChild).Assembly.Location;
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs under, so the child
        // uses the same one; without it, "dotnet" is looked up on the path.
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
                // Waits until the child reports that it is ready, for at most 15 seconds. If the
                // child ends early, the line is null and the comparison fails.
                string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                Assert.Equal(StoreCrashChild.ReadyLine, line);
                await Task.Delay(300);
                // Killing a child that had already stopped would prove nothing about interrupted
                // saves.
                Assert.False(child.HasExited, "child stopped before it was killed");
            }
            finally
            {
                child.Kill();
                // The child's hold on the store ends only with the process, so the test waits for
                // that before it opens the file.
                child.WaitForExit();
            }
        }

        using var store = KeyValueStore.Open(path);
        // The values must agree on one number, since a save is applied whole or not at all. If "a"
        // is 12, then "b" and "f" are 12 and "pad3" is "12" followed by 103 letters x.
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
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "text file":
                File.WriteAllText(path, "money=100\nname=Player\n");
                break;
            case "one byte":
                // SQLite itself reads a file shorter than its header as an empty database.
                File.WriteAllBytes(path, "x"u8.ToArray());
                break;
            case "truncated store":
            case "first page of a store":
                WriteStore(path, keys: 400);
                byte[] whole = File.ReadAllBytes(path);
                int keep = fixture == "truncated store" ? whole.Length / 2 : 4096;
                // For the half-length cut this holds for any length. For the single page it
                // demands at least 8192 bytes, so that something real is cut off; 400 values of
                // 200 letters are far beyond that.
                Assert.True(whole.Length > 2 * keep - 1, "store fixture too small to truncate");
                File.WriteAllBytes(path, whole[..keep]);
                break;
            case "another program's WAL database":
                // The WAL setting stays in the file after the connection closes. Opening such a
                // file carelessly could create side files, which the check of the folder's
                // contents would show.
                RunSql(path, "PRAGMA journal_mode=WAL; CREATE TABLE players(id INTEGER PRIMARY KEY, name TEXT); INSERT INTO players(name) VALUES('x');");
                break;
            case "our table, other application id":
                // The table has the same shape as the store's own, so the application id has to be
                // what gives the file away.
                RunSql(path, "PRAGMA application_id=305419896; CREATE TABLE kv(k TEXT PRIMARY KEY NOT NULL, t INTEGER NOT NULL, v ANY NOT NULL) STRICT, WITHOUT ROWID;");
                break;
            case "our id, extra table":
                // Starts from a genuine store, so the id is right and the extra table makes it
                // count as damaged, not as another program's file.
                WriteStore(path, keys: 1);
                RunSql(path, "CREATE TABLE extra(x);");
                break;
            default:
                throw new ArgumentException(fixture);
        }
    }

    /// <summary>
    /// Closes the store before deleting its lock file. The deletion matters to the refusal test,
    /// which expects the database to be alone in the folder.
    /// </summary>
    private static void WriteStore(string path, int keys)
    {
        using (var store = KeyValueStore.Open(path))
            for (int i = 0; i < keys; i++) store.SetString("key" + i, new string((char)('a' + i % 26), 200));
        // As if the file had been copied here on its own.
        File.Delete(KeyValueStore.LockPath(path));
    }

    /// <summary>
    /// A crash in the middle of a rollback-journal transaction (an older save, or one made by an older build) leaves a
    /// hot journal that a read-only look cannot undo. Our own file is rolled back and opens with what it last committed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HotJournalOfOurOwnFileIsRolledBack(bool brandNew)
    {
        string path = Path.Combine(dir, "save.db");
        // The transaction runs on this second file, so the copy taken half way is never touched by
        // the connection's own rollback.
        string work = Path.Combine(dir, "work.db");
        if (!brandNew)
        {
            using var store = KeyValueStore.Open(work);
            store.SetInt("Money", 1200);
        }
        using (var c = new SqliteConnection($"Data Source={work};Pooling=False"))
        {
            c.Open();
            // DELETE mode makes SQLite keep a rollback journal beside the file. The one-page cache
            // forces changed pages out to disk before the commit; with a larger cache the database
            // file might still be unchanged when it is copied.
            Exec(c, "PRAGMA journal_mode=DELETE; PRAGMA cache_size=1;");
            using var tx = c.BeginTransaction();
            // A brand-new save was made in one transaction: id, table and first writes.
            if (brandNew) Exec(c, "CREATE TABLE kv(k TEXT PRIMARY KEY NOT NULL, t INTEGER NOT NULL, v ANY NOT NULL) STRICT, WITHOUT ROWID;", tx);
            for (int i = 0; i < 300; i++) Exec(c, $"INSERT OR REPLACE INTO kv VALUES('pad{i}', 3, '{new string('x', 400)}')", tx);
            if (!brandNew) Exec(c, "UPDATE kv SET v = 5 WHERE k = 'Money'", tx);
            // What a kill at this moment leaves on disk: the half-written file and its hot journal.
            Assert.True(File.Exists(work + "-journal"));
            File.Copy(work, path);
            // SQLite finds a journal by the database's name plus "-journal", so the copy has to be
            // renamed along with the file.
            File.Copy(work + "-journal", path + "-journal");
            tx.Rollback();
        }
        if (brandNew)
        {
            // Made outside the store, the fixture has no application id: only the journal's empty start vouches for it.
            var header = File.ReadAllBytes(path + "-journal")[16..20];
            // In SQLite's journal format these four bytes hold the database's size in pages before
            // the transaction. Zero means there was nothing before it.
            Assert.Equal(new byte[4], header);
        }

        using (var reopened = KeyValueStore.Open(path))
        {
            // The uncommitted value 5 must not appear: an existing store gives back 1200, and a
            // brand-new one has no such key and gives the default 0.
            Assert.Equal(brandNew ? 0 : 1200, reopened.GetInt("Money"));
            Assert.False(reopened.HasKey("pad1"));
            reopened.SetInt("Day", 2);
        }
        using var again = KeyValueStore.Open(path);
        Assert.Equal(2, again.GetInt("Day"));
    }

    [Fact]
    public void LeftoverOfAKilledCreationIsIgnoredAndANewSaveIsComplete()
    {
        string path = Path.Combine(dir, "save.db");
        // Leaves junk under the names used while a store is being created. It must neither stop
        // the new save nor survive it.
        File.WriteAllBytes(path + ".new", new byte[100]);
        File.WriteAllBytes(path + ".new-journal", new byte[50]);
        using (var store = KeyValueStore.Open(path)) store.SetInt("Money", 7);
        Assert.Equal(["save.db", "save.db.lock"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        using var again = KeyValueStore.Open(path);
        Assert.Equal(7, again.GetInt("Money"));
    }

    [Fact]
    public void SecondOwnerIsRefusedNamingTheFolderUntilTheFirstLetsGo()
    {
        string path = Path.Combine(dir, "save.db");
        using (var first = KeyValueStore.Open(path))
        {
            // Waits 120 milliseconds for the first owner before giving up. The first store must
            // stay usable after this refusal, which the write below confirms.
            var ex = Assert.Throws<StoreException>(() => KeyValueStore.Open(path, TimeSpan.FromMilliseconds(120)));
            Assert.Contains("in use", ex.Message);
            Assert.Contains(dir, ex.Message);
            first.SetInt("Money", 3);
        }
        using var second = KeyValueStore.Open(path);
        Assert.Equal(3, second.GetInt("Money"));
    }

    /// <summary>A save the disk refuses is kept pending and reported, not thrown, and goes through once it can.</summary>
    [MountFact]
    public void FailedSaveKeepsTheWritesAndRetries()
    {
        // Mounts a file system of 1,048,576 bytes, small enough to fill up without touching the
        // real disk.
        using var mount = Tmpfs.Mount(Path.Combine(dir, "mnt"), 1 << 20);
        string path = Path.Combine(mount!.Path, "save.db");
        using var store = KeyValueStore.Open(path);
        string? reported = null;
        store.SaveFailed += m => reported = m;
        // The disk filling up under the game makes the save fail; once there is room the retry goes through.
        store.SetInt("Money", 900);
        store.SetString("Letter", new string('x', 20_000));
        mount.LeaveFree(0);
        Assert.False(store.Save());
        Assert.NotNull(reported);
        Assert.StartsWith(path, store.SaveError);
        Assert.True(store.HasUnsavedChanges);
        // Removing the filler file frees the space again. The next Save must write the pending
        // values without their being set a second time.
        File.Delete(Path.Combine(mount.Path, "filler"));
        Assert.True(store.Save());
        Assert.Null(store.SaveError);
        // Closed by hand because a second open is refused while this store owns the file. The
        // using declaration disposes it again later, which does no harm.
        store.Dispose();
        using var again = KeyValueStore.Open(path);
        Assert.Equal(900, again.GetInt("Money"));
    }

    /// <summary>
    /// While a transaction is open on the connection, Microsoft.Data.Sqlite refuses a command that
    /// does not carry it, so statements inside one must pass tx.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static void RunSql(string path, string sql)
    {
        // Pooling is off so that closing really lets go of the file; a pooled connection could
        // keep it open while the store or the clean-up needs it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
