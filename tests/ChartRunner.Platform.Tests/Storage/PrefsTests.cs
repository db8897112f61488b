/*
 * Drives the static Prefs settings store against real files: values read back by a second process,
 * damaged or foreign databases, a locked file, killed writers, and a default store opened before
 * its first use. Prefs holds one current store for the whole process, so a test works by opening a
 * file, writing, closing, then opening again or asking a probe process what the file holds. Tests
 * that touch the disk do so in a TempDir, whose Dispose closes Prefs before the folder is deleted.
 * The busy timeout and the data folder variable are process-wide too, so the tests that change
 * them put them back in a finally block.
 */
using System.Diagnostics;
using ChartRunner.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace ChartRunner.Platform.Tests.Storage;

public class PrefsTests
{
    [Fact]
    public void ValuesWrittenByOneProcessAreReadByTheNext()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.db");

        Prefs.Open(file);
        Prefs.SetInt("level", 7);
        // Kept as text because 9000000000 is past int.MaxValue (2147483647), so SetInt could not
        // take it.
        Prefs.SetString("dollars", "9000000000");
        // The quotes, the accented letter and the SQL text must come back unchanged; a value
        // pasted into a statement instead of bound to it would fail here.
        Prefs.SetString("mainPlayerName", "Zoë \"the bull\"; DROP TABLE prefs;--");
        Prefs.Close();

        // The probe's answer carries the kind: an integer prints as "int:7", text prints bare, and
        // an absent key prints "missing". A level stored as the text "7" would therefore fail this
        // check.
        Assert.Equal("int:7", StoreProbeProcess.Run("get", file, "level"));
        Assert.Equal("9000000000", StoreProbeProcess.Run("get", file, "dollars"));
        Assert.Equal("Zoë \"the bull\"; DROP TABLE prefs;--", StoreProbeProcess.Run("get", file, "mainPlayerName"));
        Assert.Equal("missing", StoreProbeProcess.Run("get", file, "best"));

        // These writes come from other processes while Prefs is closed here, so the reads after
        // the next Open can only be answered from the file.
        StoreProbeProcess.Run("setint", file, "best", "1234");
        StoreProbeProcess.Run("set", file, "rank", "not an int");
        Prefs.Open(file);
        Assert.Equal(1234, Prefs.GetInt("best", -1));
        Assert.Equal(7, Prefs.GetInt("level"));
        Assert.Equal(-5, Prefs.GetInt("rank", -5)); // stored as text: an integer read gives the default
        Assert.Equal("not an int", Prefs.GetString("rank"));
    }

    [Fact]
    public void MissingKeysGiveTheCallersDefaultAndKindsDoNotMix()
    {
        using var dir = new TempDir();
        Prefs.Open(dir.File("s.db"));
        Assert.Equal(1, Prefs.GetInt("haptic", 1));
        Assert.Equal(0, Prefs.GetInt("music"));
        Assert.Equal("", Prefs.GetString("mainPlayerName"));
        // The read above that gave 1 must not have stored that default: asking for a key does not
        // create it.
        Assert.False(Prefs.HasKey("haptic"));

        // A key holds one value of one kind. After SetInt a text read falls back, and after
        // SetString an integer read falls back, so the two kinds never sit side by side under "k".
        Prefs.SetInt("k", 3);
        Assert.Equal("fallback", Prefs.GetString("k", "fallback"));
        Prefs.SetString("k", "text now");
        Assert.Equal(42, Prefs.GetInt("k", 42)); // the later write replaced the integer
        Assert.True(Prefs.HasKey("k"));

        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        // The lowest int checks the end of the range on its way through the file and back.
        Prefs.SetInt("kept", int.MinValue);
        // Closing and reopening makes the checks below read the file, so a delete that changed
        // nothing but memory would be caught.
        Prefs.Close();
        Prefs.Open(dir.File("s.db"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(int.MinValue, Prefs.GetInt("kept"));
        Prefs.DeleteAll();
        Prefs.Close();
        Prefs.Open(dir.File("s.db"));
        Assert.False(Prefs.HasKey("kept"));
        Assert.False(Prefs.HasKey("k"));
    }

    /// <summary>
    /// Gives files that are not usable databases, each with a name that shows up in a failure. The
    /// fixed seed makes the bytes the same on each run, so a failing case can be repeated.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var rnd = new Random(5);
        var noise = new byte[8192];
        rnd.NextBytes(noise);
        var fakeHeader = new byte[4096];
        System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(fakeHeader, 0);
        // The header text is 15 characters and a NUL, 16 bytes in all, so the noise fills indexes
        // 16 to 4095. The file passes a look at its first bytes and has to be found out further
        // in.
        rnd.NextBytes(fakeHeader.AsSpan(16));
        return new TheoryData<string, byte[]>
        {
            { "random bytes", noise },
            { "text", System.Text.Encoding.UTF8.GetBytes("level=3\ndollars=100\n") },
            { "a database header followed by noise", fakeHeader },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndAFreshStoreStarts(string what, byte[] content)
    {
        using var dir = new TempDir();
        var file = dir.File("settings.db");
        File.WriteAllBytes(file, content);

        var store = Prefs.Open(file);

        // Assert.True is used rather than NotNull because it takes a message, here the name of the
        // damage case.
        Assert.True(store.movedAsidePath != null, what);
        Assert.Equal(content, File.ReadAllBytes(store.movedAsidePath!)); // kept byte for byte
        Assert.True(store.isDurable);
        Assert.Equal(0, Prefs.GetInt("level"));
        Prefs.SetInt("level", 2);
        Prefs.Close();
        // The second open meets the file that the fresh store wrote. Nothing may be moved aside
        // this time, and the value 2 must be there.
        var again = Prefs.Open(file);
        Assert.Null(again.movedAsidePath);
        Assert.Equal(2, Prefs.GetInt("level"));
    }

    [Fact]
    public void ADatabaseOfAnotherLayoutIsKeptAside()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.db");
        // Pooling is off so that disposing the connection really closes the file; a pooled
        // connection would keep its handle while Prefs tries to open or move the database.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // This is a sound SQLite file, so a damage check alone would accept it. Its prefs
            // table has the columns name and data, which the store cannot use, and that has to be
            // noticed at open.
            cmd.CommandText = "CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('level', x'01');";
            cmd.ExecuteNonQuery();
        }
        var store = Prefs.Open(file);
        Assert.NotNull(store.movedAsidePath);
        Assert.True(File.Exists(store.movedAsidePath));
        Prefs.SetInt("level", 4);
        Assert.Equal(4, Prefs.GetInt("level"));
    }

    [Fact]
    public void BadValuesInTheFileReadAsTheDefault()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.db");
        Prefs.Open(file);
        Prefs.SetInt("good", 5);
        Prefs.Close();
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Values go in by column position: key, kind, value. Kind 1 is read as an integer and
            // kind 2 as text, while 9 is neither. 1099511627776 is 2^40, whose low 32 bits are
            // zero, so a plain cast to int would give 0 where the caller's default of -1 is
            // expected.
            cmd.CommandText =
                "INSERT INTO prefs VALUES ('textInIntSlot', 1, 'abc');" +
                "INSERT INTO prefs VALUES ('tooBig', 1, 1099511627776);" +
                "INSERT INTO prefs VALUES ('nullValue', 2, NULL);" +
                "INSERT INTO prefs VALUES ('unknownKind', 9, 'x');" +
                "INSERT INTO prefs VALUES ('numberAsText', 2, 12);";
            cmd.ExecuteNonQuery();
        }
        var store = Prefs.Open(file);
        // Single bad rows do not condemn the file: it stays in place and the good row is still
        // readable.
        Assert.Null(store.movedAsidePath);
        Assert.Equal(5, Prefs.GetInt("good"));
        Assert.Equal(-1, Prefs.GetInt("textInIntSlot", -1));
        Assert.Equal(-1, Prefs.GetInt("tooBig", -1));
        Assert.Equal("d", Prefs.GetString("nullValue", "d"));
        Assert.Equal(-1, Prefs.GetInt("unknownKind", -1));
        Assert.Equal("12", Prefs.GetString("numberAsText"));
        // a bad row is overwritten by the next write of that key
        Prefs.SetInt("textInIntSlot", 8);
        Prefs.Close();
        Prefs.Open(file);
        Assert.Equal(8, Prefs.GetInt("textInIntSlot"));
    }

    [Fact]
    public void AFileLockedByAnotherProcessIsNotMovedAside()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.db");
        Prefs.Open(file);
        Prefs.SetInt("level", 9);
        Prefs.Close();
        // The timeout is static, so the old value is kept for the finally block. 200 ms lets the
        // open give up on the lock quickly.
        int oldTimeout = SettingsStore.busyTimeoutMs;
        SettingsStore.busyTimeoutMs = 200;
        try
        {
            // The inner block matters: disposing the holder ends its open transaction and releases
            // the lock, which the reopening further down depends on.
            using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
            {
                holder.Open();
                using var cmd = holder.CreateCommand();
                // leave WAL and hold the file exclusively, as a foreign tool might
                cmd.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value;";
                cmd.ExecuteNonQuery();
                var store = Prefs.Open(file);
                Assert.Null(store.movedAsidePath);
                Assert.False(store.isDurable);
                // The holder's open transaction may have a rollback journal beside the database,
                // so that name is filtered out. Exactly one other file means no renamed copy was
                // made and no new database was started next to it.
                Assert.Single(Directory.GetFiles(dir.path, "settings.db*"), f => !f.EndsWith("-journal"));
            }
            // With the lock gone the same path opens durably again, and level is still 9 because
            // the file was never replaced.
            var reopened = Prefs.Open(file);
            Assert.True(reopened.isDurable);
            Assert.Equal(9, Prefs.GetInt("level"));
        }
        finally { SettingsStore.busyTimeoutMs = oldTimeout; }
    }

    [Fact]
    public void AnUnopenablePathKeepsTheSessionGoingInMemory()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.db");
        Directory.CreateDirectory(file); // a folder where the file should be
        var store = Prefs.Open(file);
        // Open answers with a store that works but is not durable, rather than throwing, so
        // callers can go on writing and reading for the session.
        Assert.False(store.isDurable);
        Prefs.SetInt("level", 3);
        Assert.Equal(3, Prefs.GetInt("level"));
        Assert.True(Directory.Exists(file)); // nothing of the player's was removed
    }

    [Fact]
    public void AKilledWriterLosesNoAcknowledgedWrite()
    {
        using var dir = new TempDir();
        var file = dir.File("settings.db");
        // Collects each key the writers printed. A printed key is a promise that its write is
        // saved, so each one must be found after the kills.
        var acknowledged = new List<string>();
        var rnd = new Random(11);
        for (int run = 0; run < 20; run++)
        {
            // The prefix differs per run ("r0_", "r1_" and so on), so later runs cannot overwrite,
            // and thereby hide, a key lost earlier.
            using var p = Process.Start(StoreProbeProcess.StartInfo("flood", file, "r" + run + "_"))!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            // Reads 1 to 299 lines (the upper bound is exclusive) before the kill, so that it
            // strikes at different moments of the writer's work. The fixed seed repeats the same
            // counts.
            int waitFor = rnd.Next(1, 300);
            for (int i = 0; i < waitFor; i++)
            {
                var line = p.StandardOutput.ReadLine();
                Assert.NotNull(line);
                acknowledged.Add(line!);
            }
            p.Kill(); // SIGKILL: no chance to close anything
            // whatever the writer printed before it died was acknowledged too
            string? rest;
            while ((rest = p.StandardOutput.ReadLine()) != null) if (rest.Length > 0) acknowledged.Add(rest);
            // The process must be gone before the next run, or the final check, opens the same
            // file.
            Assert.True(p.WaitForExit(10_000));
        }

        var store = Prefs.Open(file);
        Assert.Null(store.movedAsidePath);
        foreach (var key in acknowledged)
        {
            // The number after the underscore tells what was written: "r3_18" is even and must
            // read as the integer 18, "r3_17" is odd and must read as the text "v17".
            int i = int.Parse(key[(key.IndexOf('_') + 1)..]);
            if (i % 2 == 0) Assert.True(Prefs.GetInt(key, -1) == i, key + " lost");
            else Assert.True(Prefs.GetString(key) == "v" + i, key + " lost");
        }
        // Each of the 20 runs reads at least one line, so fewer than 20 keys would mean the loop
        // above had checked too little.
        Assert.True(acknowledged.Count >= 20);
    }

    /// <summary>
    /// The columns are the override, XDG_DATA_HOME, HOME and the expected folder. An override is
    /// used as it stands, while the other two bases get ChartRunner appended. A relative XDG path
    /// and blank values count as not set, so those rows fall through to HOME.
    /// </summary>
    [Theory]
    [InlineData("/custom/dir", null, "/home/p", "/custom/dir")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/ChartRunner")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/ChartRunner")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/ChartRunner")]
    [InlineData("  ", "", "/home/p", "/home/p/.local/share/ChartRunner")]
    public void TheDataFolderFollowsTheOverrideThenTheDesktopConvention(string? overrideDir, string? xdg, string home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG rules are Linux's
        // The resolver takes a lookup function, so the test can feed it a dictionary and leave the
        // real environment alone. Names not in the dictionary give null, like an unset variable.
        var env = new Dictionary<string, string?> { ["CHARTRUNNER_DATA_DIR"] = overrideDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataPaths.ResolveDataDirectory(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void TheDefaultStoreLivesInTheDataFolderWhichIsCreated()
    {
        using var dir = new TempDir();
        // Neither "nested" nor "data" exists yet, so the first write has to create both levels.
        var data = Path.Combine(dir.path, "nested", "data");
        var old = Environment.GetEnvironmentVariable(DataPaths.DataDirVariable);
        Environment.SetEnvironmentVariable(DataPaths.DataDirVariable, data);
        try
        {
            // An already open store would go on being used, so it is closed first; the SetInt that
            // follows then opens the default store where the variable now points.
            Prefs.Close();
            Prefs.SetInt("firstPlay", 1);
            Assert.Equal(Path.Combine(data, Prefs.FileName), Prefs.Current.path);
            Assert.True(File.Exists(Path.Combine(data, Prefs.FileName)));
        }
        finally
        {
            Prefs.Close();
            Environment.SetEnvironmentVariable(DataPaths.DataDirVariable, old);
        }
    }
}

/// <summary>The default store opened on a worker while the game boots.</summary>
public class PrefsOpenedAheadTests
{
    /// <summary>
    /// Runs the body with the data folder variable pointing at dir, then restores the variable and
    /// closes Prefs even when an assertion throws. Without that Close, a store opened in this
    /// folder would stay current for whatever runs next.
    /// </summary>
    static void WithDataDir(string dir, Action body)
    {
        var old = Environment.GetEnvironmentVariable(DataPaths.DataDirVariable);
        Environment.SetEnvironmentVariable(DataPaths.DataDirVariable, dir);
        try { body(); }
        finally { Environment.SetEnvironmentVariable(DataPaths.DataDirVariable, old); Prefs.Close(); }
    }

    [Fact]
    public void First_use_reads_and_writes_the_store_opened_ahead()
    {
        using var dir = new TempDir();
        WithDataDir(dir.path, () =>
        {
            // The value is put in the default file by naming its path, so a 4 read after OpenAhead
            // proves that the store opened ahead used that file.
            Prefs.Open(dir.File(Prefs.FileName));
            Prefs.SetInt("level", 4);
            Prefs.Close();

            Prefs.OpenAhead();
            Prefs.OpenAhead(); // a second call while it opens changes nothing
            Assert.Equal(4, Prefs.GetInt("level"));
            // A write returns a ticket. Flush waits for pending writes and reports success, after
            // which IsSaved can be asked about this one write.
            var ticket = Prefs.SetInt("level", 5);
            Assert.True(Prefs.Flush());
            Assert.True(Prefs.IsSaved(ticket));
            Prefs.Close();
            // Asking another process shows that the 5 is in the file and not just in this
            // process's memory.
            Assert.Equal("int:5", StoreProbeProcess.Run("get", dir.File(Prefs.FileName), "level"));
        });
    }

    [Fact]
    public void Opening_another_store_or_closing_drops_the_one_opened_ahead()
    {
        using var dir = new TempDir();
        using var other = new TempDir();
        WithDataDir(dir.path, () =>
        {
            Prefs.OpenAhead();
            Prefs.Open(other.File("s.db"));
            // This write must land in the other folder's store. The HasKey check further down
            // finds no "where" in the default file, which would fail if the store opened ahead had
            // taken the write.
            Prefs.SetInt("where", 2);
            Assert.Equal(2, Prefs.GetInt("where"));

            // closed before first use: the next use opens the default file afresh and sees its own keys only
            Prefs.Close();
            Prefs.OpenAhead();
            Prefs.Close();
            Assert.False(Prefs.HasKey("where"));
            Prefs.SetInt("where", 1);
            Prefs.Close();
            // the dropped store let go of its file: a fresh open of it reads what the last one wrote
            Prefs.Open(dir.File(Prefs.FileName));
            Assert.Equal(1, Prefs.GetInt("where"));
        });
    }
}
