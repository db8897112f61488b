/*
 * Checks the leaderboard's climb: which ranks it lists, how far the player moves up, what is
 * stored and how money follows rank. ShowBoard stores a rank and totals, opens the board, seeds
 * the random source so the climb is known, and runs the one frame that builds the rows. Tests then
 * run three seconds for the climb to finish and read the rows, the labels and StoredKeys.Rank. The
 * seed has to be set just before that frame, because the climb takes the first draw after it.
 */
using System.Linq;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.UI;

namespace ChartRunner.Tests.Money;

public class LeaderboardTests
{
    /// <summary>A seed whose first climb draw (15 to 39) is the given amount.</summary>
    static int SeedForDraw(int draw)
    {
        // The range must match the board's own draw, with 40 excluded. Testing a seed uses up its
        // first number, so the caller has to call InitState again with the result.
        for (int s = 1; s < 100000; s++)
        {
            GameRandom.InitState(s);
            if (GameRandom.Range(15, 40) == draw) return s;
        }
        throw new InvalidOperationException("no seed");
    }

    static (InterfaceFixture f, Leaderboard board) ShowBoard(int storedRank, int? draw, long totalDollars = 0, long collected = 0)
    {
        var f = InterfaceFixture.Create();
        // Rank and totals are set before the board is shown and built, so that its rows start from
        // them.
        StoredKeys.Rank = storedRank;
        f.gm.totalDollars = totalDollars;
        f.Data.collectedDollars = collected;
        f.ui.ShowLeaderboard();
        var board = f.ui.leaderboard2!;
        Assert.True(board.gameObject.activeSelf);
        if (draw != null) GameRandom.InitState(SeedForDraw(draw.Value));
        f.host.RunFrame(); // builds the board
        return (f, board);
    }

    /// <summary>
    /// Rows are indexed from worst rank to best: 0 and 1 start below the player, 2 is the player
    /// and higher indexes are the rivals above. The player's row keeps index 2 after climbing.
    /// </summary>
    static Rank Row(Leaderboard b, int i) => b.ranks[i].GetComponent<Rank>()!;

    [Fact]
    public void PlayerClimbsTwentyPlacesFromRank89500()
    {
        var (f, board) = ShowBoard(89500, 20);
        Assert.Equal(20, board.increaseRankAmount);
        Assert.Equal(50, board.ranks.Count);
        for (int i = 0; i < 50; i++) Assert.Equal(89502 - i, Row(board, i).rankNumber);
        var you = Row(board, 2);
        Assert.True(you.isYou);
        Assert.Equal("YOU", you.nameText!.text);
        Assert.Equal("#89500", you.rankNumberText!.text);
        // the player's row sits outside the scrolling rows
        Assert.NotEqual(board.scrollContainer, you.transform.parent);
        float containerStart = board.scrollContainer!.localPosition.Y;

        f.host.RunSeconds(3f);
        Assert.Equal("#89480", you.rankNumberText.text);
        // Each rival that is passed drops one place. Row 3 goes from 89499 to 89500 and row 22
        // from 89480 to 89481, while row 23, just above the player's new rank, stays at 89479.
        for (int i = 3; i <= 22; i++) Assert.Equal($"#{89503 - i}", Row(board, i).rankNumberText!.text);
        Assert.Equal("#89479", Row(board, 23).rankNumberText!.text);
        Assert.Equal(89480, StoredKeys.Rank);
        Assert.Equal(89480, board.rankNumber);
        Assert.Equal(containerStart - MainInterfaceSpacing * 20, board.scrollContainer!.localPosition.Y, 2);
    }

    /// <summary>
    /// Measured in canvas units and taken from the interface's builder, so expected positions
    /// follow a change of spacing there.
    /// </summary>
    const float MainInterfaceSpacing = ChartRunner.Scenes.MainInterface.RowSpacing;

    [Fact]
    public void RankTenClimbsToTheTop()
    {
        // No draw is fixed because the smallest, 15, already exceeds the 9 places left above rank
        // 10. The climb is cut to 9, and the list ends at rank 1 with 12 rows.
        var (f, board) = ShowBoard(10, null);
        Assert.Equal(12, board.ranks.Count);
        Assert.Equal(12, Row(board, 0).rankNumber);
        Assert.Equal(1, Row(board, 11).rankNumber);
        Assert.Equal(9, board.increaseRankAmount);
        f.host.RunSeconds(3f);
        Assert.Equal(1, StoredKeys.Rank);
        Assert.Equal("#1", Row(board, 2).rankNumberText!.text);
    }

    [Fact]
    public void RankOneDoesNotClimb()
    {
        var (f, board) = ShowBoard(1, null);
        // Two rows below and the player's own make three, as there is no rank above 1 to list.
        Assert.Equal(3, board.ranks.Count);
        Assert.Equal(0, board.increaseRankAmount);
        f.host.RunSeconds(3f);
        Assert.Equal("#1", Row(board, 2).rankNumberText!.text);
        Assert.Equal(1, StoredKeys.Rank);
        Assert.Equal("0%", board.percentText!.text);
    }

    [Fact]
    public void BrokenStoredRankShowsWhatItCanAndStoresNothing()
    {
        // Rank 0 has no valid row for the player, so only the two ranks below it are built, and
        // the stored value must stay as it was.
        var (f, board) = ShowBoard(0, null);
        Assert.Equal(2, board.ranks.Count);
        f.host.RunSeconds(3f);
        Assert.Equal(0, StoredKeys.Rank);
    }

    [Theory]
    [InlineData(4_000_000L, 500_000L, 20)]
    [InlineData(0L, 44_443L, 30)]    // a first win: a small total must not leave the rivals above at $0
    [InlineData(0L, 0L, 15)]
    public void TheBoardEndsInRankOrderWithEveryRowInSightAndMoneyFollowingTheRanks(long totalDollars, long collected, int draw)
    {
        var (f, board) = ShowBoard(89330, draw, totalDollars, collected);
        f.host.RunSeconds(3f);
        var us = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        // The labels are read back from the screen and sorted from top to bottom, so the checks
        // cover what a player sees. "$4,500,000" parses to 4500000; a shortened amount would
        // throw.
        var rows = board.ranks.Select(r => r.GetComponent<Rank>()!)
            .Select(r => (y: r.transform.position.Y, n: int.Parse(r.rankNumberText!.text.TrimStart('#')), isYou: r.isYou,
                money: long.Parse(r.totalDollarsText!.text.TrimStart('$'), System.Globalization.NumberStyles.AllowThousands, us)))
            .OrderByDescending(r => r.y).ToList();
        long you = totalDollars + collected;
        // Row positions are in window pixels but the spacing is in canvas units, so it is
        // multiplied by the canvas scale.
        float gap = MainInterfaceSpacing * f.ui.GetComponent<Platform.UI.Canvas>()!.scaleFactor;
        int youAt = rows.FindIndex(r => r.isYou);
        Assert.Equal(89330 - draw, rows[youAt].n);
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.Equal(rows[i - 1].n + 1, rows[i].n);                  // top to bottom: #1 higher each row
            Assert.InRange(rows[i - 1].y - rows[i].y, gap * 0.98f, gap * 1.02f); // evenly spaced: nothing behind the bar
        }
        // Rivals above must have strictly more than the player, even when the player has 0. Those
        // below may tie but must not exceed the row above them.
        for (int i = 0; i < youAt; i++) Assert.True(rows[i].money > you, $"row {rows[i].n} above the player has {rows[i].money}");
        for (int i = youAt + 1; i < rows.Count; i++) Assert.True(rows[i].money <= you && rows[i].money <= rows[i - 1].money);
        Assert.Equal(you, rows[youAt].money);
    }

    [Fact]
    public void HiddenTotalsAreInvisibleAndNamesMoveDown()
    {
        var f = InterfaceFixture.Create();
        StoredKeys.Rank = 500;
        var board = f.ui.leaderboard!;
        board.gameObject.SetActive(true);
        f.host.RunFrame();
        var row = Row(board, 5);
        // The first board hides totals with a transparent colour, so the text object is still
        // there to read.
        Assert.Equal(0f, row.totalDollarsText!.color.a);
        Assert.Equal(-4f, row.nameText!.transform.localPosition.Y, 3);
    }

    [Fact]
    public void SameRankNumberAlwaysGivesTheSameRival()
    {
        var f = InterfaceFixture.Create();
        StoredKeys.Rank = 777;
        f.ui.ShowLeaderboard();
        f.host.RunFrame();
        var a = Row(f.ui.leaderboard2!, 10);
        int n = a.rankNumber;
        string name = a.nameText!.text;
        var flag = a.flagImage!.sprite;
        // Reseeding and moving to another rank and back shows that name and flag depend on the
        // rank number alone, not on the random state or on what the row showed before.
        GameRandom.InitState(12345);
        a.SetRank(n + 1);
        a.SetRank(n);
        Assert.Equal(name, a.nameText.text);
        Assert.Same(flag, a.flagImage.sprite);
    }

    /// <summary>
    /// The expected values fit the cube of rank / 90000 as a percentage, cut to one decimal. 60000
    /// gives 29.63, so 29.6%; 89480 gives 98.277, so 98.2%, where rounding would give 98.3%.
    /// </summary>
    [Theory]
    [InlineData(45000, "12.5%")]
    [InlineData(1, "0%")]
    [InlineData(90000, "100%")]
    [InlineData(60000, "29.6%")]
    [InlineData(89480, "98.2%")]
    public void TopShareLabel(int rankAfter, string expected)
    {
        // No fixture is created here to set the culture, so the test does it to get a point as the
        // decimal sign.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
        Assert.Equal(expected, Leaderboard.PercentText(rankAfter));
    }
}
