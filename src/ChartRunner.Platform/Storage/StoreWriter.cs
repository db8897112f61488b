using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace ChartRunner.Platform.Storage;

/// <summary>
/// Commits a store's writes on a thread of its own, so a commit that waits for the disk never holds
/// up a frame. Writes are taken in order and committed in batches, one transaction each; a write
/// is acknowledged (<see cref="committed"/>) only after the commit that holds it returned. A batch
/// that fails (a full disk) is kept and tried again, ahead of anything newer.
/// </summary>
sealed class StoreWriter : IDisposable
{
    internal enum OpKind { Set, Delete, DeleteAll, Update }

    internal sealed class Op
    {
        public OpKind kind;
        public string key = "";
        public long valueKind;
        public object? value;
        public Func<ISettingsView, bool>? change;
        public long ticket;
    }

    /// <summary>How long a failed batch waits before it is tried again.</summary>
    internal static int retryDelayMs = 1000;

    /// <summary>Tests fill the disk with this: 1 lets the file grow no more (SQLite then reports a full disk), 0 lifts that.</summary>
    internal static volatile int testLimit;

    /// <summary>Tests hold every commit back with this, to see what the game shows before its writes are on disk.</summary>
    internal static volatile bool testHold;
    bool limited;

    readonly SqliteConnection connection;
    readonly SqliteCommand begin, commit, rollback, upsert, delete, deleteAll, select;
    readonly SqliteParameter pKey, pKind, pValue, pDeleteKey, pSelectKey;
    readonly FileView view;
    readonly object gate = new();
    readonly Thread thread;
    List<Op> queue = new();
    long queued, committedTicket, attemptedTicket;
    bool stopping, failing;
    int failedBatches;
    string? firstError;

    public StoreWriter(SqliteConnection connection)
    {
        this.connection = connection;
        begin = Command("BEGIN IMMEDIATE;");
        commit = Command("COMMIT;");
        rollback = Command("ROLLBACK;");
        upsert = Command("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                         "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        pKey = upsert.Parameters.Add("$key", SqliteType.Text);
        pKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        pValue = upsert.Parameters.Add("$value", SqliteType.Text);
        delete = Command("DELETE FROM prefs WHERE key = $key;");
        pDeleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        deleteAll = Command("DELETE FROM prefs;");
        select = Command("SELECT kind, value FROM prefs WHERE key = $key;");
        pSelectKey = select.Parameters.Add("$key", SqliteType.Text);
        view = new FileView(this);
        thread = new Thread(Loop) { IsBackground = true, Name = "settings writer" };
        thread.Start();
    }

    SqliteCommand Command(string sql)
    {
        var c = connection.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    /// <summary>The newest write that is on disk; every earlier one is too.</summary>
    public long committed { get { lock (gate) return committedTicket; } }

    /// <summary>True while the newest attempt to commit failed (the writes wait to be tried again).</summary>
    public bool isFailing { get { lock (gate) return failing; } }

    /// <summary>Batches whose commit failed, counting each attempt.</summary>
    public int failures { get { lock (gate) return failedBatches; } }

    /// <summary>The first commit error, for the log.</summary>
    public string? error { get { lock (gate) return firstError; } }

    /// <summary>Slowest commit so far and the time of the last one, in milliseconds.</summary>
    public double maxCommitMs, lastCommitMs;

    public long Enqueue(Op op)
    {
        lock (gate)
        {
            op.ticket = ++queued;
            queue.Add(op);
            Monitor.Pulse(gate);
            return op.ticket;
        }
    }

    /// <summary>On disk, or its commit was tried and failed (the caller shows the value and the store says it was not saved).</summary>
    public bool IsSettled(long ticket)
    {
        lock (gate) return committedTicket >= ticket || (failing && attemptedTicket >= ticket);
    }

    /// <summary>True once every write so far is on disk or was tried and failed: what <see cref="Flush"/> waits for, without waiting.</summary>
    public bool AllSettled
    {
        get { lock (gate) return committedTicket >= queued || (failing && attemptedTicket >= queued); }
    }

    /// <summary>Waits until every write so far is on disk (true) or was tried and failed, or the time is up (false).</summary>
    public bool Flush(int timeoutMs)
    {
        var until = Stopwatch.GetTimestamp() + (long)(timeoutMs / 1000.0 * Stopwatch.Frequency);
        lock (gate)
        {
            long target = queued;
            while (committedTicket < target && !(failing && attemptedTicket >= target))
            {
                long left = (until - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return committedTicket >= target;
        }
    }

    void Loop()
    {
        var working = new List<Op>();
        while (true)
        {
            bool stop;
            lock (gate)
            {
                while (queue.Count == 0 && working.Count == 0 && !stopping) Monitor.Wait(gate);
                // a failed batch gives the disk a moment before it is tried again
                if (working.Count > 0 && !stopping) Monitor.Wait(gate, retryDelayMs);
                while (testHold && !stopping) Monitor.Wait(gate, 5);
                working.AddRange(queue);
                queue.Clear();
                stop = stopping;
            }
            if (working.Count > 0)
            {
                bool ok = TryCommit(working, out var message);
                lock (gate)
                {
                    attemptedTicket = working[^1].ticket;
                    if (ok)
                    {
                        committedTicket = attemptedTicket;
                        failing = false;
                        working.Clear();
                    }
                    else
                    {
                        failing = true;
                        failedBatches++;
                        firstError ??= message;
                    }
                    Monitor.PulseAll(gate);
                }
            }
            if (stop) return; // the last attempt after a stop request is the final one
        }
    }

    bool TryCommit(List<Op> batch, out string? message)
    {
        message = null;
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            if (testLimit == 1 || limited) LimitPages(testLimit == 1);
            begin.ExecuteNonQuery();
            foreach (var op in batch) Apply(op);
            commit.ExecuteNonQuery();
            lastCommitMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (lastCommitMs > maxCommitMs) maxCommitMs = lastCommitMs;
            return true;
        }
        catch (Exception e)
        {
            // a full disk, an I/O error: nothing of the batch is on disk, it is tried again later
            message = e.Message;
            try { if (!connection.AutoCommit()) rollback.ExecuteNonQuery(); }
            catch (Exception) { }
            return false;
        }
    }

    void LimitPages(bool on)
    {
        using var cmd = Command("PRAGMA page_count;");
        long pages = (long)cmd.ExecuteScalar()!;
        Exec(on ? $"PRAGMA max_page_count = {pages};" : "PRAGMA max_page_count = 1073741823;");
        limited = on;
    }

    void Apply(Op op)
    {
        switch (op.kind)
        {
            case OpKind.Set: Upsert(op.key, op.valueKind, op.value!); break;
            case OpKind.Delete:
                pDeleteKey.Value = op.key;
                delete.ExecuteNonQuery();
                break;
            case OpKind.DeleteAll: deleteAll.ExecuteNonQuery(); break;
            case OpKind.Update:
                Exec("SAVEPOINT change;");
                bool keep;
                try { keep = op.change!(view); }
                catch (SqliteException) { throw; }
                catch (Exception) { keep = false; } // a change that fails changes nothing; the rest of the batch stands
                Exec(keep ? "RELEASE change;" : "ROLLBACK TO change; RELEASE change;");
                break;
        }
    }

    void Exec(string sql)
    {
        using var c = Command(sql);
        c.ExecuteNonQuery();
    }

    void Upsert(string key, long kind, object value)
    {
        pKey.Value = key;
        pKind.Value = kind;
        pValue.SqliteType = kind == SettingsStore.IntKind ? SqliteType.Integer : SqliteType.Text;
        pValue.Value = value;
        upsert.ExecuteNonQuery();
    }

    /// <summary>The rows as they stand inside the running transaction.</summary>
    sealed class FileView : ISettingsView
    {
        readonly StoreWriter w;
        public FileView(StoreWriter w) { this.w = w; }

        object? Read(string key, out long kind)
        {
            kind = 0;
            w.pSelectKey.Value = key;
            using var r = w.select.ExecuteReader();
            if (!r.Read() || r.IsDBNull(0)) return null;
            kind = r.GetInt64(0);
            return r.IsDBNull(1) ? null : r.GetValue(1);
        }

        public int GetInt(string key, int defaultValue = 0) =>
            SettingsStore.AsInt(Read(key, out var kind), kind) is int v ? v : defaultValue;

        public string GetString(string key, string defaultValue = "") =>
            SettingsStore.AsText(Read(key, out var kind), kind) ?? defaultValue;

        public bool HasKey(string key)
        {
            var raw = Read(key, out var kind);
            return SettingsStore.AsInt(raw, kind) != null || SettingsStore.AsText(raw, kind) != null;
        }

        public void SetInt(string key, int value) => w.Upsert(key, SettingsStore.IntKind, value);
        public void SetString(string key, string value) => w.Upsert(key, SettingsStore.TextKind, value ?? "");
    }

    /// <summary>Commits what is queued (waiting at most <paramref name="timeoutMs"/>), stops the thread and closes the file.</summary>
    public void Stop(int timeoutMs)
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join(timeoutMs);
        if (thread.IsAlive) return; // a disk that never answers: leave the connection to the process's end
        foreach (var c in new[] { begin, commit, rollback, upsert, delete, deleteAll, select }) c.Dispose();
        connection.Dispose();
    }

    public void Dispose() => Stop(5000);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"queued={queued} committed={committedTicket}");
}

static class SqliteConnectionExtensions
{
    /// <summary>True when no transaction is open on the connection.</summary>
    public static bool AutoCommit(this SqliteConnection c) =>
        SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) != 0;
}
