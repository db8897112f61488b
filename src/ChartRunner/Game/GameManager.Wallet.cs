using System.Collections;
using ChartRunner.Platform;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Game;

/// <summary>
/// The wallet: spendable money and everything ever earned, both stored as decimal text at every
/// change. The money counter counts up to a new balance in about 80 frames.
/// </summary>
public partial class GameManager
{
    /// <summary>Interface of the game scene.</summary>
    public UIManager? uiManager;
    /// <summary>Background music of the game scene.</summary>
    public Music? music;

    [NonSerializedCopy] public long dollars, totalDollars;

    public const int CountUpFrames = 80;

    /// <summary>Reads the stored wallet and shows it; the controller calls this when it is created.</summary>
    public void LoadWallet()
    {
        dollars = StoredKeys.Dollars;
        if (uiManager != null)
        {
            uiManager.SetDollars(dollars);
            uiManager.ShowDollars();
        }
        totalDollars = StoredKeys.TotalDollars;
        // saves from before lifetime earnings were kept start from the balance
        if (dollars > 0 && totalDollars == 0) totalDollars = dollars;
    }

    public long GetDollars() => dollars;
    public long GetTotalDollars() => totalDollars;

    public void AddDollars(long addedDollars, bool showAdded, bool restartRoutine)
    {
        dollars += addedDollars;
        totalDollars += addedDollars;
        StoredKeys.Dollars = dollars;
        StoredKeys.TotalDollars = totalDollars;

        StopRoutine("CountUpRoutine");
        StartRoutine("CountUpRoutine", CountUpRoutine());

        if (showAdded && uiManager != null && (restartRoutine || !uiManager.IsAddedDollarsPulsing()))
        {
            uiManager.SetAddedDollars(addedDollars);
            uiManager.ShowAddedDollars();
        }
    }

    /// <summary>Callers check the balance first; the wallet itself does not refuse.</summary>
    public void SpendDollars(int dollarsSpent)
    {
        dollars -= dollarsSpent;
        StoredKeys.Dollars = dollars;
        if (uiManager != null) uiManager.SetDollars(dollars);
    }

    /// <summary>Pays the last won run's money (once it is known to be a win) and fades the counter in while it counts.</summary>
    public void AddDollarsFromCollect()
    {
        var data = CrossSceneData.Instance;
        if (data == null || !data.levelFinished || data.collectedDollars <= 0) return;
        AddDollars(data.collectedDollars, true, true);
        if (uiManager != null)
        {
            uiManager.HideDollars();
            uiManager.FadeDollarsIn();
        }
    }

    /// <summary>Step of the count-up for a gap: an 80th of it, at least 2.</summary>
    public static long CountUpStep(long shown, long target)
    {
        // the quotient goes through a float on its way, as the counter always did
        long step = (long)(float)((target - shown) / CountUpFrames);
        return step < 2 ? 2 : step;
    }

    IEnumerator CountUpRoutine()
    {
        if (uiManager == null) yield break;
        long shown = uiManager.dollars;
        long step = CountUpStep(shown, dollars);
        while (true)
        {
            if (shown > dollars - step)
            {
                uiManager.SetDollars(dollars);
                yield break;
            }
            shown += step;
            uiManager.SetDollars(shown);
            yield return null;
        }
    }
}
