using System.Globalization;
using Microsoft.Data.Sqlite;

namespace ChartRunner.Platform.Storage;

/// <summary>
/// One settings file: 32-bit integers and texts per key in a SQLite table. Every write is its own
/// committed transaction (WAL, synchronous FULL) before the call returns; reads come from a copy
/// in memory loaded at open. A file that cannot be opened or is not a valid store is moved aside
/// (kept) and a fresh store is started; if even that fails the store lives in memory only.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    enum Kind : long { Int = 1, Text = 2 }

    readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int intValue;
        public readonly string? text;
        public Entry(int v) { kind = Kind.Int; intValue = v; text = null; }
        public Entry(string s) { kind = Kind.Text; intValue = 0; text = s; }
    }

    readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    SqliteConnection? connection;
    SqliteCommand? upsert, delete, deleteAll;
    SqliteParameter? pKey, pKind, pValue, pDeleteKey;
    bool warnedWriteFailure;
    bool lockedByOther;

    /// <summary>How long opening waits for another process's lock, in milliseconds.</summary>
    internal static int busyTimeoutMs = 5000;

    /// <summary>The file behind this store; null for a store in memory.</summary>
    public string? path { get; }

    /// <summary>Where a damaged file found at open was moved to, if one was.</summary>
    public string? movedAsidePath { get; private set; }

    /// <summary>False when writes only live in memory (in-memory store, or no file could be opened).</summary>
    public bool isDurable => connection != null && path != null;

    /// <summary>Writes that could not be committed to the file (they are kept in memory for this session).</summary>
    public int failedWrites { get; private set; }

    SettingsStore(string? path) { this.path = path; }

    /// <summary>Opens (or creates) the store file at <paramref name="path"/>; never throws for a bad file.</summary>
    public static SettingsStore Open(string path)
    {
        var store = new SettingsStore(Path.GetFullPath(path));
        try
        {
            var dir = Path.GetDirectoryName(store.path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"settings folder unavailable ({e.Message}); settings kept in memory only");
            return store;
        }

        if (store.TryConnect(out var firstError)) return store;
        if (store.lockedByOther)
        {
            // a sound file another process holds: never move the player's progress aside for that
            Debug.LogWarning($"settings file is in use elsewhere ({firstError}); settings kept in memory only this session");
            return store;
        }

        // not a store we can use: keep the file, start afresh
        store.movedAsidePath = DataPaths.MoveAside(store.path!);
        Debug.LogWarning(store.movedAsidePath != null
            ? $"settings file could not be opened ({firstError}); kept as {store.movedAsidePath}, starting fresh"
            : $"settings file could not be opened ({firstError}) nor moved aside; settings kept in memory only");
        if (store.movedAsidePath != null)
        {
            if (store.TryConnect(out var secondError)) return store;
            Debug.LogWarning($"fresh settings file failed too ({secondError}); settings kept in memory only");
        }
        store.cache.Clear();
        return store;
    }

    /// <summary>A store that keeps nothing after the process ends (tests, or a host that wants no file).</summary>
    public static SettingsStore OpenInMemory()
    {
        var store = new SettingsStore(null);
        store.TryConnect(out _);
        return store;
    }

    bool TryConnect(out string? error)
    {
        error = null;
        SqliteConnection? c = null;
        try
        {
            var csb = new SqliteConnectionStringBuilder
            {
                DataSource = path ?? ":memory:",
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false, // closing must release the file
                DefaultTimeout = Math.Max(1, busyTimeoutMs / 1000),
            };
            c = new SqliteConnection(csb.ToString());
            c.Open();
            Exec(c, $"PRAGMA busy_timeout = {busyTimeoutMs};");
            if (path != null)
            {
                Exec(c, "PRAGMA journal_mode = WAL;");
                Exec(c, "PRAGMA synchronous = FULL;");
                using (var check = c.CreateCommand())
                {
                    check.CommandText = "PRAGMA quick_check;";
                    var result = check.ExecuteScalar() as string;
                    if (result != "ok") throw new InvalidDataException("integrity check failed: " + result);
                }
            }
            Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            RequireColumns(c);
            Load(c);
            Prepare(c);
            connection = c;
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            // SQLITE_BUSY / SQLITE_LOCKED: the file is fine, someone else holds it
            lockedByOther = e is SqliteException { SqliteErrorCode: 5 or 6 };
            cache.Clear();
            DisposeCommands();
            c?.Dispose();
            SqliteConnection.ClearAllPools();
            return false;
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static void RequireColumns(SqliteConnection c)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA table_info(prefs);";
        using var r = cmd.ExecuteReader();
        while (r.Read()) names.Add(r.GetString(1));
        if (!names.Contains("key") || !names.Contains("kind") || !names.Contains("value"))
            throw new InvalidDataException("the prefs table has an unknown layout");
    }

    void Load(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            var key = r.GetValue(0) as string;
            if (key == null) continue;
            var raw = r.IsDBNull(2) ? null : r.GetValue(2);
            switch ((Kind)r.GetInt64(1))
            {
                // a value that does not fit its kind reads as missing, so the caller's default applies
                case Kind.Int when raw is long l && l >= int.MinValue && l <= int.MaxValue:
                    cache[key] = new Entry((int)l);
                    break;
                case Kind.Text when raw is string s:
                    cache[key] = new Entry(s);
                    break;
                case Kind.Text when raw is long or double:
                    cache[key] = new Entry(Convert.ToString(raw, CultureInfo.InvariantCulture)!);
                    break;
            }
        }
    }

    void Prepare(SqliteConnection c)
    {
        upsert = c.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        pKey = upsert.Parameters.Add("$key", SqliteType.Text);
        pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        pValue = upsert.Parameters.Add("$value", SqliteType.Text);
        upsert.Prepare();
        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        pDeleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();
        deleteAll = c.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs;";
        deleteAll.Prepare();
    }

    void DisposeCommands()
    {
        upsert?.Dispose(); delete?.Dispose(); deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
    }

    // ---- reads -----------------------------------------------------------------------------------

    public int GetInt(string? key, int defaultValue = 0) =>
        key != null && cache.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.intValue : defaultValue;

    public string GetString(string? key, string defaultValue = "") =>
        key != null && cache.TryGetValue(key, out var e) && e.kind == Kind.Text ? e.text! : defaultValue;

    public bool HasKey(string? key) => key != null && cache.ContainsKey(key);

    public IEnumerable<string> Keys => cache.Keys;

    // ---- writes (each committed before it returns) ---------------------------------------------

    public void SetInt(string? key, int value)
    {
        if (key == null) return;
        cache[key] = new Entry(value);
        Write(key, Kind.Int, value);
    }

    public void SetString(string? key, string? value)
    {
        if (key == null) return;
        value ??= "";
        cache[key] = new Entry(value);
        Write(key, Kind.Text, value);
    }

    public void DeleteKey(string? key)
    {
        if (key == null || !cache.Remove(key) || delete == null) return;
        pDeleteKey!.Value = key;
        Run(delete);
    }

    public void DeleteAll()
    {
        cache.Clear();
        if (deleteAll != null) Run(deleteAll);
    }

    void Write(string key, Kind kind, object value)
    {
        if (upsert == null) return;
        pKey!.Value = key;
        pKind!.Value = (long)kind;
        pValue!.SqliteType = kind == Kind.Int ? SqliteType.Integer : SqliteType.Text;
        pValue.Value = value;
        Run(upsert);
    }

    void Run(SqliteCommand cmd)
    {
        try { cmd.ExecuteNonQuery(); }
        catch (SqliteException e)
        {
            // the session keeps its values in memory; the player is not interrupted
            failedWrites++;
            if (!warnedWriteFailure) Debug.LogWarning("settings could not be saved: " + e.Message);
            warnedWriteFailure = true;
        }
    }

    /// <summary>Closes the file; every write was already committed.</summary>
    public void Dispose()
    {
        DisposeCommands();
        if (connection != null)
        {
            connection.Dispose();
            connection = null;
        }
    }
}
