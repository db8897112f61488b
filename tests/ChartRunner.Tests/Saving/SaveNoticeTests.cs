/*
 * Checks the on-screen notice for a store that cannot be opened and for one that stops writing
 * later. Each test opens Prefs first, in the state it needs, and then calls Boot, which loads the
 * boot scene and hands back the SaveNotice made there. The failures come from static test hooks,
 * so finally blocks clear them and put Prefs back in memory for the tests that follow.
 */
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;
using ChartRunner.UI;
using Microsoft.Data.Sqlite;

namespace ChartRunner.Tests.Saving;

/// <summary>The player is told once, on screen, when progress is not being kept.</summary>
public class SaveNoticeTests
{
    static (HeadlessHost host, SaveNotice notice) Boot()
    {
        Publisher.current = new FakePublisherServices { rewardedAvailable = false };
        SceneRegistry.RegisterAll();
        var host = new HeadlessHost();
        host.LoadScene(PrerollScene.Name);
        // Half a second of frames, enough for a notice that is already due to be showing when Boot
        // returns.
        host.RunFrames(30);
        return (host, SaveNotice.Instance ?? throw new InvalidOperationException("the boot scene made no notice"));
    }

    [Fact]
    public void A_save_that_cannot_be_opened_is_told_once_then_goes()
    {
        var dir = Directory.CreateTempSubdirectory("chartrunner-notice-").FullName;
        SettingsStore.openFault = _ => new SqliteException("disk I/O error", 10);
        try { Prefs.Open(Path.Combine(dir, Prefs.FileName)); }
        finally { SettingsStore.openFault = null; }
        try
        {
            var (host, notice) = Boot();
            Assert.Equal(SaveNotice.UnavailableKey, notice.showingKey);
            Assert.Equal(SaveNotice.UnavailableText, notice.label!.text);
            Assert.True(notice.strip!.gameObject.activeInHierarchy);
            // The notice's whole time at 60 frames a second, with 10 frames to spare.
            host.RunFrames((int)(SaveNotice.ShowSeconds * 60) + 10);
            Assert.Null(notice.showingKey);
            Assert.False(notice.strip.gameObject.activeInHierarchy);
            host.RunFrames(120);
            Assert.Null(notice.showingKey); // once a session
        }
        finally
        {
            // Prefs leaves the file before its directory is deleted.
            Prefs.OpenInMemory();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_save_that_fails_later_is_told_and_a_working_store_says_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("chartrunner-notice-").FullName;
        var store = Prefs.Open(Path.Combine(dir, Prefs.FileName));
        try
        {
            var (host, notice) = Boot();
            host.RunFrames(60);
            // The quiet half of the test: a healthy store shows nothing, which also proves the
            // later notice comes from the failed writes.
            Assert.Null(notice.showingKey);
            StoreWriter.testLimit = 1; // the disk is full from here on
            long t = 0;
            for (int i = 0; i < 100; i++) t = Prefs.SetString("filler" + i, new string('x', 4000));
            // SetString returns before the write is settled, so the test polls for the last
            // write's ticket. After 10 seconds it goes on regardless, and the check below then
            // decides.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!store.IsSettled(t) && DateTime.UtcNow < until) Thread.Sleep(5);
            host.RunFrames(30);
            Assert.Equal(SaveNotice.FailedKey, notice.showingKey);
        }
        finally
        {
            StoreWriter.testLimit = 0;
            Prefs.OpenInMemory();
            Directory.Delete(dir, true);
        }
    }
}
