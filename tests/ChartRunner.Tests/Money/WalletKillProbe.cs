using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Platform;

namespace ChartRunner.Tests.Money;

/// <summary>
/// The child side of the wallet kill test: in a launched game, pays out one win after another and
/// prints every balance the money counter shows, until it is killed. Nothing here forces the store
/// to the disk: the counter itself must wait until a payout is saved before it shows it.
/// </summary>
public static class WalletKillProbe
{
    public const long Payout = 1_234;

    public static int Run(HeadlessHost host, GameManager gm)
    {
        var ui = gm.uiManager!;
        long shown = ui.dollars;
        Console.WriteLine("ready");
        Console.Out.Flush();
        for (int frame = 0; ; frame++)
        {
            if (frame % 10 == 0) gm.AddDollars(Payout, true, false);
            host.RunFrame();
            Thread.Sleep(16); // frames at the pace of the window, so the loop does not outrun the disk
            if (ui.dollars != shown)
            {
                shown = ui.dollars;
                Console.WriteLine(shown.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }
    }
}
