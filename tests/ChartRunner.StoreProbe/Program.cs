using ChartRunner.Platform.Storage;

namespace ChartRunner.StoreProbe;

/// <summary>
/// A second process for the settings store tests:
///   get PATH KEY            prints the text value (or the int as "int:N", or "missing")
///   set PATH KEY TEXT       writes a text value
///   setint PATH KEY N       writes an integer
///   flood PATH PREFIX       writes PREFIX0, PREFIX1, … forever, printing each key once the store says it is on disk
///   launch DIR PREFIX       as a launch of the game: takes the folder's instance lock ("already running" and exit 5
///                           when another holds it), then floods DIR/settings.db like "flood"
///   wallet PATH             adds 1 to "a" and subtracts 1 from "b" in one transaction, forever, printing the
///                           value of "a" once each update is on disk
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: get|set|setint|flood|launch|wallet PATH …"); return 2; }
        InstanceLock? held = null;
        if (args[0] == "launch")
        {
            held = InstanceLock.TryAcquire(args[1]);
            if (held == null) { Console.WriteLine("already running"); return 5; }
            args = new[] { "flood", Path.Combine(args[1], Prefs.FileName), args[2] };
        }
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
                var waiting = new Queue<(long ticket, string key)>();
                for (int i = 0; ; i++)
                {
                    string key = prefix + i;
                    // alternate kinds so both write paths are exercised
                    long ticket = i % 2 == 0 ? store.SetInt(key, i) : store.SetString(key, "v" + i);
                    waiting.Enqueue((ticket, key));
                    // acknowledge what the store reports as saved, never what is merely queued
                    while (waiting.Count > 0 && store.IsSaved(waiting.Peek().ticket)) output.WriteLine(waiting.Dequeue().key);
                    output.Flush();
                    if (waiting.Count > 64) Thread.Sleep(1); // let the writer catch up now and then
                }
            case "wallet":
                Console.WriteLine("ready");
                var updates = new Queue<(long ticket, int a)>();
                while (true)
                {
                    store.Update(v =>
                    {
                        v.SetInt("a", v.GetInt("a") + 1);
                        v.SetInt("b", v.GetInt("b") - 1);
                        return true;
                    }, out long ticket);
                    updates.Enqueue((ticket, store.GetInt("a")));
                    while (updates.Count > 0 && store.IsSaved(updates.Peek().ticket)) Console.Out.WriteLine(updates.Dequeue().a);
                    Console.Out.Flush();
                    if (updates.Count > 64) Thread.Sleep(1);
                }
            default:
                Console.Error.WriteLine("unknown command " + args[0]);
                return 2;
        }
        Prefs.Close();
        held?.Dispose();
        return 0;
    }
}
