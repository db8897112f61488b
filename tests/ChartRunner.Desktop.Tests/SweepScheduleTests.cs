using ChartRunner.Platform.Desktop;

namespace ChartRunner.Desktop.Tests;

/// <summary>When the host frees what old scenes left: right after the teardown's collection, never before it, never much later.</summary>
public class SweepScheduleTests
{
    /// <summary>The frames after <paramref name="from"/> (up to 800) on which a sweep runs, the teardown's collection finishing at <paramref name="finishedAt"/>.</summary>
    static List<int> SweepFrames(int from, int finishedAt)
    {
        var s = new SweepSchedule();
        s.TornDown(from, 41);
        var swept = new List<int>();
        for (int f = from + 1; f <= from + 800; f++)
            if (s.Due(f, () => f >= finishedAt ? 42 : 41)) swept.Add(f);
        return swept;
    }

    [Theory]
    [InlineData(100, 101, 102)]  // finished at once: the first poll sweeps
    [InlineData(100, 131, 132)]  // finished between polls: the next poll
    [InlineData(100, 10_000, 280)] // never finished (declined): at the latest after the wait
    [InlineData(1, 1_000_000, 181)]
    public void The_teardown_sweep_follows_its_collection(int tornDownAt, int finishedAt, int expected)
    {
        var swept = SweepFrames(tornDownAt, finishedAt);
        Assert.Equal(expected, swept[0]);
        // then only the periodic ones
        Assert.All(swept.Skip(1), f => Assert.Equal(0, f % SweepSchedule.PeriodFrames));
    }

    [Fact]
    public void A_collection_finished_before_the_teardown_does_not_count()
    {
        var s = new SweepSchedule();
        s.TornDown(10, 42);
        for (int f = 11; f < 10 + SweepSchedule.MaxWaitFrames; f++)
        {
            Assert.False(s.Due(f, () => 42), $"swept at {f} before the teardown's collection");
            Assert.True(s.pending);
        }
        Assert.True(s.Due(10 + SweepSchedule.MaxWaitFrames, () => 42));
        Assert.False(s.pending);
    }

    [Fact]
    public void Without_a_teardown_it_sweeps_every_period_and_never_asks_for_the_index()
    {
        var s = new SweepSchedule();
        var swept = Enumerable.Range(1, 2000).Where(f => s.Due(f, () => throw new InvalidOperationException("asked"))).ToList();
        Assert.Equal(new[] { 600, 1200, 1800 }, swept);
    }

    [Fact]
    public void A_second_teardown_before_the_first_sweep_waits_for_its_own_collection()
    {
        var s = new SweepSchedule();
        s.TornDown(10, 41);
        s.TornDown(20, 43); // the first one's collection (42) has finished meanwhile
        long index = 42;
        for (int f = 21; f < 40; f++) Assert.False(s.Due(f, () => index));
        index = 44;
        Assert.True(s.Due(40, () => index));
    }
}
