using ChartRunner.Platform.Storage;

namespace ChartRunner.StoreProbe;

/// <summary>
/// A second process for the settings store tests:
///   get PATH KEY            prints the text value (or the int as "int:N", or "missing")
///   set PATH KEY TEXT       writes a text value
///   setint PATH KEY N       writes an integer
///   flood PATH PREFIX       writes PREFIX0, PREFIX1, … forever, printing each key after its write returned
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3) { Console.Error.WriteLine("usage: get|set|setint|flood PATH …"); return 2; }
        var store = Prefs.Open(args[1]);
        switch (args[0])
        {
            case "get":
                if (!store.HasKey(args[2])) Console.WriteLine("missing");
                else if (store.GetString(args[2], "\u0000") is var s && s != "\u0000") Console.WriteLine(s);
                else Console.WriteLine("int:" + store.GetInt(args[2]));
                break;
            case "set":
                store.SetString(args[2], args[3]);
                break;
            case "setint":
                store.SetInt(args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "flood":
                var prefix = args[2];
                var output = Console.Out;
                Console.WriteLine("ready");
                for (int i = 0; ; i++)
                {
                    string key = prefix + i;
                    // alternate kinds so both write paths are exercised
                    if (i % 2 == 0) store.SetInt(key, i);
                    else store.SetString(key, "v" + i);
                    output.WriteLine(key);
                    output.Flush();
                }
            default:
                Console.Error.WriteLine("unknown command " + args[0]);
                return 2;
        }
        Prefs.Close();
        return 0;
    }
}
