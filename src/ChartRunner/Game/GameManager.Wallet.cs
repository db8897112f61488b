using System.Collections;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;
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
        // relative to what is stored, in one transaction; the sums stop at the 64-bit limit
        long ticket = StoredKeys.AddEarnings(addedDollars);
        dollars = StoredKeys.Dollars;
        totalDollars = StoredKeys.TotalDollars;

        bool showLabel = showAdded && uiManager != null && (restartRoutine || !uiManager.IsAddedDollarsPulsing());
        StopRoutine(nameof(CountUpRoutine));
        StartRoutine(nameof(CountUpRoutine), CountUpRoutine(ticket, showLabel ? addedDollars : (long?)null));
    }

    /// <summary>Callers check the balance first; the wallet itself does not refuse.</summary>
    public void SpendDollars(int dollarsSpent)
    {
        ShowBalanceWhenSaved(StoredKeys.SpendDollars(dollarsSpent));
    }

    /// <summary>
    /// A purchase: takes <paramref name="price"/> and sets the integer <paramref name="key"/> in one
    /// transaction, and shows the new balance once it is saved. False (nothing spent) when the stored
    /// money is short.
    /// </summary>
    public bool TrySpendAndSet(long price, string key, int value)
    {
        if (!StoredKeys.TrySpendAndSet(price, key, value, out long ticket)) return false;
        ShowBalanceWhenSaved(ticket);
        return true;
    }

    void ShowBalanceWhenSaved(long ticket)
    {
        dollars = StoredKeys.Dollars;
        StopRoutine(nameof(ShowBalanceRoutine));
        if (Prefs.IsSettled(ticket)) { if (uiManager != null) uiManager.SetDollars(dollars); }
        else StartRoutine(nameof(ShowBalanceRoutine), ShowBalanceRoutine(ticket));
    }

    // the counter shows a balance only once it is on disk: a kill after that loses nothing shown
    IEnumerator ShowBalanceRoutine(long ticket)
    {
        while (!Prefs.IsSettled(ticket)) yield return null;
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
        long step = (long)(float)(StoredKeys.AddSaturating(target, shown == long.MinValue ? long.MaxValue : -shown) / CountUpFrames);
        return step < 2 ? 2 : step;
    }

    IEnumerator CountUpRoutine(long ticket, long? addedLabel)
    {
        if (uiManager == null) yield break;
        // the money is counted in once it is saved (within a frame or two of the payout)
        while (!Prefs.IsSettled(ticket)) yield return null;
        if (addedLabel is long added)
        {
            uiManager.SetAddedDollars(added);
            uiManager.ShowAddedDollars();
        }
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
