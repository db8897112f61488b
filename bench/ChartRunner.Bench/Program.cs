using System.Reflection;

namespace ChartRunner.Bench;

/// <summary>
/// Dispatches "bench MODE …" to the class named MODE + "Bench" in this assembly (HeadlessBench,
/// RenderBench, SoakBench…), each with <c>public static int Run(string[] args)</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var modes = typeof(Program).Assembly.GetTypes()
            .Where(t => t.Name.EndsWith("Bench") && t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static) != null)
            .ToDictionary(t => t.Name[..^5].ToLowerInvariant(), t => t);
        if (args.Length == 0 || !modes.TryGetValue(args[0].ToLowerInvariant(), out var type))
        {
            Console.Error.WriteLine("usage: ChartRunner.Bench <" + string.Join("|", modes.Keys.OrderBy(k => k)) + "> [options]");
            return 2;
        }
        return (int)type.GetMethod("Run")!.Invoke(null, new object[] { args[1..] })!;
    }
}
