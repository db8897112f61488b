using System.Runtime.CompilerServices;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;

namespace ChartRunner.Desktop.Tests;

/// <summary>The generic code over value types that the warm-up compiles ahead, found in an assembly's metadata.</summary>
public class CodeWarmerTests
{
    [Fact]
    public void The_generic_code_an_assembly_uses_over_value_types_is_found_closed_and_compiles()
    {
        var uses = CodeWarmer.GenericUses(typeof(Color).Assembly).ToList();
        // the engine keeps lists of colours (gradients, meshes): their methods, private helpers included, are listed
        var colourList = uses.Where(u => u.method.DeclaringType == typeof(List<Color>)).Select(u => u.method.Name).ToHashSet();
        Assert.Contains("Add", colourList);
        Assert.Contains("AddWithResize", colourList);
        Assert.All(uses, u =>
        {
            Assert.False(u.method.ContainsGenericParameters, u.method.ToString());
            Assert.NotEmpty(u.instantiation);
        });
        // nothing shared by reference types only: that code comes precompiled
        Assert.DoesNotContain(uses, u => u.method.DeclaringType is { IsConstructedGenericType: true } t && t.GenericTypeArguments.All(a => !a.IsValueType) && !u.method.IsGenericMethod);
        foreach (var (m, inst) in uses.Where(u => u.method.DeclaringType == typeof(List<Color>)))
            RuntimeHelpers.PrepareMethod(m.MethodHandle, inst);
    }
}
