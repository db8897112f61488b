using System.Globalization;
using Microsoft.Data.Sqlite;

namespace ChartRunner.Platform.Storage;

/// <summary>How a store keeps what is written to it.</summary>
public enum StoreMode
{
    /// <summary>Writes are committed to the file.</summary>
    Saving,
    /// <summary>A store in memory by choice (tests, headless runs): nothing to tell the player.</summary>
    Memory,
    /// <summary>The saved progress was read, but the folder or file cannot be written: changes last this session only.</summary>
    ReadOnly,
    /// <summary>The file could not be opened this session (I/O error, full disk, held elsewhere): kept as it is, tried again next launch.</summary>
    Unavailable,
}

/// <summary>
/// One settings file: 32-bit integers and texts per key in a SQLite table (WAL, synchronous FULL).
/// Reads come from a copy in memory loaded at open; writes change that copy at once and are
/// committed in order on the store's writer thread, so no frame waits for the disk. Each write
/// returns a ticket: once <see cref="IsSaved"/> says so, the write survives the process being killed.
/// A file is moved aside (kept) only when SQLite finds it is not a database or is corrupt and an
/// integrity check agrees; any other trouble keeps the file, reads what it can, and runs from
/// memory for this session.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    internal const long IntKind = 1, TextKind = 2;

    readonly struct Entry
    {
        public readonly long kind;
        public readonly int intValue;
        public readonly string? text;
        public Entry(int v) { kind = IntKind; intValue = v; text = null; }
        public Entry(string s) { kind = TextKind; intValue = 0; text = s; }
    }

    readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    StoreWriter? writer;
    long memoryTicket;
    bool warnedWriteFailure;

    /// <summary>How long opening and committing wait for another process's lock, in milliseconds.</summary>
    internal static int busyTimeoutMs = 5000;

    /// <summary>Tests inject open failures here: called after the file is opened for writing, an exception it returns is thrown.</summary>
    internal static Func<string, Exception?>? openFault;

    /// <summary>The file behind this store; null for a store in memory.</summary>
    public string? path { get; }

    /// <summary>Where a damaged file found at open was moved to, if one was.</summary>
    public string? movedAsidePath { get; private set; }

    /// <summary>How this session's writes are kept.</summary>
    public StoreMode mode { get; private set; }

    /// <summary>Why the file was not opened for writing (empty when it was).</summary>
    public string openError { get; private set; } = "";

    /// <summary>False when writes only live in memory (in-memory store, or the file could not be opened for writing).</summary>
    public bool isDurable => writer != null;

    /// <summary>Commits that failed (each attempt counts); their writes are kept in memory and tried again.</summary>
    public int failedWrites => writer?.failures ?? 0;

    /// <summary>True while the newest commit failed (a full disk): what the player does now is not on disk yet.</summary>
    public bool isFailingToSave => writer?.isFailing ?? false;

    /// <summary>The slowest commit of this session, in milliseconds (for the benchmarks).</summary>
    public double maxCommitMs => writer?.maxCommitMs ?? 0;

    SettingsStore(string? path, StoreMode mode) { this.path = path; this.mode = mode; }

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>; never throws for a bad file or folder.</summary>
    public static SettingsStore Open(string path)
    {
        var store = new SettingsStore(Path.GetFullPath(path), StoreMode.Saving);
        try
        {
            var dir = Path.GetDirectoryName(store.path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.RunFromMemory(StoreMode.Unavailable, "settings folder unavailable: " + e.Message);
            return store;
        }

        var result = store.TryConnect(out var error);
        if (result == Outcome.Opened) return store;
        if (result == Outcome.Damaged && (error == LayoutError || SqliteDamage.IsConfirmed(store.path!)))
        {
            // not a store we can use: keep the file, start afresh
            store.movedAsidePath = DataPaths.MoveAside(store.path!);
            if (store.movedAsidePath != null)
            {
                Debug.LogWarning($"settings file could not be read ({error}); kept as {store.movedAsidePath}, starting fresh");
                if (store.TryConnect(out var second) == Outcome.Opened) return store;
                store.RunFromMemory(StoreMode.Unavailable, "fresh settings file failed too: " + second);
                return store;
            }
            store.RunFromMemory(StoreMode.Unavailable, $"settings file is damaged ({error}) and could not be moved aside");
            return store;
        }

        // the player's file may well be sound: never move it for an I/O error, a full disk or a lock
        store.LoadSnapshot();
        store.RunFromMemory(IsReadOnlyError(store.path!, error) ? StoreMode.ReadOnly : StoreMode.Unavailable, error);
        return store;
    }

    /// <summary>A store that keeps nothing after the process ends (tests, or a host that wants no file).</summary>
    public static SettingsStore OpenInMemory() => new(null, StoreMode.Memory);

    void RunFromMemory(StoreMode why, string message)
    {
        mode = why;
        openError = message;
        Debug.LogWarning(why == StoreMode.ReadOnly
            ? $"settings can be read but not written ({message}); progress made now is kept for this session only"
            : $"settings file unavailable ({message}); it is left as it is and tried again next launch, this session runs from memory");
    }

    enum Outcome { Opened, Damaged, Failed }


    SqliteConnection NewConnection(SqliteOpenMode openMode, string? dataSource = null)
    {
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource ?? path,
            Mode = openMode,
            Pooling = false, // closing must release the file
            DefaultTimeout = Math.Max(1, busyTimeoutMs / 1000),
        };
        var c = new SqliteConnection(csb.ToString());
        c.Open();
        Exec(c, $"PRAGMA busy_timeout = {busyTimeoutMs};");
        return c;
    }

    Outcome TryConnect(out string error)
    {
        error = "";
        SqliteConnection? c = null;
        try
        {
            c = NewConnection(SqliteOpenMode.ReadWriteCreate);
            if (openFault?.Invoke(path!) is { } injected) throw injected;
            Exec(c, "PRAGMA journal_mode = WAL;");
            Exec(c, "PRAGMA synchronous = FULL;");
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException("integrity check failed: " + result);
            }
            Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            RequireColumns(c);
            Load(c);
            writer = new StoreWriter(c);
            return Outcome.Opened;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            cache.Clear();
            c?.Dispose();
            SqliteConnection.ClearAllPools();
            return SqliteDamage.SaysDamaged(e) ? Outcome.Damaged : Outcome.Failed;
        }
    }

    static bool IsReadOnlyError(string path, string error)
    {
        if (error.Contains("readonly", StringComparison.OrdinalIgnoreCase) || error.Contains("read-only", StringComparison.OrdinalIgnoreCase)) return true;
        // unable to open because the folder takes no new files (the side files of the journal)
        var dir = Path.GetDirectoryName(path);
        return dir != null && !CanCreateFileIn(dir);
    }

    static bool CanCreateFileIn(string dir)
    {
        var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads the saved values without writing anything: straight, then from a copy, then as an unchanging file.</summary>
    void LoadSnapshot()
    {
        if (path == null || !File.Exists(path)) return;
        if (TryLoad(() => NewConnection(SqliteOpenMode.ReadOnly))) return;
        string? copyDir = null;
        try
        {
            copyDir = Directory.CreateTempSubdirectory("chartrunner-read-").FullName;
            var copy = Path.Combine(copyDir, Prefs.FileName);
            File.Copy(path, copy);
            if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
            if (TryLoad(() => NewConnection(SqliteOpenMode.ReadWrite, copy))) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (copyDir != null) try { Directory.Delete(copyDir, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // a read-only medium with no room for side files: read the file as it is
        TryLoad(() => NewConnection(SqliteOpenMode.ReadOnly, new Uri(path).AbsoluteUri + "?immutable=1"));
    }

    bool TryLoad(Func<SqliteConnection> open)
    {
        try
        {
            using var c = open();
            RequireColumns(c);
            Load(c);
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            cache.Clear();
            return false;
        }
        finally { SqliteConnection.ClearAllPools(); }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    const string LayoutError = "the prefs table has an unknown layout";

    static void RequireColumns(SqliteConnection c)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA table_info(prefs);";
        using var r = cmd.ExecuteReader();
        while (r.Read()) names.Add(r.GetString(1));
        if (!names.Contains("key") || !names.Contains("kind") || !names.Contains("value"))
            throw new InvalidDataException(LayoutError);
    }

    // a value that does not fit its kind reads as missing, so the caller's default applies
    internal static int? AsInt(object? raw, long kind) =>
        kind == IntKind && raw is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : null;

    internal static string? AsText(object? raw, long kind) => kind != TextKind ? null : raw switch
    {
        string s => s,
        long or double => Convert.ToString(raw, CultureInfo.InvariantCulture),
        _ => null,
    };

    void Load(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            if (r.GetValue(0) is not string key || r.GetValue(1) is not long kind) continue;
            var raw = r.IsDBNull(2) ? null : r.GetValue(2);
            if (AsInt(raw, kind) is int i) cache[key] = new Entry(i);
            else if (AsText(raw, kind) is string s) cache[key] = new Entry(s);
        }
    }

    // ---- reads -----------------------------------------------------------------------------------

    public int GetInt(string? key, int defaultValue = 0) =>
        key != null && cache.TryGetValue(key, out var e) && e.kind == IntKind ? e.intValue : defaultValue;

    public string GetString(string? key, string defaultValue = "") =>
        key != null && cache.TryGetValue(key, out var e) && e.kind == TextKind ? e.text! : defaultValue;

    public bool HasKey(string? key) => key != null && cache.ContainsKey(key);

    public IEnumerable<string> Keys => cache.Keys;

    // ---- writes: the copy in memory at once, the file on the writer thread --------------------

    /// <summary>Writes an integer; returns the write's ticket (see <see cref="IsSaved"/>).</summary>
    public long SetInt(string? key, int value)
    {
        if (key == null) return LastTicket;
        cache[key] = new Entry(value);
        return Enqueue(new StoreWriter.Op { kind = StoreWriter.OpKind.Set, key = key, valueKind = IntKind, value = value });
    }

    /// <summary>Writes a text; returns the write's ticket.</summary>
    public long SetString(string? key, string? value)
    {
        if (key == null) return LastTicket;
        value ??= "";
        cache[key] = new Entry(value);
        return Enqueue(new StoreWriter.Op { kind = StoreWriter.OpKind.Set, key = key, valueKind = TextKind, value = value });
    }

    public long DeleteKey(string? key)
    {
        if (key == null || !cache.Remove(key)) return LastTicket;
        return Enqueue(new StoreWriter.Op { kind = StoreWriter.OpKind.Delete, key = key });
    }

    public long DeleteAll()
    {
        cache.Clear();
        return Enqueue(new StoreWriter.Op { kind = StoreWriter.OpKind.DeleteAll });
    }

    /// <summary>
    /// Reads and writes several keys as one transaction: <paramref name="change"/> sees the stored
    /// values and returns false to write nothing. It runs once on the values in memory (the result
    /// returned here) and once inside the file's transaction on the writer thread, so what reaches
    /// the disk is relative to what is stored there, all or nothing. It must depend only on what
    /// it reads from the view.
    /// </summary>
    public bool Update(Func<ISettingsView, bool> change, out long ticket)
    {
        var staged = new CacheView(this);
        if (!change(staged)) { ticket = LastTicket; return false; }
        foreach (var (key, entry) in staged.writes) cache[key] = entry;
        ticket = Enqueue(new StoreWriter.Op { kind = StoreWriter.OpKind.Update, change = change });
        return true;
    }

    public bool Update(Func<ISettingsView, bool> change) => Update(change, out _);

    long LastTicket => writer != null ? writer.committed : memoryTicket;

    long Enqueue(StoreWriter.Op op)
    {
        if (writer == null) return ++memoryTicket;
        if (!warnedWriteFailure && writer.error is { } err)
        {
            // the session keeps its values in memory; the player is not interrupted
            Debug.LogWarning("settings could not be saved: " + err);
            warnedWriteFailure = true;
        }
        return writer.Enqueue(op);
    }

    /// <summary>True once the write with this ticket is on disk (always true for a store that keeps nothing).</summary>
    public bool IsSaved(long ticket) => writer == null || writer.committed >= ticket;

    /// <summary>True once the write is on disk or its commit failed: the moment a value can be shown as saved, or shown with the not-saved notice.</summary>
    public bool IsSettled(long ticket) => writer == null || writer.IsSettled(ticket);

    /// <summary>Waits for every write so far to reach the disk; false when that failed or took longer than <paramref name="timeoutMs"/>.</summary>
    public bool Flush(int timeoutMs = 5000) => writer == null || writer.Flush(timeoutMs);

    /// <summary>True once every write so far is on disk or its commit failed (a frame can poll this instead of waiting in <see cref="Flush"/>).</summary>
    public bool AllSettled => writer == null || writer.AllSettled;

    /// <summary>Commits what is still queued and closes the file.</summary>
    public void Dispose()
    {
        var w = writer;
        writer = null;
        w?.Stop(5000);
    }

    /// <summary>The values in memory plus the writes of one transaction not yet applied.</summary>
    sealed class CacheView : ISettingsView
    {
        readonly SettingsStore store;
        public readonly Dictionary<string, Entry> writes = new(StringComparer.Ordinal);
        public CacheView(SettingsStore store) { this.store = store; }

        bool TryGet(string key, out Entry e) => writes.TryGetValue(key, out e) || store.cache.TryGetValue(key, out e);
        public int GetInt(string key, int defaultValue = 0) => TryGet(key, out var e) && e.kind == IntKind ? e.intValue : defaultValue;
        public string GetString(string key, string defaultValue = "") => TryGet(key, out var e) && e.kind == TextKind ? e.text! : defaultValue;
        public bool HasKey(string key) => TryGet(key, out _);
        public void SetInt(string key, int value) => writes[key] = new Entry(value);
        public void SetString(string key, string value) => writes[key] = new Entry(value ?? "");
    }
}
