using System.Runtime.CompilerServices;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;

namespace ChartRunner.Desktop.Tests;

/// <summary>The generic code over value types that the warm-up compiles ahead, found in an assembly's metadata.</summary>
public class CodeWarmerTests
{
    [Fact]
    public void The_generic_code_an_assembly_calls_over_value_types_is_found_closed_and_compiles()
    {
        var calls = CodeWarmer.GenericCalls(typeof(Color).Assembly).ToList();
        // the engine adds to lists of colours and keyframes (gradients, curves): those calls are listed, closed over the value type
        var names = calls.Select(c => (c.method.DeclaringType, c.method.Name)).ToHashSet();
        Assert.Contains((typeof(List<Color>), "Add"), names);
        Assert.Contains((typeof(List<Keyframe>), "Add"), names);
        Assert.All(calls, c =>
        {
            Assert.False(c.method.ContainsGenericParameters, c.method.ToString());
            Assert.NotEmpty(c.instantiation);
        });
        // nothing whose type arguments are all reference types: that code is shared and comes precompiled
        Assert.DoesNotContain(calls, c => c.method.DeclaringType is { IsConstructedGenericType: true } t && t.GenericTypeArguments.All(a => !a.IsValueType) && !c.method.IsGenericMethod);
        Assert.Equal(calls.Count, calls.Select(c => c.method).Distinct().Count());
        foreach (var (m, inst) in calls.Where(c => c.method.DeclaringType == typeof(List<Color>)))
            RuntimeHelpers.PrepareMethod(m.MethodHandle, inst);
    }
}

/// <summary>What the warm-up compiles on a worker is not compiled again where it is first called.</summary>
public class CodeWarmerCompileTests
{
    record struct Warmed(int A, float B);
    record struct Cold(int A, float B);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void UseWarmed(List<Warmed>? l) { l!.Add(default); _ = l[0]; }
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void UseCold(List<Cold>? l) { l!.Add(default); _ = l[0]; }

    [Fact]
    public void A_list_of_a_value_type_warmed_on_a_worker_is_not_compiled_on_the_thread_that_uses_it()
    {
        // the callers compiled first (a null list stops them before the list's code is reached)
        Assert.Throws<NullReferenceException>(() => UseWarmed(null));
        Assert.Throws<NullReferenceException>(() => UseCold(null));
        var worker = new Thread(() =>
        {
            foreach (var name in new[] { "Add", "get_Item" })
                CodeWarmer.CompileAhead(typeof(List<Warmed>).GetMethod(name)!, new[] { typeof(Warmed).TypeHandle });
            CodeWarmer.CompileAhead(typeof(List<Warmed>).GetConstructor(Type.EmptyTypes)!, new[] { typeof(Warmed).TypeHandle });
        });
        worker.Start();
        worker.Join();
        var warmed = new List<Warmed>();
        var cold = new List<Cold>();
        // the cold list's Add, its growing and its indexer compile here; the warmed one's were compiled on the worker
        long c0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        UseCold(cold);
        long c1 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        UseWarmed(warmed);
        long c2 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.True(c1 - c0 >= 2, $"the cold list compiled {c1 - c0} methods here");
        Assert.Equal(0, c2 - c1);
        Assert.Single(warmed);
    }
}
