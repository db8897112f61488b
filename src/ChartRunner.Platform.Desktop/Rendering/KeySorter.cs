using System.Runtime.InteropServices;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// Sorts a list of large structs by a float key each: the keys are sorted with an index beside
/// them and each struct is then moved once, instead of being copied through a comparison
/// delegate at every step of the sort. The order is the one <c>List.Sort</c> gives with
/// <c>a.key.CompareTo(b.key)</c> (the same introspective sort over the same keys), ties included,
/// so a frame draws its pieces in the order it always did.
/// </summary>
public sealed class KeySorter<T> where T : struct
{
    float[] keys = new float[64];
    int[] index = new int[64];
    T[] scratch = new T[64];

    /// <summary>Room for <paramref name="count"/> keys, to be filled in list order before <see cref="Sort"/>.</summary>
    public Span<float> Keys(int count)
    {
        if (keys.Length < count)
        {
            int n = Math.Max(count, keys.Length * 2);
            keys = new float[n]; index = new int[n]; scratch = new T[n];
        }
        return keys.AsSpan(0, count);
    }

    /// <summary>Puts <paramref name="items"/> in ascending order of the keys just filled in (one per item).</summary>
    public void Sort(List<T> items)
    {
        int n = items.Count;
        if (n < 2) return;
        for (int i = 0; i < n; i++) index[i] = i;
        Array.Sort(keys, index, 0, n);
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < n; i++) scratch[i] = span[index[i]];
        scratch.AsSpan(0, n).CopyTo(span);
        // what the scratch holds must not keep objects alive
        if (System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()) Array.Clear(scratch, 0, n);
    }
}
