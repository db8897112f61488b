namespace ChartRunner.Platform;

/// <summary>
/// Reused lists for walks that must not see their own changes (a callback adding a component or
/// a child while the walk runs): a snapshot without a new array per object visited. Nested walks
/// each take their own list.
/// </summary>
internal static class ScratchList<T>
{
    [ThreadStatic] static Stack<List<T>>? spare;

    /// <summary>A list holding a copy of <paramref name="items"/>; give it back with <see cref="Return"/>.</summary>
    public static List<T> Snapshot(List<T> items)
    {
        var s = spare;
        var list = s != null && s.Count > 0 ? s.Pop() : new List<T>(Math.Max(4, items.Count));
        list.AddRange(items);
        return list;
    }

    public static void Return(List<T> list)
    {
        list.Clear(); // no references kept to a torn-down world
        (spare ??= new Stack<List<T>>()).Push(list);
    }
}
