/*
 * Checks the stored run history and the portfolio screen that draws it. RunHistory writes through
 * Prefs, so the tests either reopen a real save file, plant a damaged string before the scene
 * loads, or record runs ahead of a played one. The screen is then opened for a frame and its drawn
 * points and texts are compared with what Read returns. Prefs is static, so the store in use is
 * shared by whichever code runs next.
 */
using System.IO;
using System.Linq;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;
using ChartRunner.Tests.Run;
using ChartRunner.UI;

namespace ChartRunner.Tests.Controls;

public class PortfolioTests
{
    [Fact]
    public void FinishedRunsAreStoredAndReadBackAfterARelaunch()
    {
        var dir = Directory.CreateTempSubdirectory("portfolio").FullName;
        var file = Path.Combine(dir, "save.db");
        try
        {
            Prefs.Open(file);
            var t0 = new System.DateTime(2026, 12, 1, 10, 0, 0, System.DateTimeKind.Utc);
            // The fraction is cut off and not rounded: 1234.9 is read back as 1234.
            RunHistory.Record(0, true, 1234.9f, t0);
            RunHistory.Record(1, false, -5f, t0.AddMinutes(1));      // a negative price is a run worth nothing
            RunHistory.Record(2, true, 3.4e38f, t0.AddMinutes(2));   // saturates, never wraps
            // Closing and reopening makes Read depend on what reached the file.
            Prefs.Close();

            Prefs.Open(file); // the next launch
            var runs = RunHistory.Read();
            Assert.Equal(new[] { 0, 1, 2 }, runs.Select(r => r.level));
            Assert.Equal(new[] { true, false, true }, runs.Select(r => r.won));
            Assert.Equal(new[] { 1234L, 0L, long.MaxValue }, runs.Select(r => r.price));
            Assert.Equal(t0.AddMinutes(1), runs[1].when);

            // only the newest are kept, and Read gives the newest last
            for (int i = 0; i < RunHistory.Kept + 5; i++) RunHistory.Record(i, true, i);
            runs = RunHistory.Read();
            Assert.Equal(RunHistory.Kept, runs.Count);
            // The loop records levels 0 to Kept + 4 after the three earlier runs, Kept + 8 in all,
            // so the oldest eight are dropped.
            Assert.Equal(RunHistory.Kept + 4, runs[^1].level);
            Assert.Equal(50, RunHistory.Read(50).Count);
            Prefs.Close();
        }
        finally
        {
            // Moves Prefs off the file before its folder is deleted, also when an assertion failed
            // with the file still open.
            Prefs.OpenInMemory();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each line is judged alone. In the second case "not a run" and the line whose won field is 2
    /// are dropped, leaving two. In the third, a price too large for a long, a negative level and
    /// an out-of-range time leave none.
    /// </summary>
    [Theory]
    [InlineData("garbage that is no history at all", 0)]
    [InlineData("0 1 100 1700000000\nnot a run\n1 2 5 1700000001\n2 0 70 1700000002", 2)]
    [InlineData("0 1 99999999999999999999999 1700000000\n-1 1 5 1\n3 1 5 99999999999999", 0)]
    public void ADamagedHistoryKeepsWhatCanBeReadAndTheGameStillStarts(string stored, int readable)
    {
        var f = new RunFixture(beforeLoad: () => Prefs.SetString(RunHistory.StoredKey, stored));
        Assert.Equal(readable, RunHistory.Read().Count);
        Assert.Equal(GameManager.State.Menu, f.Game.state);

        var portfolio = EngineObject.FindObjectOfType<Portfolio>(true)!;
        portfolio.Open();
        f.host.RunFrame();
        Assert.Equal(readable, portfolio.pointsDrawn);
        Assert.Equal(readable == 0, portfolio.emptyText!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void AWonRunAddsToThePortfolioWhichDrawsTheLastFiftyWithTheBestMarked()
    {
        var f = new RunFixture(beforeLoad: () =>
        {
            // Run 42 is a lost one (42 % 3 is 0) and still has to be the best, so price decides
            // and not winning. It lies within the last fifty of 61 runs, indices 11 to 60; the
            // other seeded prices end at 690.
            for (int i = 0; i < 60; i++) RunHistory.Record(i % 5, i % 3 != 0, i == 42 ? 9_000_000f : 100f + i * 10f);
        });
        f.QuietCourse();
        f.Play();
        Assert.True(f.host.RunUntil(() => f.Game.state == GameManager.State.Won, 5000));
        var runs = RunHistory.Read();
        Assert.Equal(61, runs.Count);
        Assert.True(runs[^1].won);
        Assert.Equal((long)f.Lead.GetPrice(), runs[^1].price);

        var portfolio = EngineObject.FindObjectOfType<Portfolio>(true)!;
        portfolio.Open();
        f.host.RunFrame();
        Assert.Equal(Portfolio.Shown, portfolio.pointsDrawn);
        Assert.Contains("$9,000,000", portfolio.bestText!.text);
        portfolio.Close();
        Assert.False(portfolio.screen!.activeSelf);
    }
}
