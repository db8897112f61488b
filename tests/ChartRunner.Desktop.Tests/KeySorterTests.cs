using ChartRunner.Platform.Desktop.Rendering;

namespace ChartRunner.Desktop.Tests;

/// <summary>The draw's depth sort: the order a comparison sort by depth gives, ties and all, so pieces at one depth keep drawing in the same order.</summary>
public class KeySorterTests
{
    struct Piece { public float depth; public int id; public object? owner; }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 3)]
    [InlineData(15, 4, 4)]       // insertion sort range
    [InlineData(16, 1000, 5)]
    [InlineData(17, 3, 6)]
    [InlineData(120, 5, 7)]      // a frame's opaque pieces, many at the same depth
    [InlineData(120, 100000, 8)]
    [InlineData(3000, 40, 9)]    // long runs of ties
    public void Orders_as_a_comparison_sort_by_depth_would(int count, int distinctDepths, int seed)
    {
        var rng = new Random(seed);
        var pieces = new List<Piece>();
        for (int i = 0; i < count; i++)
            pieces.Add(new Piece { depth = rng.Next(distinctDepths) * 0.25f - 3f, id = i, owner = i % 3 == 0 ? new object() : null });
        var expected = new List<Piece>(pieces);
        expected.Sort(static (a, b) => a.depth.CompareTo(b.depth));

        var sorter = new KeySorter<Piece>();
        for (int round = 0; round < 2; round++) // a second sort reuses the sorter's storage
        {
            var got = new List<Piece>(pieces);
            var keys = sorter.Keys(got.Count);
            for (int i = 0; i < got.Count; i++) keys[i] = got[i].depth;
            sorter.Sort(got);
            Assert.Equal(expected.Select(p => p.id), got.Select(p => p.id));
            Assert.Equal(expected.Select(p => p.owner), got.Select(p => p.owner));
        }
    }
}
