namespace ChartRunner.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: ChartRunner.Bench headless|render|soak [options]");
        return 2;
    }
}
