/*
 * Runs the game as separate processes on a shared data directory, to show that money and settings
 * pass from one launch to the next. Launch runs one mode of SecondLaunch to its end and returns
 * what it printed. The first test compares reports from before and after a played session, and the
 * second kills the game while it is paying out and then reads the save. Each test works in a new
 * temporary directory and deletes it at the end.
 */
using System.Diagnostics;

namespace ChartRunner.Tests.Money;

public class SaveTests
{
    /// <summary>
    /// Returns the child's whole standard output. It is read before the wait, because a child
    /// blocked on a full pipe would never exit. A non-zero exit code fails the test and shows the
    /// child's error text.
    /// </summary>
    static string Launch(string dataDir, string mode)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        // The child runs this same test assembly, which enters at SecondLaunch.Main and takes the
        // mode as its first argument.
        psi.ArgumentList.Add(typeof(SecondLaunch).Assembly.Location);
        psi.ArgumentList.Add(mode);
        psi.Environment["CHARTRUNNER_DATA_DIR"] = dataDir;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errors}");
        return output;
    }

    [Fact]
    public void ASecondLaunchReadsWhatTheFirstStored()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chartrunner-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The directory has no save yet, so this report shows the defaults that the played
            // session must then change.
            var fresh = Launch(dir, "report");
            Assert.Contains("dollars=0;", fresh);
            Assert.Contains("music=off", fresh);
            Assert.Contains("haptic=on", fresh);

            Launch(dir, "play");
            var report = Launch(dir, "report").Trim();
            // The report is a line of key=value pairs split by semicolons. The limit of 2 keeps a
            // further equals sign inside the value.
            var values = report.Split(';').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
            // 6,000,000,000 earned (past the 32-bit range), 1,000,000 spent on the start upgrade
            Assert.Equal("5999000000", values["dollars"]);
            Assert.Equal("6000000000", values["total"]);
            Assert.Equal("$5,999,000,000", values["counter"]);
            Assert.Equal("1", values["level"]);
            Assert.Equal("1", values["start"]);
            Assert.Equal("on", values["music"]);
            Assert.Equal("off", values["haptic"]);
            Assert.Equal("Grace", values["name"]);
            Assert.True(File.Exists(Path.Combine(dir, "settings.db")));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AKilledGameNeverLosesMoneyItsCounterShowed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chartrunner-paykill-" + Guid.NewGuid().ToString("N"));
        // The fixed seed repeats the same line counts on each run, though not the exact moment of
        // the kill.
        var rnd = new Random(21);
        // Kept across the rounds, which share one save, so a later launch may not fall below what
        // an earlier one showed either.
        long lastShown = 0;
        try
        {
            for (int round = 0; round < 4; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
                psi.ArgumentList.Add("exec");
                psi.ArgumentList.Add(typeof(SecondLaunch).Assembly.Location);
                psi.ArgumentList.Add("payloop");
                psi.Environment["CHARTRUNNER_DATA_DIR"] = dir;
                using var p = Process.Start(psi)!;
                // a game that stops answering is ended, so the reads below cannot hang the run
                using var watchdog = new Timer(_ => { try { p.Kill(); } catch (InvalidOperationException) { } }, null, 60_000, Timeout.Infinite);
                // The child prints "ready" first. After that each line is an amount its counter
                // has shown.
                Assert.Equal("ready", p.StandardOutput.ReadLine());
                int lines = rnd.Next(5, 40);
                for (int i = 0; i < lines; i++)
                {
                    var line = p.StandardOutput.ReadLine();
                    Assert.True(line != null, "the game stopped before it was killed");
                    lastShown = Math.Max(lastShown, long.Parse(line!, System.Globalization.CultureInfo.InvariantCulture));
                }
                p.Kill(); // SIGKILL, mid-count
                string? rest;
                // Lines written before the kill may still be in the pipe. They were shown too, so
                // they count towards the highest amount.
                while ((rest = p.StandardOutput.ReadLine()) != null)
                    if (rest.Length > 0) lastShown = Math.Max(lastShown, long.Parse(rest, System.Globalization.CultureInfo.InvariantCulture));
                Assert.True(p.WaitForExit(10_000));

                var report = Launch(dir, "report").Trim();
                var values = report.Split(';').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
                long dollars = long.Parse(values["dollars"], System.Globalization.CultureInfo.InvariantCulture);
                // The save may be ahead of the counter but never behind it, so a payout has to be
                // stored before it is shown.
                Assert.True(dollars >= lastShown, $"round {round}: the counter showed {lastShown}, the save holds {dollars}");
                Assert.Equal(values["dollars"], values["total"]); // both halves of every payout
                // A remainder would mean that part of a payout had reached the save.
                Assert.Equal(0, dollars % WalletKillProbe.Payout);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
