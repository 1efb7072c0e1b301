using Microsoft.Data.Sqlite;

namespace Larkspan.Platform.Storage;

/// <summary>
/// Integers, floats and strings by key, kept in one SQLite file. Reads come from memory; writes are buffered
/// until <see cref="Save"/>, which commits them in one transaction, so a crash loses at most the unsaved writes
/// and never leaves half a save. <see cref="Dispose"/> saves what is pending. Safe to call from any thread.
/// One process at a time owns a save: an operating-system lock on a file beside it, held until Dispose (and
/// released by the kernel if the process dies).
/// </summary>
/// <remarks>
/// One type per key. Reading or writing a key as a type other than the one it holds throws a
/// <see cref="StoreException"/> naming the key, and from then on the store commits nothing (<see cref="Fault"/>): a
/// save edited by hand into another type must never be read as a default and written over. Changing a key's type
/// takes a <see cref="DeleteKey"/> first (the `store set` repair command does that).
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "store.db";

    /// <summary>Marks the file as ours in its header ("LKSP").</summary>
    public const int ApplicationId = 0x4C4B5350;

    // v is ANY so each value keeps its own storage class; floats are stored as their bit pattern because a REAL
    // would turn NaN into NULL.
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS kv(k TEXT PRIMARY KEY NOT NULL, t INTEGER NOT NULL, v ANY NOT NULL) STRICT, WITHOUT ROWID";

    private const string ExpectedColumns = "k TEXT,t INTEGER,v ANY";

    private readonly Dictionary<string, Value> _values;
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly SqliteConnection? _connection;
    private readonly SqliteCommand? _upsert;
    private readonly SqliteCommand? _delete;
    private readonly Lock _sync = new();
    private readonly FileStream? _ownerLock;
    private bool _disposed;
    private bool _saveHeld;

    // Open scopes, outermost first; and what their writes replaced, oldest first, so a scope that is not completed
    // can put every key back as it was, pending or not.
    private readonly List<Scope> _scopes = new();
    private readonly List<TouchedKey> _touched = new();
    private readonly List<Action> _undos = new();
    private long _scopeSerial;

    private KeyValueStore(string filePath, SqliteConnection? connection, Dictionary<string, Value> values, FileStream? ownerLock = null)
    {
        FilePath = filePath;
        this._connection = connection;
        this._values = values;
        this._ownerLock = ownerLock;
        if (connection is null) return;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv(k, t, v) VALUES($k, $t, $v) ON CONFLICT(k) DO UPDATE SET t = excluded.t, v = excluded.v";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE k = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>The full path of the store's file; empty for an in-memory store.</summary>
    public string FilePath { get; }

    public bool HasUnsavedChanges
    {
        get { lock (_sync) return _pending.Count > 0; }
    }

    /// <summary>
    /// The first key read or written as the wrong type (one line, naming the file and the key); once set, the store
    /// commits nothing more, so a save the game misreads is left as it was.
    /// </summary>
    public string? Fault { get; private set; }

    /// <summary>Why the last save did not reach the file (one line, naming it); null once a save succeeds again.</summary>
    public string? SaveError { get; private set; }

    /// <summary>Raised when a save cannot be written; the writes stay pending and the next save tries them again.</summary>
    public event Action<string>? SaveFailed;

    /// <summary><c>$XDG_DATA_HOME/larkspan</c>, or <c>~/.local/share/larkspan</c> when that is unset or relative.</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "larkspan");
    }

    /// <summary>A store that lives only in memory: Save keeps nothing.</summary>
    public static KeyValueStore InMemory() => new("", null, new Dictionary<string, Value>(StringComparer.Ordinal));

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating the folder and file when missing. A file that is not
    /// a valid store throws <see cref="StoreException"/> and is left exactly as it was. When another process has the
    /// save open, waits up to <paramref name="lockWait"/> for it and then refuses.
    /// </summary>
    /// <param name="check">
    /// Looks at what the file holds before anything is written to it (switching the file to its write-ahead log
    /// rewrites its header): a problem it names refuses the save, the file exactly as it was.
    /// </param>
    public static KeyValueStore Open(string filePath, TimeSpan lockWait = default, Func<KeyValueStore, string?>? check = null)
    {
        string path = Path.GetFullPath(filePath);
        var loaded = new Dictionary<string, Value>(StringComparer.Ordinal);
        if (Directory.Exists(path)) throw new StoreException(path, "is a folder, not a save file");
        string folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreException(path, $"cannot create the save's folder {folder} ({ex.Message})", ex);
        }
        if (ReadOnlyFolder(folder)) throw new StoreException(path, $"the save's folder {folder} is read-only");
        bool lockExisted = File.Exists(LockPath(path));
        var owner = TakeOwnership(path, lockWait);
        SqliteConnection? connection = null;
        try
        {
            var info = new FileInfo(path);
            // Everything is checked on a read-only connection first: switching to WAL rewrites the header, which must
            // never happen to a file that is not ours.
            if (info.Exists && info.Length > 0)
            {
                // SQLite reads a file shorter than its header as an empty database and would make it ours. (A kill
                // while a new save was first written can leave its header unwritten; its journal undoes that.)
                if (!HasSqliteHeader(path) && !CanRecoverJournal(path)) throw new StoreException(path, $"not a Larkspan save (not a SQLite database: {info.Length} bytes)");
                ProbeRecovering(path, loaded);
                if (check?.Invoke(new KeyValueStore(path, null, loaded)) is { } problem) throw new StoreException(path, problem);
            }
            else
            {
                if (info.Exists) Log.Warning($"{path}: the save file was empty; a new save is started in it");
                CreateNew(path);
            }

            connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite));
            OpenExclusive(connection);
            if (Scalar(connection, "PRAGMA application_id") != ApplicationId)
            {
                // A database nobody had written to (the probe accepted it as empty) becomes ours.
                using var tx = connection.BeginTransaction();
                Execute(connection, "PRAGMA application_id = " + ApplicationId, tx);
                Execute(connection, CreateTableSql, tx);
                tx.Commit();
            }
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            return new KeyValueStore(path, connection, loaded, owner);
        }
        catch (Exception ex) when (ex is SqliteException or StoreException or IOException)
        {
            connection?.Dispose();
            // A refused file is left as it was, with nothing of ours beside it.
            if (!lockExisted) File.Delete(LockPath(path));
            owner.Dispose();
            if (ex is SqliteException sqlite) throw new StoreException(path, "cannot open the save for writing (" + sqlite.Message + ")", sqlite);
            throw;
        }
    }

    private static bool HasSqliteHeader(string path)
    {
        Span<byte> header = stackalloc byte[100];
        using var db = File.OpenRead(path);
        return db.ReadAtLeast(header, 100, throwOnEndOfStream: false) == 100 && header[..16].SequenceEqual("SQLite format 3\0"u8);
    }

    /// <summary>Whether a folder sits on a read-only file system or refuses this process its writes.</summary>
    private static bool ReadOnlyFolder(string folder)
    {
        try
        {
            // access(2) answers for mounts and permissions alike without making anything.
            return !Posix.CanWrite(folder);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The lock file beside a save; it may outlive a killed process, the lock on it never does.</summary>
    public static string LockPath(string storePath) => storePath + ".lock";

    private static FileStream TakeOwnership(string path, TimeSpan wait)
    {
        var deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive flock on Linux: the kernel drops it with the process.
                return new FileStream(LockPath(path), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < deadline)
            {
                // Another process holds the lock: this waits on that process, never on the game's frames.
#pragma warning disable RS0030
                Thread.Sleep(50);
#pragma warning restore RS0030
            }
            catch (IOException)
            {
                throw new StoreException(path, "the save is in use by another Larkspan process (folder " + Path.GetDirectoryName(path) + ")");
            }
            catch (UnauthorizedAccessException ex)
            {
                throw new StoreException(path, "cannot lock the save (" + ex.Message + ")", ex);
            }
        }
    }

    /// <summary>
    /// Builds a new save under a temporary name and renames it into place, so a kill at any moment leaves either
    /// no save or a complete, empty one (never a half-made file that cannot be opened again).
    /// </summary>
    private static void CreateNew(string path)
    {
        string temp = path + ".new";
        foreach (var leftover in new[] { temp, temp + "-journal", temp + "-wal", temp + "-shm" })
            File.Delete(leftover);
        using (var connection = new SqliteConnection(ConnectionString(temp, SqliteOpenMode.ReadWriteCreate)))
        {
            OpenExclusive(connection);
            using (var tx = connection.BeginTransaction())
            {
                Execute(connection, "PRAGMA application_id = " + ApplicationId, tx);
                Execute(connection, CreateTableSql, tx);
                tx.Commit();
            }
            Execute(connection, "PRAGMA journal_mode = WAL");
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Probes the save; when a crash left a rollback journal that only a writer can undo, and the file is ours (or the
    /// journal goes back to an empty file), lets SQLite roll it back and probes again.
    /// </summary>
    private static void ProbeRecovering(string path, Dictionary<string, Value> into)
    {
        try
        {
            Probe(path, into);
        }
        catch (StoreException ex) when (ex.InnerException is SqliteException && CanRecoverJournal(path))
        {
            into.Clear();
            using (var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWrite)))
            {
                OpenExclusive(connection);
                Scalar(connection, "SELECT count(*) FROM sqlite_schema");
            }
            Probe(path, into);
        }
    }

    private static bool CanRecoverJournal(string path)
    {
        string journal = path + "-journal";
        if (!File.Exists(journal)) return false;
        try
        {
            Span<byte> header = stackalloc byte[100];
            using (var db = File.OpenRead(path))
            {
                if (db.ReadAtLeast(header, 100, throwOnEndOfStream: false) == 100
                    && header[..16].SequenceEqual("SQLite format 3\0"u8)
                    && System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[68..]) == ApplicationId)
                    return true;
            }
            // A journal whose original database had no pages undoes the creation of a file: nothing to lose.
            Span<byte> jh = stackalloc byte[20];
            using var j = File.OpenRead(journal);
            return j.ReadAtLeast(jh, 20, throwOnEndOfStream: false) == 20
                && jh[..8].SequenceEqual(JournalMagic)
                && System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(jh[16..]) == 0;
        }
        catch (IOException) { return false; }
    }

    private static ReadOnlySpan<byte> JournalMagic => [0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7];

    /// <summary>The key's integer, or <paramref name="defaultValue"/> when absent; a key of another type throws.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_sync)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind != StoreValueKind.Int) throw WrongKind(key, v.Kind, StoreValueKind.Int);
            return v.Bits;
        }
    }

    /// <summary>The key's float, or <paramref name="defaultValue"/> when absent; a key of another type throws.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_sync)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind != StoreValueKind.Float) throw WrongKind(key, v.Kind, StoreValueKind.Float);
            return BitConverter.Int32BitsToSingle(v.Bits);
        }
    }

    /// <summary>The key's string, or <paramref name="defaultValue"/> when absent; a key of another type throws.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_sync)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            if (v.Kind != StoreValueKind.String) throw WrongKind(key, v.Kind, StoreValueKind.String);
            return v.Text!;
        }
    }

    /// <summary>The kind a key holds, or null when it is absent.</summary>
    public StoreValueKind? KindOf(string key)
    {
        lock (_sync) return _values.TryGetValue(key, out var v) ? v.Kind : null;
    }

    public static string KindName(StoreValueKind kind) => kind switch
    {
        StoreValueKind.Int => "an integer",
        StoreValueKind.Float => "a float",
        _ => "a string",
    };

    // Called under the lock: latches the fault so nothing more is committed.
    private StoreException WrongKind(string key, StoreValueKind held, StoreValueKind wanted)
    {
        var ex = new StoreException(FilePath.Length > 0 ? FilePath : "(in memory)",
            $"damaged Larkspan save: key '{key}' holds {KindName(held)}, not {KindName(wanted)}; the save is left as it was " +
            "(repair it with `larkspan store set` or `store delete`)");
        Fault ??= ex.Message;
        return ex;
    }

    public bool HasKey(string key)
    {
        lock (_sync) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Put(key, new Value(StoreValueKind.Int, value, null));

    public void SetFloat(string key, float value) =>
        Put(key, new Value(StoreValueKind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Value(StoreValueKind.String, 0, value));
    }

    public void DeleteKey(string key)
    {
        lock (_sync)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_values.TryGetValue(key, out var old)) return;
            Remember(key, true, old);
            _values.Remove(key);
            _pending.Add(key);
        }
    }

    /// <summary>Raised after every explicit save (traces, save indicators).</summary>
    public event Action? Saved;

    /// <summary>
    /// Commits every pending write and delete in one transaction; inside a <see cref="BeginTransaction"/> scope, at
    /// its end (true then means held). A save the file does not take (read-only, disk full) keeps the writes pending,
    /// sets <see cref="SaveError"/> and raises <see cref="SaveFailed"/>; it does not throw, so the game plays on and
    /// tries again at the next save.
    /// </summary>
    public bool Save()
    {
        string? error;
        lock (_sync)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_scopes.Count > 0)
            {
                _saveHeld = true;
                return true;
            }
            error = TrySaveLocked();
        }
        if (error != null)
        {
            SaveFailed?.Invoke(error);
            return false;
        }
        Saved?.Invoke();
        return true;
    }

    /// <summary>
    /// From another thread, when the game thread may be stuck: commits what is pending if the store can be had within
    /// <paramref name="wait"/> and no action is half done (its writes belong together). True when nothing is left unsaved.
    /// </summary>
    public bool TrySaveNow(TimeSpan wait)
    {
        if (!_sync.TryEnter(wait)) return false;
        try
        {
            if (_disposed) return true;
            if (_scopes.Count > 0) return false;
            return TrySaveLocked() == null && _pending.Count == 0;
        }
        finally
        {
            _sync.Exit();
        }
    }

    /// <summary>
    /// Starts a scope in which every <see cref="Save"/> is held back; the end of the outermost scope commits them as
    /// one transaction, so writes that belong together (what an action changed and what it paid) land together or not
    /// at all. A scope counts only once <see cref="Transaction.Complete"/> is called: one that ends without it (an
    /// exception, an early exit) puts every key it wrote back as it was, pending or not, and runs the undo steps
    /// registered with <see cref="OnRollback"/> inside it, newest first. Scopes nest; an inner one that is not completed
    /// undoes only its own writes. Writes made in a completed scope without any Save stay pending, as they would outside it.
    /// </summary>
    public Transaction BeginTransaction()
    {
        lock (_sync)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var serial = ++_scopeSerial;
            _scopes.Add(new Scope(serial, _touched.Count, _undos.Count, _saveHeld));
            return new Transaction(this, serial);
        }
    }

    /// <summary>True while a <see cref="BeginTransaction"/> scope is open.</summary>
    public bool InTransaction
    {
        get { lock (_sync) return _scopes.Count > 0; }
    }

    /// <summary>
    /// Registers a step that puts back what the open scope changed outside the store (a counter on screen, an object
    /// taken away); it runs if the scope is rolled back, after the store's own keys are back. Outside a scope it does nothing.
    /// </summary>
    public void OnRollback(Action undo)
    {
        ArgumentNullException.ThrowIfNull(undo);
        lock (_sync)
            if (_scopes.Count > 0) _undos.Add(undo);
    }

    private void CompleteScope(long serial)
    {
        lock (_sync)
        {
            var i = IndexOfScope(serial);
            if (i >= 0) _scopes[i] = _scopes[i] with { Completed = true };
        }
    }

    private void EndTransaction(long serial)
    {
        bool commit = false;
        List<Action>? undo = null;
        lock (_sync)
        {
            var i = IndexOfScope(serial);
            if (i < 0) return;
            // Scopes still open inside this one end with it.
            while (_scopes.Count > i)
            {
                var scope = _scopes[^1];
                _scopes.RemoveAt(_scopes.Count - 1);
                if (!scope.Completed) RollBackLocked(scope, ref undo);
            }
            if (_scopes.Count == 0)
            {
                _touched.Clear();
                _undos.Clear();
                commit = _saveHeld && !_disposed;
                _saveHeld = false;
            }
        }
        if (undo != null)
            foreach (var step in undo) step();
        if (commit) Save();
    }

    private void RollBackLocked(Scope scope, ref List<Action>? undo)
    {
        for (var t = _touched.Count - 1; t >= scope.TouchMark; t--)
        {
            var (key, had, old, wasPending) = _touched[t];
            if (had) _values[key] = old;
            else _values.Remove(key);
            if (wasPending) _pending.Add(key);
            else _pending.Remove(key);
        }
        _touched.RemoveRange(scope.TouchMark, _touched.Count - scope.TouchMark);
        _saveHeld = scope.SaveHeldBefore;
        if (_undos.Count == scope.UndoMark) return;
        undo ??= new List<Action>();
        for (var u = _undos.Count - 1; u >= scope.UndoMark; u--) undo.Add(_undos[u]);
        _undos.RemoveRange(scope.UndoMark, _undos.Count - scope.UndoMark);
    }

    private int IndexOfScope(long serial)
    {
        for (var i = _scopes.Count - 1; i >= 0; i--)
            if (_scopes[i].Serial == serial) return i;
        return -1;
    }

    // Inside a scope, what a write replaces is kept so the scope can be undone.
    private void Remember(string key, bool had, Value old)
    {
        if (_scopes.Count > 0) _touched.Add(new TouchedKey(key, had, old, _pending.Contains(key)));
    }

    /// <summary>
    /// The scope of <see cref="BeginTransaction"/>: call <see cref="Complete"/> when the work in it is whole, and dispose
    /// it once (a <c>using</c> does); disposed without Complete, it rolls back.
    /// </summary>
    public readonly struct Transaction : IDisposable
    {
        private readonly KeyValueStore? _store;
        private readonly long _serial;

        internal Transaction(KeyValueStore store, long serial)
        {
            this._store = store;
            this._serial = serial;
        }

        /// <summary>The work is whole: its writes stay, and the end of the outermost scope commits them.</summary>
        public void Complete() => _store?.CompleteScope(_serial);

        /// <summary>See <see cref="KeyValueStore.OnRollback"/>.</summary>
        public void OnRollback(Action undo) => _store?.OnRollback(undo);

        public void Dispose() => _store?.EndTransaction(_serial);
    }

    private readonly record struct Scope(long Serial, int TouchMark, int UndoMark, bool SaveHeldBefore, bool Completed = false);

    private readonly record struct TouchedKey(string Key, bool Had, Value Old, bool WasPending);

    /// <summary>Every key and value, sorted by key (ordinal).</summary>
    public IEnumerable<StoreEntry> Entries()
    {
        lock (_sync)
        {
            var list = new StoreEntry[_values.Count];
            int i = 0;
            foreach (var (key, v) in _values)
            {
                list[i++] = new StoreEntry(key, v.Kind,
                    v.Kind == StoreValueKind.Int ? v.Bits : 0,
                    v.Kind == StoreValueKind.Float ? BitConverter.Int32BitsToSingle(v.Bits) : 0f,
                    v.Text ?? "");
            }
            Array.Sort(list, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>Saves what is pending (a normal exit keeps unsaved writes) and releases the file.</summary>
    public void Dispose()
    {
        lock (_sync)
        {
            if (_disposed) return;
            try
            {
                // An action still open never completed: what it wrote is not kept.
                List<Action>? dropped = null;
                if (_scopes.Count > 0) RollBackLocked(_scopes[0], ref dropped);
                _scopes.Clear();
                TrySaveLocked();
                // Closed as a rollback-journal file, so the next start's read-only look needs no "-shm" file either.
                if (_connection != null && Fault == null) Execute(_connection, "PRAGMA journal_mode = DELETE");
            }
            catch (SqliteException)
            {
                // Still a whole save in WAL form; the next start reads it as such.
            }
            finally
            {
                _disposed = true;
                _upsert?.Dispose();
                _delete?.Dispose();
                _connection?.Dispose();
                _ownerLock?.Dispose();
            }
        }
    }

    private void Put(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_sync)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var had = _values.TryGetValue(key, out var old);
            if (had)
            {
                if (old == value) return;
                if (old.Kind != value.Kind) throw WrongKind(key, old.Kind, value.Kind);
            }
            Remember(key, had, old);
            _values[key] = value;
            _pending.Add(key);
        }
    }

    private string? TrySaveLocked()
    {
        if (Fault != null)
        {
            // Nothing is written over a save the game misread.
            SaveError = Fault;
            return _pending.Count > 0 ? Fault : null;
        }
        try
        {
            SaveLocked();
            SaveError = null;
            return null;
        }
        catch (StoreException ex)
        {
            SaveError = ex.Message;
            return ex.Message;
        }
    }

    private void SaveLocked()
    {
        if (_pending.Count == 0) return;
        if (_connection is not null)
        {
            // After a failure (a full disk) the log goes back into the file first, so the retry has its room again.
            if (SaveError != null) Checkpoint();
            try
            {
                using var tx = _connection.BeginTransaction();
                _upsert!.Transaction = tx;
                _delete!.Transaction = tx;
                foreach (string key in _pending)
                {
                    if (_values.TryGetValue(key, out var v))
                    {
                        _upsert.Parameters[0].Value = key;
                        _upsert.Parameters[1].Value = (long)v.Kind;
                        _upsert.Parameters[2].Value = v.Kind == StoreValueKind.String ? v.Text! : (long)v.Bits;
                        _upsert.ExecuteNonQuery();
                    }
                    else
                    {
                        _delete.Parameters[0].Value = key;
                        _delete.ExecuteNonQuery();
                    }
                }
                tx.Commit();
            }
            catch (SqliteException ex)
            {
                throw new StoreException(FilePath, "cannot save (" + ex.Message + ")", ex);
            }
            _pending.Clear();
            Checkpoint();
            return;
        }
        _pending.Clear();
    }

    /// <summary>
    /// Copies the write-ahead log into the file and empties it, so the log never holds more than one save's pages
    /// (a save is a few kilobytes; left alone the log grows to megabytes before SQLite folds it back). A failure
    /// here loses nothing: the commit is already in the log, and the next save checkpoints again.
    /// </summary>
    private void Checkpoint()
    {
        try
        {
            Execute(_connection!, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
        }
    }

    /// <summary>Validates the file on a read-only connection and loads its values into <paramref name="into"/>.</summary>
    private static void Probe(string path, Dictionary<string, Value> into)
    {
        string wal = path + "-wal", shm = path + "-shm";
        bool hadWal = File.Exists(wal), hadShm = File.Exists(shm);
        try
        {
            string? problem;
            using (var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly)))
            {
                // Not exclusive: a read-only handle cannot take the write lock that keeps the log's index in memory.
                connection.Open();
                problem = Validate(connection, into);
            }
            if (problem is not null) throw new StoreException(path, problem);
        }
        catch (Exception ex) when (ex is SqliteException or StoreException)
        {
            // A read-only look at a WAL database can still create its side files; take away any we made.
            if (!hadWal) File.Delete(wal);
            if (!hadShm) File.Delete(shm);
            if (ex is SqliteException sqlite) throw new StoreException(path, Describe(sqlite), sqlite);
            throw;
        }
    }

    private static string? Validate(SqliteConnection connection, Dictionary<string, Value> into)
    {
        long applicationId = Scalar(connection, "PRAGMA application_id");
        var objects = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT type || ' ' || name FROM sqlite_schema";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) objects.Add(reader.GetString(0));
        }

        if (applicationId != ApplicationId)
        {
            // A database nobody has written to yet is as good as an empty file.
            if (applicationId == 0 && objects.Count == 0) return null;
            return "not a Larkspan save (another program's SQLite database)";
        }
        if (objects.Count == 0) return null;
        if (objects.Count != 1 || objects[0] != "table kv")
            return "damaged Larkspan save (unexpected tables: " + string.Join(", ", objects) + ")";

        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT group_concat(name || ' ' || type, ',') FROM (SELECT name, type FROM pragma_table_info('kv') ORDER BY cid)";
            if (cmd.ExecuteScalar() as string != ExpectedColumns) return "damaged Larkspan save (unexpected columns in table kv)";
        }

        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA quick_check";
            string first = cmd.ExecuteScalar() as string ?? "";
            if (first != "ok") return "damaged Larkspan save (integrity check: " + first + ")";
        }

        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT k, t, v FROM kv";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                string key = reader.GetString(0);
                long kind = reader.GetInt64(1);
                Type stored = reader.GetFieldType(2);
                if (kind is (long)StoreValueKind.Int or (long)StoreValueKind.Float && stored == typeof(long))
                {
                    long bits = reader.GetInt64(2);
                    if (bits is < int.MinValue or > int.MaxValue) return $"damaged Larkspan save (key '{key}' holds a bad value)";
                    into[key] = new Value((StoreValueKind)kind, (int)bits, null);
                }
                else if (kind == (long)StoreValueKind.String && stored == typeof(string))
                {
                    into[key] = new Value(StoreValueKind.String, 0, reader.GetString(2));
                }
                else
                {
                    return $"damaged Larkspan save (key '{key}' holds a bad value)";
                }
            }
        }
        return null;
    }

    private static string Describe(SqliteException ex) => ex.SqliteErrorCode switch
    {
        26 => "not a Larkspan save (not a SQLite database)",
        11 => "damaged Larkspan save (the database is malformed)",
        _ => "cannot read the save (" + ex.Message + ")",
    };

    // Nobody else writes a save we own, so a busy file means something is wrong: fail the save in seconds
    // (it stays pending) instead of freezing the game for the default half minute.
    private static string ConnectionString(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 2 }.ToString();

    /// <summary>
    /// Opens a connection that keeps its locks (one process owns a save: the lock file sees to that). Set before the
    /// first read, this keeps the write-ahead log's index in memory: no "-shm" file, whose 32 KB a nearly full disk
    /// may not have.
    /// </summary>
    private static void OpenExclusive(SqliteConnection connection)
    {
        connection.Open();
        Execute(connection, "PRAGMA locking_mode = EXCLUSIVE");
    }

    private static long Scalar(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd.ExecuteScalar() is long n ? n : 0;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    // Bits holds the int itself or the float's bit pattern; Text is set only for strings.
    private readonly record struct Value(StoreValueKind Kind, int Bits, string? Text);
}
