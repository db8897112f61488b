using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Compiles the game's own code on worker threads while the window opens and the loading bar
/// shows, so no method is compiled on the frame the player first reaches it (the menu, the first
/// Play, the first win). The drawing code goes first, then the rest of our assemblies (what a
/// background load waits for), then the libraries shipped beside them; the framework itself
/// comes precompiled.
/// </summary>
public static class CodeWarmer
{
    static int started;
    static volatile int left = -1;
    static int total;

    /// <summary>Methods of our own assemblies not yet compiled (−1 before the count); 0 once they are.</summary>
    public static int remaining => left;
    /// <summary>Fraction of our own code still to compile: 1 before it has been counted, 0 when done.</summary>
    public static float fractionLeft => left < 0 ? 1f : total <= 0 ? 0f : left / (float)total;
    /// <summary>Milliseconds from process start to the end of our own code's compilation (−1 until then).</summary>
    public static double finishedMs { get; private set; } = -1;

    /// <summary>Milliseconds from process start until every component type of ours can be copied without compiling (−1 until then).</summary>
    public static double copiersReadyMs { get; private set; } = -1;

    /// <summary>
    /// Starts the workers once per process; the first types listed are compiled first. The
    /// <paramref name="pureWork"/> (set-up that touches no window or GPU state) runs on a worker
    /// too, and every component type of ours gets its copier made.
    /// </summary>
    public static Task Start(IEnumerable<Type> first, int workers, IEnumerable<Action>? pureWork = null)
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return Task.CompletedTask;
        return Task.Run(() =>
        {
            var queue = new ConcurrentQueue<(MethodBase method, bool ours)>();
            var seen = new HashSet<Type>();
            void Add(Type t, bool ours)
            {
                if (!seen.Add(t)) return;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                if (!t.IsGenericTypeDefinition)
                {
                    MethodBase[] ms;
                    try { ms = t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)).ToArray(); }
                    catch (Exception) { return; }
                    foreach (var m in ms)
                        if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) queue.Enqueue((m, ours));
                }
                foreach (var n in SafeNested(t)) Add(n, ours);
            }
            var statics = Task.Run(() =>
            {
                foreach (var work in pureWork ?? Array.Empty<Action>())
                    try { work(); }
                    catch (Exception) { } // it fails again, and is reported, where it is first used
            });
            foreach (var t in first) Add(t, true);
            var shipped = Shipped(first).ToList();
            var ourNames = new HashSet<string?>(first.Select(t => t.Assembly.GetName().Name)) { Assembly.GetEntryAssembly()?.GetName().Name };
            bool Ours(Assembly a) => a.GetName().Name is { } n && (ourNames.Contains(n) || n.StartsWith("ChartRunner"));
            // the first copy of each kind of object (a course, a runner, a gate) would compile its copier on the frame
            var copiers = Task.Factory.StartNew(() =>
            {
                foreach (var asm in shipped.Where(Ours))
                    foreach (var t in SafeTypes(asm))
                        try { ChartRunner.Platform.EngineObject.PrepareCopying(t); }
                        catch (Exception) { } // made on first copy as usual
                copiersReadyMs = FrameStats.SinceProcessStart();
            }, TaskCreationOptions.LongRunning);
            foreach (var asm in shipped.Where(Ours)) foreach (var t in SafeTypes(asm)) Add(t, true);
            total = queue.Count;
            left = total;
            foreach (var asm in shipped.Where(a => !Ours(a))) foreach (var t in SafeTypes(asm)) Add(t, false);
            if (total == 0) finishedMs = FrameStats.SinceProcessStart();
            var threads = new Task[Math.Max(1, workers)];
            for (int i = 0; i < threads.Length; i++)
                threads[i] = Task.Factory.StartNew(() =>
                {
                    Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
                    while (queue.TryDequeue(out var item))
                    {
                        try { RuntimeHelpers.PrepareMethod(item.method.MethodHandle); }
                        catch (Exception) { } // compiled on first call as usual
                        if (item.ours && Interlocked.Decrement(ref left) == 0) finishedMs = FrameStats.SinceProcessStart();
                    }
                }, TaskCreationOptions.LongRunning);
            Task.WaitAll(threads);
            Task.WaitAll(copiers, statics);
        });
    }

    /// <summary>The assemblies shipped beside the executable (not the framework's), the listed types' own first.</summary>
    static IEnumerable<Assembly> Shipped(IEnumerable<Type> first)
    {
        var dir = Path.GetFullPath(AppContext.BaseDirectory);
        var order = new List<Assembly>();
        foreach (var t in first) if (!order.Contains(t.Assembly)) order.Add(t.Assembly);
        var entry = Assembly.GetEntryAssembly();
        if (entry != null && !order.Contains(entry)) order.Add(entry);
        foreach (var file in Directory.EnumerateFiles(dir, "*.dll"))
        {
            Assembly asm;
            try { asm = Assembly.Load(AssemblyName.GetAssemblyName(file)); }
            catch (Exception) { continue; } // native libraries, odd files
            if (!order.Contains(asm)) order.Add(asm);
        }
        // test frameworks and benchmark tools beside a test host are not the game's code
        return order.Where(a => a.GetName().Name is { } n && !n.StartsWith("xunit") && !n.StartsWith("Microsoft.TestPlatform") && !n.StartsWith("Microsoft.VisualStudio") && !n.StartsWith("testhost") && !n.StartsWith("BenchmarkDotNet") && !n.Contains("Tests"));
    }

    static Type[] SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
        catch (Exception) { return Array.Empty<Type>(); }
    }

    static Type[] SafeNested(Type t)
    {
        try { return t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic); }
        catch (Exception) { return Array.Empty<Type>(); }
    }
}
