namespace ChartRunner.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("ChartRunner: the window host is not assembled yet.");
        return 1;
    }
}
