/*
 * Makes the settings store and the services log fail in controlled ways and checks that saved data
 * survives. The openFault hooks throw a chosen SqliteException at open, StoreWriter.testLimit
 * makes commits fail, ReadOnlyFolder takes away write access, and killed probe processes cut a
 * writer off in the middle of its work. Tests compare the file's bytes before and after the
 * trouble, or reopen it and read the values back. The openFault hooks and the retry delay are
 * static, so they are reset in finally blocks; a fault left set would break later opens.
 */
using System.Diagnostics;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace ChartRunner.Platform.Tests.Storage;

/// <summary>The store under the machine's trouble: I/O errors, full disks, read-only folders, kills, two launches.</summary>
public class StoreFaultTests
{
    /// <summary>
    /// Writes a small save and closes it, so the values are in the file and its bytes can be
    /// compared afterwards. Returns the path; level 9 and dollars "735" are what the tests expect
    /// to read back.
    /// </summary>
    static string SavedStore(TempDir dir)
    {
        var file = dir.File(Prefs.FileName);
        Prefs.Open(file);
        Prefs.SetInt("level", 9);
        Prefs.SetString("dollars", "735");
        Prefs.Close();
        return file;
    }

    /// <summary>
    /// None of these four SQLite codes says that the content is bad. The file must therefore stay
    /// where it is, unlike a damaged one, which is moved aside.
    /// </summary>
    [Theory]
    [InlineData(10, "disk I/O error")]
    [InlineData(13, "database or disk is full")]
    [InlineData(14, "unable to open database file")]
    [InlineData(5, "database is locked")]
    public void AnErrorAtOpenKeepsTheSavePlaysItFromMemoryAndTriesTheFileNextLaunch(int code, string message)
    {
        using var dir = new TempDir();
        var file = SavedStore(dir);
        // Taken before the fault, to show at the end that neither the failed open nor the write of
        // 10 touched the file.
        var before = File.ReadAllBytes(file);
        SettingsStore.openFault = _ => new SqliteException(message, code);
        try
        {
            var store = Prefs.Open(file);
            Assert.Null(store.movedAsidePath);
            Assert.Equal(StoreMode.Unavailable, store.mode);
            Assert.False(store.isDurable);
            // the saved progress plays on from memory
            Assert.Equal(9, Prefs.GetInt("level"));
            Assert.Equal("735", Prefs.GetString("dollars"));
            Prefs.SetInt("level", 10);
            Assert.Equal(10, Prefs.GetInt("level"));
            // The 10 lived in memory and goes with this Close, which is why the next open reads 9
            // again.
            Prefs.Close();
        }
        finally { SettingsStore.openFault = null; }

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(dir.path, "*damaged*"));
        var next = Prefs.Open(file);
        Assert.Equal(StoreMode.Saving, next.mode);
        Assert.Equal(9, Prefs.GetInt("level"));
    }

    [Fact]
    public void AReadOnlyFolderStillPlaysTheSavedProgressAndSaysItWillNotBeKept()
    {
        using var dir = new TempDir();
        var file = SavedStore(dir);
        var before = File.ReadAllBytes(file);
        // The block ends before the file is reopened, and so before TempDir deletes the folder:
        // both need write access back.
        using (new ReadOnlyFolder(dir.path))
        {
            var store = Prefs.Open(file);
            // ReadOnly is told apart from Unavailable: here the file itself can be read, but
            // nothing can be saved to it.
            Assert.Equal(StoreMode.ReadOnly, store.mode);
            Assert.Null(store.movedAsidePath);
            Assert.Equal(9, Prefs.GetInt("level"));
            Assert.Equal("735", Prefs.GetString("dollars"));
            Prefs.SetInt("level", 11); // this session only
            Assert.Equal(11, Prefs.GetInt("level"));
            Prefs.Close();
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Prefs.Open(file);
        Assert.Equal(9, Prefs.GetInt("level"));
    }

    [Fact]
    public void ACommitThatFailsIsKeptAndSavedOnceTheDiskHasRoomAgain()
    {
        using var dir = new TempDir();
        var file = dir.File(Prefs.FileName);
        var store = Prefs.Open(file);
        // The writer tries a failed commit again after this delay; 20 ms keeps the waiting loops
        // below short.
        int oldDelay = StoreWriter.retryDelayMs;
        StoreWriter.retryDelayMs = 20;
        try
        {
            // a disk that is full: no page may be added
            Prefs.SetInt("seed", 1);
            // The seed is flushed before the limit is set, so the file is known to take writes and
            // the failure belongs to the large values alone.
            Assert.True(Prefs.Flush());
            SetMaxPages(file, full: true);
            long t = 0;
            // 200 values of 2000 characters make 400,000 characters, far too much to fit without
            // new pages. After the loop, t is the ticket of the last write.
            for (int i = 0; i < 200; i++) t = Prefs.SetString("big" + i, new string('x', 2000));
            // Commits happen in the background, so the test polls, with a 10 second deadline that
            // turns a hang into a failure.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!store.IsSettled(t) && DateTime.UtcNow < until) Thread.Sleep(5);
            // Settled and saved differ: a ticket is settled once its commit has been tried, even
            // if it failed, and saved once the commit has succeeded. Here the first must hold
            // without the second.
            Assert.True(store.IsSettled(t), "a failing commit never settled");
            Assert.False(store.IsSaved(t));
            Assert.True(store.isFailingToSave);
            Assert.Equal(new string('x', 2000), Prefs.GetString("big7")); // the session keeps it
            SetMaxPages(file, full: false);
            // No new write is made after the limit is lifted, so the writer's own retry has to
            // save what it kept.
            until = DateTime.UtcNow.AddSeconds(10);
            while (!store.IsSaved(t) && DateTime.UtcNow < until) Thread.Sleep(5);
            Assert.True(store.IsSaved(t), "the kept writes were not saved once there was room");
            Assert.False(store.isFailingToSave);
        }
        finally { StoreWriter.retryDelayMs = oldDelay; }
        Prefs.Close();
        Prefs.Open(file);
        Assert.Equal(new string('x', 2000), Prefs.GetString("big199"));
    }

    // the writer's connection stops the file from growing: SQLite reports a full disk
    static void SetMaxPages(string file, bool full) => StoreWriter.testLimit = full ? 1 : 0;

    [Fact]
    public async Task TwoLaunchesRacingForTheLockLeaveOneWriterAndAKillLosesNothingItAcknowledged()
    {
        using var dir = new TempDir();
        var acknowledged = new List<string>();
        var rnd = new Random(3);
        for (int round = 0; round < 8; round++)
        {
            // Both processes get the same folder and start together. The prefixes, such as "a0_"
            // and "b0_", keep keys apart between launches and rounds.
            using var a = Process.Start(StoreProbeProcess.StartInfo("launch", dir.path, "a" + round + "_"))!;
            using var b = Process.Start(StoreProbeProcess.StartInfo("launch", dir.path, "b" + round + "_"))!;
            // The first lines are awaited together because either process may answer first; the
            // time limit covers one that never answers.
            var answers = await Task.WhenAll(a.StandardOutput.ReadLineAsync(), b.StandardOutput.ReadLineAsync()).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains("ready", answers);
            Assert.Contains("already running", answers);
            var (winner, loser) = answers[0] == "ready" ? (a, b) : (b, a);
            Assert.True(loser.WaitForExit(10_000));
            // The refused launch must end by itself, with exit code 5 as the sign that another one
            // holds the lock.
            Assert.Equal(5, loser.ExitCode);

            int waitFor = rnd.Next(1, 200);
            for (int i = 0; i < waitFor; i++)
            {
                var line = winner.StandardOutput.ReadLine();
                Assert.NotNull(line);
                acknowledged.Add(line!);
            }
            winner.Kill(); // SIGKILL, while it writes
            string? rest;
            while ((rest = winner.StandardOutput.ReadLine()) != null) if (rest.Length > 0) acknowledged.Add(rest);
            // The winner must be gone before the next round, or its lock could turn both new
            // launches away.
            Assert.True(winner.WaitForExit(10_000));
        }

        var store = Prefs.Open(dir.File(Prefs.FileName));
        Assert.Null(store.movedAsidePath);
        foreach (var key in acknowledged)
        {
            // As in the flood test, the number in the key gives the expected value: "a2_4" holds
            // the integer 4, "a2_5" the text "v5".
            int i = int.Parse(key[(key.IndexOf('_') + 1)..]);
            if (i % 2 == 0) Assert.True(Prefs.GetInt(key, -1) == i, key + " lost");
            else Assert.True(Prefs.GetString(key) == "v" + i, key + " lost");
        }
        Assert.True(acknowledged.Count >= 8);
    }

    [Fact]
    public void AKilledWalletNeverKeepsHalfATransactionNorLosesAnAcknowledgedOne()
    {
        using var dir = new TempDir();
        var file = dir.File(Prefs.FileName);
        long lastAcknowledged = 0;
        for (int run = 0; run < 10; run++)
        {
            using var p = Process.Start(StoreProbeProcess.StartInfo("wallet", file))!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            // The count grows by 17 a run, from 1 up to 154, so the kills fall at different depths
            // of the writer's work.
            int waitFor = 1 + run * 17;
            for (int i = 0; i < waitFor; i++) lastAcknowledged = long.Parse(p.StandardOutput.ReadLine()!);
            p.Kill();
            string? rest;
            while ((rest = p.StandardOutput.ReadLine()) != null) if (rest.Length > 0) lastAcknowledged = long.Parse(rest);
            Assert.True(p.WaitForExit(10_000));

            Prefs.Open(file);
            // Each wallet update changes a and b by opposite amounts in one transaction, so their
            // sum stays 0. A half-kept update would leave a different sum.
            int a = Prefs.GetInt("a"), b = Prefs.GetInt("b");
            Assert.Equal(0, a + b); // both halves of every update, or neither
            // At least, not equal: an update can be committed just before the kill and never get
            // its line printed.
            Assert.True(a >= lastAcknowledged, $"a = {a}, but {lastAcknowledged} was acknowledged");
            Prefs.Close();
        }
    }

    [Fact]
    public void TheServicesLogKeepsItsFileOnAnIoErrorAndRecordsThisSessionInMemory()
    {
        using var dir = new TempDir();
        var file = dir.File(RunEventLog.FileName);
        // The log is disposed at the end of this statement, so the bytes read next are those of a
        // closed file.
        using (var log = new RunEventLog(file)) log.Append("started", "0", null, null, "", null, null);
        var before = File.ReadAllBytes(file);
        RunEventLog.openFault = _ => new SqliteException("disk I/O error", 10);
        try
        {
            using var log = new RunEventLog(file);
            log.Append("started", "1", null, null, "", null, null);
            Assert.Null(log.movedAsidePath);
            Assert.True(log.inMemoryOnly);
            // One entry, not two: with the file out of reach the log holds this session's event
            // and not the earlier one.
            Assert.Single(log.ReadAll());
        }
        finally { RunEventLog.openFault = null; }
        Assert.Equal(before, File.ReadAllBytes(file));
        // With the fault cleared the file opens again and holds just the first event; the "1" was
        // never written to it.
        using var again = new RunEventLog(file);
        Assert.Equal("0", Assert.Single(again.ReadAll()).levelNumber);
    }
}
