/*
 * Checks the money counter and the wallet behind it, from a payout or purchase through to the
 * stored text. Each wallet test builds a game through InterfaceFixture, whose callback fills Prefs
 * before the wallet is read, then calls GameManager and compares three places: its own fields, the
 * counter on the UI manager and the strings in Prefs. The first class covers the count-up, parsing
 * and collecting. The second covers limits, stale balances and the wait for the disk. Prefs and
 * StoreWriter are static, so a test that changes how they work has to put them back.
 */
using ChartRunner.Game;
using ChartRunner.Platform.Storage;
using ChartRunner.Services;

namespace ChartRunner.Tests.Money;

public class WalletTests
{
    /// <summary>
    /// The step is an eightieth of the gap, but not less than 2. So 8000 moves by 100 in 80
    /// updates, while 100, whose eightieth is 1.25, moves by 2 in 50. With 1 added the step is
    /// larger than the gap, and the counter stops at 1 instead of overshooting.
    /// </summary>
    [Theory]
    // added, expected step, frames until the counter shows the whole amount
    [InlineData(100, 2, 50)]
    [InlineData(8000, 100, 80)]
    [InlineData(1, 2, 1)]
    [InlineData(1_000_000, 12_500, 80)]
    public void CountUpReachesTheBalanceInStepsOfAnEightieth(long added, long step, int updates)
    {
        var f = InterfaceFixture.Create();
        f.gm.AddDollars(added, true, true);
        // the first step is shown in the frame of the call
        Assert.Equal(Math.Min(step, added), f.ui.dollars);
        // The list begins with the value already on show, here the first step. Putting the
        // starting 0 in front makes its length less one equal to the number of updates.
        var seen = f.WatchCounter(200);
        seen.Insert(0, 0);
        Assert.Equal(added, seen[^1]);
        Assert.Equal(updates, seen.Count - 1);
        // The last update is left out because it may be a shorter remainder. With 1 added it is
        // the sole update, so the loop compares nothing.
        for (int i = 1; i < seen.Count - 1; i++) Assert.Equal(step, seen[i] - seen[i - 1]);
        Assert.Equal("$" + added.ToString("n0", System.Globalization.CultureInfo.GetCultureInfo("en-US")), f.ui.dollarsText!.text);
    }

    [Fact]
    public void AddingStoresBothAmountsAsDecimalText()
    {
        var f = InterfaceFixture.Create(() => { Prefs.SetString("dollars", "40"); Prefs.SetString("totalDollars", "900"); });
        Assert.Equal(40, f.gm.dollars);
        // The amount is larger than a 32-bit integer can hold, so a narrowing anywhere between the
        // call and the stored text would show in these strings.
        f.gm.AddDollars(5_000_000_000L, false, false);
        Assert.Equal("5000000040", Prefs.GetString("dollars"));
        Assert.Equal("5000000900", Prefs.GetString("totalDollars"));
    }

    [Fact]
    public void SpendingShowsTheNewBalanceAtOnceAndKeepsTheTotal()
    {
        var f = InterfaceFixture.Create(() => { Prefs.SetString("dollars", "3000000"); Prefs.SetString("totalDollars", "7000000"); });
        // No frame runs between the spend and the checks, so a counter that stepped down gradually
        // would fail here. The total records money earned, which is why spending leaves it at
        // 7,000,000.
        f.gm.SpendDollars(1_000_000);
        Assert.Equal(2_000_000, f.ui.dollars);
        Assert.Equal("$2,000,000", f.ui.dollarsText!.text);
        Assert.Equal("2000000", Prefs.GetString("dollars"));
        Assert.Equal("7000000", Prefs.GetString("totalDollars"));
        Assert.Equal(7_000_000, f.gm.GetTotalDollars());
    }

    /// <summary>
    /// A total that was not stored takes the value of the balance, as in the second row, where 5000
    /// serves for both. Text that is not a whole number reads as 0, and so does
    /// 9223372036854775808, one more than a long can hold. Negative balances are kept.
    /// </summary>
    [Theory]
    // stored dollars, stored total, read dollars, read total
    [InlineData(null, null, 0, 0)]
    [InlineData("5000", null, 5000, 5000)]
    [InlineData("5000", "12000", 5000, 12000)]
    [InlineData("", "", 0, 0)]
    [InlineData("lots", "12x", 0, 0)]
    [InlineData("1.5", "2e3", 0, 0)]
    [InlineData("-250", "100", -250, 100)]
    [InlineData("9223372036854775807", "9223372036854775807", long.MaxValue, long.MaxValue)]
    [InlineData("9223372036854775808", null, 0, 0)]
    public void StoredMoneyReadsAsNumberOrZero(string? dollars, string? total, long expectDollars, long expectTotal)
    {
        var f = InterfaceFixture.Create(() =>
        {
            // Null leaves the key unset, which is a different case from storing an empty text.
            if (dollars != null) Prefs.SetString("dollars", dollars);
            if (total != null) Prefs.SetString("totalDollars", total);
        });
        Assert.Equal(expectDollars, f.gm.GetDollars());
        Assert.Equal(expectTotal, f.gm.GetTotalDollars());
        Assert.Equal(expectDollars, f.ui.dollars);
    }

    /// <summary>
    /// The target after both payouts is 16000 and 1000 is on show, so the gap is 15000. Its
    /// eightieth, 187.5, is cut to 187. The step is worked out once per payout, not again as the
    /// gap shrinks, hence the 40 left over after 80 steps.
    /// </summary>
    [Fact]
    public void SecondAddRestartsTheCountUpFromWhatIsShown()
    {
        var f = InterfaceFixture.Create();
        f.gm.AddDollars(8000, true, true);
        f.host.RunFrames(9); // ten steps of 100 shown
        Assert.Equal(1000, f.ui.dollars);
        f.gm.AddDollars(8000, true, true);
        // new gap 15000 from the shown 1000: step 187
        Assert.Equal(1187, f.ui.dollars);
        var seen = f.WatchCounter(200);
        seen.Insert(0, 1000);
        Assert.Equal(16000, seen[^1]);
        // 80 steps of 187 leave 40 to go, shown in one last jump
        Assert.Equal(81, seen.Count - 1);
    }

    /// <summary>
    /// With false as the last argument, a payout leaves the label alone while it still pulses; with
    /// true it replaces the text at once. The money is added either way: 500 + 20 + 30 + 40 = 590.
    /// </summary>
    [Fact]
    public void BurstOfPayoutsDoesNotRewriteThePulsingLabel()
    {
        var f = InterfaceFixture.Create();
        f.gm.AddDollars(500, true, false);
        Assert.Equal("+$500", f.ui.addedDollarsText!.text);
        f.host.RunFrames(3);
        f.gm.AddDollars(20, true, false);
        Assert.Equal("+$500", f.ui.addedDollarsText.text);
        f.gm.AddDollars(30, true, true);
        Assert.Equal("+$30", f.ui.addedDollarsText.text);
        f.host.RunFrames(200); // the pulse is over
        f.gm.AddDollars(40, true, false);
        Assert.Equal("+$40", f.ui.addedDollarsText.text);
        Assert.Equal(590, f.gm.dollars);
    }

    [Theory]
    // level finished, collected, expect paid
    [InlineData(true, 1234, 1234)]
    [InlineData(false, 1234, 0)]
    [InlineData(true, 0, 0)]
    public void CollectPaysOnlyAWonRun(bool finished, long collected, long paid)
    {
        var f = InterfaceFixture.Create();
        f.Data.levelFinished = finished;
        f.Data.collectedDollars = collected;
        f.gm.AddDollarsFromCollect();
        // Enough frames for the longest case: 1234 counts up by 15, which takes 83 updates.
        f.host.RunFrames(100);
        Assert.Equal(paid, f.gm.dollars);
        Assert.Equal(paid, f.ui.dollars);
        Assert.True(f.ui.dollarsContainer!.activeSelf);
    }

    /// <summary>
    /// The multiplier applies on completion, so 1000 becomes 3000, and leaving early still pays
    /// 1000. Balance and store are checked straight after the callback, with no frame in between.
    /// </summary>
    [Theory]
    // video watched to the end → tripled; left early → the plain amount
    [InlineData(true, 3000)]
    [InlineData(false, 1000)]
    public void TripledCollectPaysWhenTheVideoCompletes(bool watched, long paid)
    {
        var f = InterfaceFixture.Create();
        f.Data.levelFinished = true;
        f.Data.collectedDollars = 1000;
        var ads = MyAdsManager.Instance!;
        ads.rewardedType = MyAdsManager.RewardedType.Collect;
        ads.collectMultiplier = 3f;
        ads.MyRewardedVideoCompleteCallback(watched);
        Assert.Equal(paid, f.gm.dollars);
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("dollars"));
    }

    /// <summary>
    /// Single precision holds 123,456,789 as 123,456,792, so the expected step is 3 more than exact
    /// integer division would give. The second check has a target below the shown value and still
    /// gets the minimum step of 2.
    /// </summary>
    [Fact]
    public void CountUpStepGoesThroughAFloat()
    {
        // a gap whose eightieth is not exact in single precision
        long gap = 80L * 123_456_789L;
        Assert.Equal((long)(float)123_456_789L, GameManager.CountUpStep(0, gap));
        Assert.Equal(2, GameManager.CountUpStep(500, 400));
    }
}

/// <summary>The wallet against the store: sums that stop at the limit, writes relative to what is stored, nothing shown before it is saved.</summary>
public class WalletStoreTests
{
    /// <summary>
    /// Balance and total are limited separately. In the second row the first 1000 would pass the
    /// top by 193, so the balance stays at the maximum while the total goes on from 5 to 2005. The
    /// third row does the same at the lower end with negative amounts.
    /// </summary>
    [Theory]
    // stored dollars, stored total, added twice, expected dollars and total
    [InlineData("9223372036854775807", "9223372036854775807", 9223372036854775807L, long.MaxValue, long.MaxValue)]
    [InlineData("9223372036854775000", "5", 1000L, long.MaxValue, 2005)]
    [InlineData("-9223372036854775800", "0", -100L, long.MinValue, -200)]
    public void MoneyStopsAtTheLimitInsteadOfWrappingRound(string dollars, string total, long added, long expectDollars, long expectTotal)
    {
        var f = InterfaceFixture.Create(() => { Prefs.SetString("dollars", dollars); Prefs.SetString("totalDollars", total); });
        f.gm.AddDollars(added, true, true);
        f.gm.AddDollars(added, true, true);
        Assert.Equal(expectDollars, f.gm.dollars);
        Assert.Equal(expectTotal, f.gm.totalDollars);
        Assert.Equal(expectDollars, StoredKeys.Dollars);
        Assert.Equal(expectTotal, StoredKeys.TotalDollars);
        Assert.Equal(long.MaxValue, StoredKeys.AddSaturating(long.MaxValue - 1, 2));
        Assert.Equal(long.MinValue, StoredKeys.AddSaturating(long.MinValue + 1, -2));
    }

    /// <summary>
    /// Adding to the stale 0 would store 44 and lose the 735. The sum starts from the store
    /// instead, giving 779, and the field in memory is brought into line with it. Spending 79 then
    /// leaves 700.
    /// </summary>
    [Fact]
    public void APayoutIsAddedToWhatIsStoredNotToWhatWasReadAtLoad()
    {
        // the wallet was read (0) before money reached the store by another way (another copy, an old session)
        var f = InterfaceFixture.Create();
        Prefs.SetString("dollars", "735");
        Prefs.SetString("totalDollars", "735");
        f.gm.AddDollars(44, false, false);
        Assert.Equal("779", Prefs.GetString("dollars"));
        Assert.Equal("779", Prefs.GetString("totalDollars"));
        Assert.Equal(779, f.gm.dollars);
        f.gm.SpendDollars(79);
        Assert.Equal("700", Prefs.GetString("dollars"));
        Assert.Equal(700, f.gm.dollars);
    }

    /// <summary>
    /// The first upgrade costs 1,000,000, taking 1,500,000 down to 500,000.
    /// </summary>
    [Fact]
    public void AnUpgradeTakesItsPriceAndStoresItsLevelTogetherOrNotAtAll()
    {
        var f = InterfaceFixture.Create(() => Prefs.SetString("dollars", "1500000"));
        f.host.RunFrames(1); // the widget finds the wallet when it starts
        var start = ChartRunner.Platform.GameObject.Find(ChartRunner.Scenes.MainInterface.StartUpgradeName)!.GetComponent<StartMultiplier>()!;
        start.Upgrade();
        Assert.Equal("500000", Prefs.GetString("dollars"));
        Assert.Equal(1, StoredKeys.StartMultiplierLevel);
        // the money left the store since it was read: the purchase is refused, nothing is written
        f.gm.dollars = 5_000_000;
        // The field claims 5,000,000 but the store holds 500,000, and the store decides. The level
        // on the widget must stay at 1 too, or it would differ from the stored one.
        start.Upgrade();
        Assert.Equal("500000", Prefs.GetString("dollars"));
        Assert.Equal(1, StoredKeys.StartMultiplierLevel);
        Assert.Equal(1, start.startMultiplierLevel);
    }

    [Fact]
    public void TheCounterShowsAPayoutOnlyOnceItIsOnDisk()
    {
        var dir = Directory.CreateTempSubdirectory("chartrunner-wallet-").FullName;
        try
        {
            var f = InterfaceFixture.Create();
            // Opened after the fixture, so that this payout goes to a real file. The hold set next
            // keeps the writer from saving it, and releasing it in a finally keeps a failed check
            // from leaving the static flag set for later tests.
            Prefs.Open(Path.Combine(dir, Prefs.FileName));
            StoreWriter.testHold = true;
            try
            {
                f.gm.AddDollars(8000, true, true);
                f.host.RunFrames(10);
                Assert.Equal(0, f.ui.dollars); // not on disk yet: not shown
                Assert.Equal(8000, f.gm.dollars);
            }
            finally { StoreWriter.testHold = false; }
            Assert.True(Prefs.Flush()); // headless frames outrun a commit: wait for it, then the counter moves
            var seen = f.WatchCounter(200);
            Assert.Equal(8000, seen[^1]);
            Assert.True(seen.Count > 10, "the count-up ran");
            Prefs.Close();
            // Closing and opening again makes the last check read the balance back from the file,
            // not from memory.
            Prefs.Open(Path.Combine(dir, Prefs.FileName));
            Assert.Equal("8000", Prefs.GetString("dollars"));
        }
        finally
        {
            // The store moves back to memory before its directory is deleted, so later tests do
            // not work on a file that is gone.
            Prefs.OpenInMemory();
            Directory.Delete(dir, true);
        }
    }
}
