using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>
/// Plain CPU work the game scene's first build needs (the settings file, the physics world, the
/// publisher's event log, the interface's painted pictures; the solver's code, for the first crash), started on workers as
/// the boot scene is built, so the pieces the
/// loading bar builds find it done instead of doing it on the frame.
/// </summary>
public static class BootWork
{
    static Task? painting;

    public static void Start()
    {
        Prefs.OpenAhead();
        Physics.PrepareAhead();
        Publisher.PrepareAhead();
        SolverWarmUp.Start();
        painting ??= Task.Run(() =>
        {
            try { Icons.PaintAhead(MainInterface.CollectDial); }
            catch (Exception) { } // whatever failed is painted, or reports, where the interface first asks for it
        });
    }

    /// <summary>Done once every picture is painted (for tests).</summary>
    public static Task Painting => painting ?? Task.CompletedTask;
}
