/*
 * Keeps run events and small key-value pairs in one SQLite database, opened lazily: the
 * constructor only stores the path, and the first append, read or meta call goes through
 * Connection, which settles on the file, a fresh file or a database in memory for the life of the
 * object. Append, ReadAll, GetMeta and SetMeta share that one connection and turn SQLite errors
 * into a single warning plus an empty or partial result. Callers get no exception for such errors
 * and no sign that a write was lost.
 */
using System.Globalization;
using System.Text.Json;
using ChartRunner.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace ChartRunner.Platform.Services;

/// <summary>One recorded run event.</summary>
public readonly record struct RunEvent(long id, string atUtc, string kind, string levelNumber, bool? levelComplete, float? score, string cohort, string? properties);

/// <summary>
/// The local services' own SQLite file: run events appended to a table, plus a few values the
/// services keep between launches (consent, play time before the first interstitial). A file
/// SQLite finds damaged (and an integrity check agrees) is moved aside and a fresh one started;
/// any other trouble at open (I/O error, full disk, read-only folder) leaves the file alone and
/// keeps this session's events in memory. A failing write is dropped, never a crash.
/// </summary>
public sealed class RunEventLog : IDisposable
{
    public const string FileName = "services.db";

    /// <summary>The cohort comes from outside (a setting, the environment) and is stored with every event: kept short.</summary>
    public const int MaxCohortLength = 64;

    /// <summary>
    /// Made absolute at construction, so a later change of working directory does not move the log.
    /// Null means memory by choice and leaves inMemoryOnly false.
    /// </summary>
    readonly string? path;
    SqliteConnection? connection;
    /// <summary>
    /// opened records that opening was attempted, not that it worked; warned limits Warn to one
    /// message per log.
    /// </summary>
    bool opened, warned;

    /// <summary>A log in <paramref name="path"/>; null keeps everything in memory (tests).</summary>
    public RunEventLog(string? path) { this.path = path == null ? null : Path.GetFullPath(path); }

    /// <summary>
    /// Reading this creates the data folder if it is missing, because DataDirectory does.
    /// </summary>
    public static string DefaultPath => Path.Combine(DataPaths.DataDirectory, FileName);

    /// <summary>
    /// Set during the first use of the connection, so it is null before that, and stays null when
    /// no file was moved.
    /// </summary>
    public string? movedAsidePath { get; private set; }

    /// <summary>True when the file could not be used this session and events live in memory.</summary>
    public bool inMemoryOnly { get; private set; }

    /// <summary>Tests inject open failures here, as for the settings store.</summary>
    internal static Func<string, Exception?>? openFault;

    SqliteConnection? Connection
    {
        get
        {
            if (opened) return connection;
            // Set before the attempt, so a failed open is not repeated on each call.
            opened = true;
            connection = TryOpen(path, out var error);
            if (connection == null && path != null)
            {
                // Both tests must agree before the file is touched. If SQLite reports damage but
                // the check does not confirm it, control goes to the else branch and the file
                // stays in place.
                if (error != null && SqliteDamage.SaysDamaged(error) && SqliteDamage.IsConfirmed(path))
                {
                    movedAsidePath = DataPaths.MoveAside(path);
                    Debug.LogWarning($"services log could not be read ({error.Message}); " +
                                     (movedAsidePath != null ? "kept as " + movedAsidePath : "not moved"));
                    // Retried only once the old file is out of the way; otherwise the same damaged
                    // file would be opened again. If the retry fails too, the block below falls
                    // back to memory.
                    if (movedAsidePath != null) connection = TryOpen(path, out _);
                }
                else Debug.LogWarning($"services log unavailable ({error?.Message}); left as it is, this session's events stay in memory");
                if (connection == null)
                {
                    inMemoryOnly = true;
                    connection = TryOpen(null, out _);
                }
            }
            return connection;
        }
    }

    /// <summary>
    /// Opens the database and makes sure both tables exist, or returns null with the reason in
    /// error. Exception types outside the catch filter reach the caller.
    /// </summary>
    static SqliteConnection? TryOpen(string? path, out Exception? error)
    {
        error = null;
        SqliteConnection? c = null;
        try
        {
            if (path != null) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // With pooling off, disposing the connection really closes the file, which must happen
            // before it can be moved aside. A :memory: database lasts only as long as its
            // connection, so that connection is kept open.
            var csb = new SqliteConnectionStringBuilder { DataSource = path ?? ":memory:", Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            c = new SqliteConnection(csb.ToString());
            c.Open();
            // Thrown after a real open, so an injected fault takes the same cleanup path as a
            // genuine one.
            if (path != null && openFault?.Invoke(path) is { } injected) throw injected;
            using var cmd = c.CreateCommand();
            // The tables are created only if absent, so this batch runs at each open. The journal
            // settings are left out for memory, and a locked database is waited on for up to 5000
            // ms.
            cmd.CommandText =
                (path != null ? "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; " : "") +
                "PRAGMA busy_timeout = 5000;" +
                "CREATE TABLE IF NOT EXISTS run_events (id INTEGER PRIMARY KEY AUTOINCREMENT, at_utc TEXT NOT NULL, kind TEXT NOT NULL, " +
                "level TEXT NOT NULL, level_complete INTEGER, score REAL, cohort TEXT NOT NULL, properties TEXT);" +
                "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;" +
                "SELECT count(*) FROM run_events;";
            cmd.ExecuteScalar();
            return c;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            error = e;
            c?.Dispose();
            SqliteConnection.ClearAllPools();
            return null;
        }
    }

    void Warn(Exception e)
    {
        if (!warned) Debug.LogWarning("run event not recorded: " + e.Message);
        warned = true;
    }

    /// <summary>
    /// Adds one row stamped with the current UTC time. Without a connection, or on a SQLite error,
    /// the event is dropped.
    /// </summary>
    public void Append(string kind, string levelNumber, bool? levelComplete, float? score, string cohort,
        IReadOnlyDictionary<string, object>? eventProperties, IReadOnlyDictionary<string, object>? eventContextProperties)
    {
        var c = Connection;
        if (c == null) return;
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO run_events (at_utc, kind, level, level_complete, score, cohort, properties) " +
                              "VALUES ($at, $kind, $level, $complete, $score, $cohort, $props);";
            cmd.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            cmd.Parameters.AddWithValue("$kind", kind);
            // The level text shares the cohort's limit of 64.
            cmd.Parameters.AddWithValue("$level", TextElements.Cut(levelNumber, MaxCohortLength));
            // True is stored as 1, false as 0 and unknown as NULL; ReadAll reverses this.
            cmd.Parameters.AddWithValue("$complete", levelComplete.HasValue ? (levelComplete.Value ? 1 : 0) : DBNull.Value);
            // NaN and infinities are stored as NULL, so they read back as no score.
            cmd.Parameters.AddWithValue("$score", score.HasValue && float.IsFinite(score.Value) ? (double)score.Value : DBNull.Value);
            cmd.Parameters.AddWithValue("$cohort", TextElements.Cut(cohort, MaxCohortLength));
            cmd.Parameters.AddWithValue("$props", (object?)PropertiesJson(eventProperties, eventContextProperties) ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e) { Warn(e); }
    }

    static string? PropertiesJson(IReadOnlyDictionary<string, object>? props, IReadOnlyDictionary<string, object>? context)
    {
        // Null when both maps are null or empty. With one filled, both keys are still written: a=1
        // and no context gives {"event":{"a":1},"context":null}.
        if ((props == null || props.Count == 0) && (context == null || context.Count == 0)) return null;
        try
        {
            return JsonSerializer.Serialize(new Dictionary<string, object?> { ["event"] = props, ["context"] = context });
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
        {
            return null; // odd values are not worth losing the event for
        }
    }

    /// <summary>Every recorded event, oldest first.</summary>
    public List<RunEvent> ReadAll()
    {
        var list = new List<RunEvent>();
        var c = Connection;
        if (c == null) return list;
        try
        {
            using var cmd = c.CreateCommand();
            // Ordered by the increasing id rather than by time, so a clock set back does not
            // reorder events.
            cmd.CommandText = "SELECT id, at_utc, kind, level, level_complete, score, cohort, properties FROM run_events ORDER BY id;";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                list.Add(new RunEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
                    r.IsDBNull(4) ? null : r.GetInt64(4) != 0, r.IsDBNull(5) ? null : (float)r.GetDouble(5),
                    r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7)));
            }
        }
        catch (SqliteException e) { Warn(e); }
        return list;
    }

    /// <summary>
    /// Null stands for a missing key, a failed read and a missing connection alike.
    /// </summary>
    public string? GetMeta(string key)
    {
        var c = Connection;
        if (c == null) return null;
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM meta WHERE key = $key;";
            cmd.Parameters.AddWithValue("$key", key);
            return cmd.ExecuteScalar() as string;
        }
        catch (SqliteException e) { Warn(e); return null; }
    }

    public void SetMeta(string key, string value)
    {
        var c = Connection;
        if (c == null) return;
        try
        {
            using var cmd = c.CreateCommand();
            // An upsert: a second write to the same key replaces its value instead of failing on
            // the primary key.
            cmd.CommandText = "INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$value", value);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e) { Warn(e); }
    }

    /// <summary>
    /// Closing discards events held in memory. Once the log has been opened, opened stays true, so
    /// later calls find no connection and do nothing instead of reopening the file.
    /// </summary>
    public void Dispose()
    {
        connection?.Dispose();
        connection = null;
    }
}
