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

    /// <summary>The longest the generic code waits for the first frame before it is compiled anyway (a host that never draws).</summary>
    const int MaxGenericsHoldMs = 3000;

    /// <summary>Milliseconds from process start until the generic code our code calls over value types is compiled (−1 until then).</summary>
    public static double genericsDoneMs { get; private set; } = -1;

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
            int genericWorkersDone = 0;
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
            // the generic code our code calls over value types (lists of colours, dictionaries keyed by
            // small structs) has no precompiled copy: the first frames compiled some 700 such methods
            // on the game's thread. Found in our assemblies' metadata while our own code compiles,
            // and compiled by the same workers once it is done (before the libraries' code)
            var genericCalls = new ConcurrentQueue<(MethodBase method, RuntimeTypeHandle[] instantiation)>();
            var genericScan = Task.Run(() =>
            {
                foreach (var asm in shipped.Where(Ours))
                    foreach (var call in GenericCalls(asm)) genericCalls.Enqueue(call);
            });
            foreach (var asm in shipped.Where(Ours)) foreach (var t in SafeTypes(asm)) Add(t, true);
            total = queue.Count;
            left = total;
            var others = new ConcurrentQueue<(MethodBase method, bool ours)>();
            var ownQueue = queue;
            queue = others;
            foreach (var asm in shipped.Where(a => !Ours(a))) foreach (var t in SafeTypes(asm)) Add(t, false);
            if (total == 0) finishedMs = FrameStats.SinceProcessStart();
            var threads = new Task[Math.Max(1, workers)];
            for (int i = 0; i < threads.Length; i++)
                threads[i] = Task.Factory.StartNew(() =>
                {
                    Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
                    while (ownQueue.TryDequeue(out var item))
                    {
                        try { RuntimeHelpers.PrepareMethod(item.method.MethodHandle); }
                        catch (Exception) { } // compiled on first call as usual
                        if (item.ours && Interlocked.Decrement(ref left) == 0) finishedMs = FrameStats.SinceProcessStart();
                    }
                    genericScan.Wait();
                    // not while the window opens and the first frame is made: compiling these takes the
                    // runtime's type locks the game's thread needs then (the first frame came 30-60 ms later)
                    var since = System.Diagnostics.Stopwatch.StartNew();
                    while (ChartRunner.Platform.Time.frameCount < 2 && since.ElapsedMilliseconds < MaxGenericsHoldMs) Thread.Sleep(2);
                    var instances = new Dictionary<Type, object?>();
                    while (genericCalls.TryDequeue(out var call)) CompileAhead(call.method, call.instantiation, instances);
                    if (Interlocked.Increment(ref genericWorkersDone) == threads.Length) genericsDoneMs = FrameStats.SinceProcessStart();
                    while (others.TryDequeue(out var item))
                    {
                        try { RuntimeHelpers.PrepareMethod(item.method.MethodHandle); }
                        catch (Exception) { }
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

    /// <summary>
    /// The methods of closed generic types that the assembly's code calls with a value type among
    /// the type arguments (its member references on constructed types), and the closed generic
    /// methods it calls so, each with the type arguments to compile it for: what the first call
    /// would otherwise compile on the calling thread. Code shared by reference types comes precompiled.
    /// </summary>
    public static IEnumerable<(MethodBase method, RuntimeTypeHandle[] instantiation)> GenericCalls(Assembly asm)
    {
        var refs = new List<int>();
        var specs = new List<int>();
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(asm.Location));
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            foreach (var h in md.MemberReferences)
            {
                var r = md.GetMemberReference(h);
                if (r.Parent.Kind == System.Reflection.Metadata.HandleKind.TypeSpecification && r.GetKind() == System.Reflection.Metadata.MemberReferenceKind.Method)
                    refs.Add(System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(h));
            }
            int methodSpecs = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetTableRowCount(md, System.Reflection.Metadata.Ecma335.TableIndex.MethodSpec);
            for (int row = 1; row <= methodSpecs; row++) specs.Add(0x2B000000 | row);
        }
        catch (Exception) { yield break; } // no file to read (a dynamic or single-file assembly)
        var module = asm.ManifestModule;
        var seen = new HashSet<MethodBase>();
        foreach (int token in refs.Concat(specs))
        {
            MethodBase? m;
            try { m = module.ResolveMethod(token); }
            catch (Exception) { continue; } // needs the generic context of the code that names it
            if (m == null || m.ContainsGenericParameters || m.IsAbstract || !seen.Add(m)) continue;
            var typeArgs = (m.DeclaringType is { IsConstructedGenericType: true } d ? d.GenericTypeArguments : Type.EmptyTypes)
                .Concat(m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes).ToArray();
            if (!typeArgs.Any(a => a.IsValueType)) continue;
            MethodBody? body;
            try { body = m.GetMethodBody(); }
            catch (Exception) { continue; }
            if (body == null) continue;
            yield return (m, typeArgs.Select(a => a.TypeHandle).ToArray());
        }
    }

    /// <summary>
    /// Compiles one generic method ahead. Asking the runtime to prepare it leaves the small ones
    /// (a list's Add and indexer, a dictionary's lookups) to be compiled at their first call, and
    /// their helpers (growing, hashing) too; so the framework's collections are called once instead,
    /// on a throwaway instance with default arguments, and the query operators with none (they
    /// refuse at once), which compiles what that call reaches.
    /// </summary>
    public static void CompileAhead(MethodBase m, RuntimeTypeHandle[] instantiation) => CompileAhead(m, instantiation, new Dictionary<Type, object?>());

    static void CompileAhead(MethodBase m, RuntimeTypeHandle[] instantiation, Dictionary<Type, object?> instances)
    {
        try
        {
            if (Callable(m) is { } target)
            {
                var ps = m.GetParameters();
                var args = new object?[ps.Length];
                for (int i = 0; i < ps.Length; i++)
                {
                    var pt = ps[i].ParameterType.IsByRef ? ps[i].ParameterType.GetElementType()! : ps[i].ParameterType;
                    args[i] = pt.IsValueType ? Activator.CreateInstance(pt) : null;
                }
                if (m is ConstructorInfo ctor) ctor.Invoke(args);
                else
                {
                    object? instance = null;
                    if (!m.IsStatic && !instances.TryGetValue(target, out instance))
                        instances[target] = instance = Activator.CreateInstance(target);
                    m.Invoke(instance, args);
                }
                return;
            }
            RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
        }
        catch (Exception) { } // a call refused with default arguments has compiled all the same; others compile on first call as usual
    }

    /// <summary>The type to call <paramref name="m"/> on when it may be called blindly (the framework's collections, the query operators), else null.</summary>
    static Type? Callable(MethodBase m)
    {
        var t = m.DeclaringType;
        if (t == null || t.IsByRefLike || m.GetParameters().Any(p => p.ParameterType.IsPointer || p.ParameterType.IsByRefLike || (p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike))) return null;
        if (t == typeof(Enumerable)) return m.IsStatic ? t : null;
        if (t.Namespace != "System.Collections.Generic" || t.Assembly != typeof(List<>).Assembly && t.Assembly != typeof(Queue<>).Assembly) return null;
        if (m.IsStatic) return null;
        if (!t.IsValueType && !(m is ConstructorInfo) && t.GetConstructor(Type.EmptyTypes) == null) return null;
        return t;
    }

    static Type[] SafeNested(Type t)
    {
        try { return t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic); }
        catch (Exception) { return Array.Empty<Type>(); }
    }
}
