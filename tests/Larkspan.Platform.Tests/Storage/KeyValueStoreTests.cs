/*
 * Checks the store's everyday behaviour: exact values, defaults, type errors, deletes, explicit
 * saves, disposal and nested transactions. Most tests write through one store, close it and open a
 * second on the same path, because what counts is what reached the file. Where the first store
 * must stay open, a helper lists the keys from a copy of the file. The transaction tests build on
 * this by comparing memory, file and pending state before and after a scope ends.
 */
using Larkspan.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Larkspan.Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "larkspan-kv-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The constructor creates neither folder, so opening a store here also requires it to create
    /// the missing directories.
    /// </summary>
    private string StorePath => Path.Combine(dir, "nested", KeyValueStore.FileName);

    public void Dispose()
    {
        // Tests that stay in memory never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Covers values that a careless conversion would change: the integer limits, NaN, negative
    /// zero, the smallest float, an empty string, and text with quotes and a line break.
    /// </summary>
    [Fact]
    public void ValuesSurviveReopenExactly()
    {
        using (var store = KeyValueStore.Open(StorePath))
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("negzero", -0f);
            store.SetFloat("tiny", float.Epsilon);
            store.SetFloat("third", 1f / 3f);
            store.SetString("empty", "");
            store.SetString("text", "Grüße, 世界 'quoted'; \n next line");
            store.Save();
        }

        using var reopened = KeyValueStore.Open(StorePath);
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(BitConverter.SingleToInt32Bits(float.NaN), BitConverter.SingleToInt32Bits(reopened.GetFloat("nan")));
        // Compared as bits because -0f equals 0f as a number, so a lost sign would otherwise go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(reopened.GetFloat("negzero")));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        Assert.Equal(1f / 3f, reopened.GetFloat("third"));
        Assert.True(reopened.HasKey("empty"));
        // The default passed here would come back if an empty string were taken for a missing key.
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("Grüße, 世界 'quoted'; \n next line", reopened.GetString("text"));
        Assert.False(reopened.HasUnsavedChanges);
    }

    /// <summary>
    /// A default is only handed back, never stored: asking for "money" with 250 leaves no key
    /// behind, no pending change and nothing in the file.
    /// </summary>
    [Fact]
    public void AbsentKeysGiveTheDefaultAndReadsCreateNothing()
    {
        using (var store = KeyValueStore.Open(StorePath))
        {
            Assert.Equal(0, store.GetInt("money"));
            Assert.Equal(250, store.GetInt("money", 250));
            Assert.Equal(0.5f, store.GetFloat("volume", 0.5f));
            Assert.Equal("", store.GetString("name"));
            Assert.Equal("Player", store.GetString("name", "Player"));
            Assert.False(store.HasKey("money"));
            Assert.False(store.HasUnsavedChanges);
            Assert.Empty(store.Entries());
        }

        using var reopened = KeyValueStore.Open(StorePath);
        Assert.Empty(reopened.Entries());
    }

    /// <summary>A hand-edited "Money" string read as the default 1000 and saved back lost the player's coins.</summary>
    [Theory]
    [InlineData("read int")]
    [InlineData("read float")]
    [InlineData("write int")]
    [InlineData("write float")]
    public void A_key_used_as_another_type_throws_naming_it_and_the_store_then_commits_nothing(string use)
    {
        using (var store = KeyValueStore.Open(StorePath))
        {
            store.SetString("k", "five");
            store.SetInt("Money", 1280);
            store.Save();
            // Leaves 1000 pending over the saved 1280. The type error below must keep this write
            // from reaching the file, both on Save and on disposal.
            store.SetInt("Money", 1000);
            var ex = Assert.Throws<StoreException>(() =>
            {
                switch (use)
                {
                    case "read int": store.GetInt("k"); break;
                    case "read float": store.GetFloat("k"); break;
                    case "write int": store.SetInt("k", 5); break;
                    default: store.SetFloat("k", 5f); break;
                }
            });
            Assert.Contains("key 'k' holds a string", ex.Message);
            Assert.NotNull(store.Fault);
            // After the fault a save reports false and does not throw, while reading "k" as the
            // string it is still works.
            Assert.False(store.Save());
            Assert.Equal("five", store.GetString("k"));
        }

        using var reopened = KeyValueStore.Open(StorePath);
        Assert.Equal("five", reopened.GetString("k"));
        // The reopened store starts without the fault and holds the last value saved before it.
        Assert.Equal(1280, reopened.GetInt("Money"));
        // Deleting first is how a key changes type (the repair command does that).
        reopened.DeleteKey("k");
        reopened.SetFloat("k", 1.5f);
        Assert.Equal(1.5f, reopened.GetFloat("k"));
        Assert.True(reopened.Save());
    }

    [Fact]
    public void DeleteRemovesTheKeyOnDiskAndIgnoresAbsentKeys()
    {
        using (var store = KeyValueStore.Open(StorePath))
        {
            // Deleting a key that was never set is no change, so nothing becomes pending.
            store.DeleteKey("never-set");
            Assert.False(store.HasUnsavedChanges);

            store.SetInt("gone", 1);
            store.SetInt("kept", 2);
            store.Save();
            store.DeleteKey("gone");
            // The delete takes effect in memory at once, but reaches the file only with the next
            // save.
            Assert.True(store.HasUnsavedChanges);
            Assert.False(store.HasKey("gone"));
            Assert.Equal(9, store.GetInt("gone", 9));
            store.Save();
        }

        using var reopened = KeyValueStore.Open(StorePath);
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(2, reopened.GetInt("kept"));
    }

    [Fact]
    public void WritesReachTheFileOnlyOnSave()
    {
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        Assert.True(store.HasUnsavedChanges);
        // The file and its table already exist after opening; just the keys are missing until
        // Save.
        Assert.Empty(ReadFromDisk(StorePath));

        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(["a", "b"], ReadFromDisk(StorePath));

        store.SetInt("a", 1); // same value: nothing to save
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void DisposeCommitsUnsavedWritesAndReleasesTheFile()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("unsaved", 42);
        store.Dispose();
        // Repeats the call on purpose: a second Dispose must do nothing, while writing to the
        // closed store throws.
        store.Dispose();

        // A clean close leaves no write-ahead log, so the single file holds the whole store.
        Assert.False(File.Exists(StorePath + "-wal"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("late", 1));
        using var reopened = KeyValueStore.Open(StorePath);
        Assert.Equal(42, reopened.GetInt("unsaved"));
    }

    [Fact]
    public void EntriesAreSortedByKey()
    {
        using var store = KeyValueStore.InMemory();
        store.SetString("b", "2");
        store.SetFloat("B", 2f);
        store.SetInt("a", 1);
        store.SetInt("a10", 10);
        store.SetInt("a2", 2);

        // Keys are ordered by character code, not by alphabet or number: "B" (66) comes before "a"
        // (97), and "a10" before "a2" because '1' is less than '2'. "B" and "b" are separate keys.
        Assert.Equal(["B", "a", "a10", "a2", "b"], store.Entries().Select(e => e.Key));
        Assert.Equal([StoreValueKind.Float, StoreValueKind.Int, StoreValueKind.Int, StoreValueKind.Int, StoreValueKind.String],
            store.Entries().Select(e => e.Kind));
    }

    [Fact]
    public void InMemoryStoreTouchesNoDisk()
    {
        using var store = KeyValueStore.InMemory();
        Assert.Equal("", store.FilePath);
        store.SetInt("a", 3);
        // Save still clears the pending state although there is no file to write to.
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(3, store.GetInt("a"));
    }

    [Fact]
    public void EmptyFileIsANewEmptyStore()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // A file of zero length is accepted as new, whereas a file of a single byte is refused as
        // not being a database.
        File.WriteAllBytes(StorePath, []);

        using (var store = KeyValueStore.Open(StorePath))
        {
            Assert.Equal(StorePath, store.FilePath);
            Assert.Empty(store.Entries());
            store.SetInt("a", 1);
        }

        using var reopened = KeyValueStore.Open(StorePath);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    /// <summary>Guards the one-action-one-commit rule: a save inside a scope must not reach the file before the scope ends.</summary>
    [Fact]
    public void SavesInsideATransactionReachTheFileTogetherAtItsEnd()
    {
        using var store = KeyValueStore.Open(StorePath);
        // Counts real commits through the Saved event, as opposed to calls of Save.
        var saved = 0;
        store.Saved += () => saved++;
        using (var outer = store.BeginTransaction())
        {
            store.SetInt("taken", 1);
            store.Save();
            using (var inner = store.BeginTransaction())
            {
                store.SetInt("Money", 1200);
                store.Save();
                // Completing the inner scope hands its writes and its request to save to the outer
                // one. Nothing reaches the file yet.
                inner.Complete();
            }
            Assert.Empty(ReadFromDisk(StorePath));
            Assert.Equal(0, saved);
            outer.Complete();
        }
        Assert.Equal(new[] { "Money", "taken" }, ReadFromDisk(StorePath));
        // Two calls of Save inside the scopes end in one commit, so the event fires once.
        Assert.Equal(1, saved);

        // A scope with no save commits nothing of its own: the write waits for the next save as usual.
        using (var tx = store.BeginTransaction())
        {
            store.SetInt("later", 1);
            tx.Complete();
        }
        Assert.Equal(1, saved);
        Assert.True(store.HasUnsavedChanges);
    }

    /// <summary>
    /// An action that throws half way, or forgets to complete, leaves memory and file as before it: keys it changed,
    /// added or deleted are back, a write that was pending before it stays pending with its old value, and the next
    /// save does not commit what the action wrote.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AScopeThatDoesNotCompletePutsEveryKeyBack(bool throws)
    {
        using var store = KeyValueStore.Open(StorePath);
        store.SetInt("Money", 100);
        store.SetString("gone", "x");
        store.Save();
        // Left unsaved on purpose: the rollback must bring back this pending 7, not the state last
        // written to the file.
        store.SetInt("unsaved", 7);
        var undone = new List<string>();
        // Kept in a local function so that the scope is disposed both when it throws and when it
        // simply returns.
        void Action()
        {
            using var tx = store.BeginTransaction();
            store.SetInt("Money", 150);
            // Changes the key twice, so an undo that remembered only the latest previous value
            // would give 150 where 100 is expected.
            store.SetInt("Money", 175);
            store.SetInt("unsaved", 8);
            store.SetFloat("new", 1f);
            store.DeleteKey("gone");
            tx.OnRollback(() => undone.Add("first"));
            store.OnRollback(() => undone.Add("second"));
            store.Save();
            if (throws) throw new InvalidOperationException("boom");
        }
        if (throws) Assert.Throws<InvalidOperationException>(Action);
        else Action();

        // Actions registered through the scope and through the store share one list, which is run
        // backwards, the newest first.
        Assert.Equal(new[] { "second", "first" }, undone);
        Assert.False(store.InTransaction);
        Assert.Equal(100, store.GetInt("Money"));
        Assert.Equal(7, store.GetInt("unsaved"));
        Assert.False(store.HasKey("new"));
        Assert.Equal("x", store.GetString("gone"));
        // The Save inside the scope was dropped with it, so the file still has the two keys from
        // the first save. "Money" sorts first because capitals come before small letters.
        Assert.Equal(new[] { "Money", "gone" }, ReadFromDisk(StorePath));
        Assert.True(store.HasUnsavedChanges);
        store.Save();
        store.Dispose();
        using var reopened = KeyValueStore.Open(StorePath);
        // The later save commits the restored pending value 7, and none of the values 175, 8 or
        // "new" from the undone action.
        Assert.Equal(new[] { "Money:100", "gone:x", "unsaved:7" },
            reopened.Entries().Select(e => e.Key + ":" + (e.Kind == StoreValueKind.String ? e.StringValue : e.IntValue.ToString())));
    }

    [Fact]
    public void AnInnerScopeThatDoesNotCompleteUndoesOnlyItsOwnWrites()
    {
        using var store = KeyValueStore.Open(StorePath);
        var undone = 0;
        using (var outer = store.BeginTransaction())
        {
            store.SetInt("Money", 150);
            // Never completed, so leaving the block puts "Money" back to the outer scope's 150 and
            // removes "Task1".
            using (store.BeginTransaction())
            {
                store.SetInt("Money", 200);
                store.SetInt("Task1", 1);
                store.OnRollback(() => undone++);
                store.Save();
            }
            Assert.Equal(150, store.GetInt("Money"));
            Assert.False(store.HasKey("Task1"));
            // The inner save was undone with it: the outer scope saved nothing yet.
            outer.Complete();
        }
        Assert.Equal(1, undone);
        // The outer scope completes but never asked for a save itself, so its 150 stays pending
        // and the file stays empty.
        Assert.Empty(ReadFromDisk(StorePath));
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void AStoreClosedInsideAnOpenScopeKeepsNothingOfIt()
    {
        var store = KeyValueStore.Open(StorePath);
        store.SetInt("before", 1);
        var tx = store.BeginTransaction();
        store.SetInt("during", 1);
        store.Save();
        // Closing the store commits what was pending before the scope began and drops what was
        // written inside it, even though Save had been called there.
        store.Dispose();
        // Disposing a scope whose store is already closed must not throw.
        tx.Dispose();
        Assert.Equal(new[] { "before" }, ReadFromDisk(StorePath));
    }

    // Keys in the file, read behind the store's back.
    /// <summary>The keys on disk, read from a copy: the open store keeps its file locked to itself.</summary>
    private static List<string> ReadFromDisk(string path)
    {
        using var connection = new SqliteConnection($"Data Source={SavePeek.Copy(path)};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        // Sorted by SQLite's default byte order, so the expected lists put capitals first.
        cmd.CommandText = "SELECT k FROM kv ORDER BY k";
        using var reader = cmd.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }
}
