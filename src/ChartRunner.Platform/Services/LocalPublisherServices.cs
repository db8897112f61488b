using System.Globalization;

namespace ChartRunner.Platform.Services;

/// <summary>
/// The desktop stand-in for the publisher's services. Advertisements are in-game overlay cards
/// with a countdown and a close button (<see cref="overlay"/>, drawn by the window layer); the
/// interstitial pacing is honoured; banner, cross-promotion tile, consent banner and privacy
/// settings are plain state for the window layer to draw; run events go to a local SQLite table;
/// the cohort comes from the CHARTRUNNER_COHORT environment variable.
/// All completions are delivered at the start of a frame (<see cref="Engine.RunNextFrame"/>).
/// The active instance (<see cref="Publisher.current"/>) is ticked by the engine with real time.
/// </summary>
public sealed class LocalPublisherServices : PublisherServices, IDisposable
{
    public const string CohortVariable = "CHARTRUNNER_COHORT";

    // card lengths are tuning values for the desktop stand-in, in real seconds
    public float rewardedSeconds = 5f;
    public float rewardedCloseDelay = 0f;      // a rewarded card can be skipped at once, forfeiting the reward
    public float interstitialSeconds = 3f;
    public float interstitialCloseDelay = 1.5f;
    /// <summary>Real seconds an interstitial takes to load before its card covers the game, as a network's does.</summary>
    public float interstitialLeadIn = 1.2f;
    /// <summary>Cards close by themselves when their countdown ends.</summary>
    public bool autoCloseWhenWatched = true;

    public string rewardedTitle = "Rewarded video";
    public string interstitialTitle = "Advertisement";
    public string bannerText = "Advertisement";
    public string crossPromoTitle = "More games";

    /// <summary>Names the variable a publisher sets to point the privacy link at its own policy (a web address).</summary>
    public const string PrivacyUrlVariable = "CHARTRUNNER_PRIVACY_URL";

    /// <summary>The privacy policy address: the publisher's setting when it is a web address, the game's own otherwise.</summary>
    public string privacyPolicyUrl = UrlOpener.TryNormalize(Environment.GetEnvironmentVariable(PrivacyUrlVariable), out var url) ? url : PublisherServices.DefaultPrivacyPolicyUrl;

    public string PrivacyPolicyUrl => privacyPolicyUrl;

    /// <summary>Whether consent rules apply to this player; a desktop build cannot tell the region, so it assumes they do.</summary>
    public bool gdprApplies = true;

    readonly string cohort;
    readonly RunEventLog log;

    // pacing, -1 = rule off; nothing restricts interstitials until the game sets them
    int beforeFirst = -1, between = -1, maxGames = 0, afterRewarded = -1, beforeSessionFirst = -1, cumulativeBeforeFirst = -1;
    float afterAppOpen = -1f;

    double clock;                   // real seconds since these services started
    double? lastInterstitialClosed, lastRewardedClosed;
    int gamesSinceInterstitial;
    bool interstitialThisSession;
    double cumulativeBefore;        // play seconds of earlier launches before any interstitial was ever shown
    bool interstitialEverShown;

    public LocalPublisherServices() : this(null, Environment.GetEnvironmentVariable(CohortVariable)) { }

    /// <summary>Services logging to <paramref name="log"/> (default: the data folder's file) with a given cohort.</summary>
    public LocalPublisherServices(RunEventLog? log, string? cohort)
    {
        this.cohort = cohort ?? "";
        this.log = log ?? DefaultLog();
        var cum = this.log.GetMeta("cumulative_seconds_before_first_interstitial");
        if (cum != null && double.TryParse(cum, NumberStyles.Float, CultureInfo.InvariantCulture, out var c) && c >= 0 && double.IsFinite(c)) cumulativeBefore = c;
        interstitialEverShown = this.log.GetMeta("interstitial_shown") == "1";
        var consent = this.log.GetMeta("consent");
        consentGiven = consent == "1" ? true : consent == "0" ? false : null;
    }

    static RunEventLog DefaultLog()
    {
        try { return new RunEventLog(RunEventLog.DefaultPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new RunEventLog(null);
        }
    }

    public RunEventLog Log => log;

    // ---- what the window layer draws -----------------------------------------------------------

    /// <summary>The advertisement card on screen, or null.</summary>
    public AdOverlay? overlay { get; private set; }
    public bool bannerVisible { get; private set; }
    public bool crossPromoVisible { get; private set; }
    public bool consentBannerVisible { get; private set; }
    public bool privacySettingsVisible { get; private set; }
    /// <summary>The player's consent answer; null until answered.</summary>
    public bool? consentGiven { get; private set; }

    /// <summary>True while something on screen must take the pointer instead of the game.</summary>
    public bool blocksInput => overlay != null || consentBannerVisible || privacySettingsVisible;

    /// <summary>True while an interstitial is loading: the game stays in view until its card opens.</summary>
    public bool interstitialLoading => pendingInterstitial != null;

    Action<bool>? pendingInterstitial;
    float pendingLeadIn;

    /// <summary>Raised after any of the state above changes.</summary>
    public event Action? stateChanged;
    public event Action<AdOverlay>? overlayOpened;
    public event Action<AdOverlay>? overlayClosed;

    /// <summary>Real seconds these services have been running (the pacing clock).</summary>
    public double clockSeconds => clock;

    /// <summary>Advances the cards and the pacing clock by <paramref name="realSeconds"/>.</summary>
    public void Tick(float realSeconds)
    {
        if (!(realSeconds > 0f) || !float.IsFinite(realSeconds)) return;
        if (GamePause.active) return; // pacing and lead-in wait with the paused run
        clock += realSeconds;
        if (pendingInterstitial != null && (pendingLeadIn -= realSeconds) <= 0f)
        {
            var done = pendingInterstitial;
            pendingInterstitial = null;
            Open(AdKind.Interstitial, done);
            return;
        }
        var o = overlay;
        if (o == null) return;
        o.Advance(realSeconds);
        if (autoCloseWhenWatched && o.watchedToEnd) o.Finish();
    }

    /// <summary>The close button of the current card.</summary>
    public bool Close() => overlay?.Close() ?? false;

    void Changed() => stateChanged?.Invoke();

    AdOverlay Open(AdKind kind, Action<bool> onComplete)
    {
        var o = kind == AdKind.Rewarded
            ? new AdOverlay(kind, rewardedTitle, rewardedSeconds, rewardedCloseDelay)
            : new AdOverlay(kind, interstitialTitle, interstitialSeconds, interstitialCloseDelay);
        o.onClosed = closed =>
        {
            if (overlay == closed) overlay = null;
            if (closed.kind == AdKind.Rewarded) lastRewardedClosed = clock;
            else lastInterstitialClosed = clock;
            bool result = closed.kind == AdKind.Rewarded ? closed.finished : true;
            Engine.RunNextFrame(() => onComplete(result));
            overlayClosed?.Invoke(closed);
            Changed();
        };
        overlay = o;
        overlayOpened?.Invoke(o);
        Changed();
        return o;
    }

    // ---- PublisherServices ---------------------------------------------------------------------

    public string GetPlayerCohortName() => cohort;

    public bool IsRewardedVideoAvailable(bool showLogs = true) => overlay == null && pendingInterstitial == null;

    public void ShowRewardedVideo(Action<bool> onComplete, string? rewardedType = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (overlay != null || pendingInterstitial != null) { Engine.RunNextFrame(() => onComplete(false)); return; }
        Open(AdKind.Rewarded, onComplete);
    }

    public void ShowInterstitial(Action<bool> onComplete, bool ignoreConditions = false, string? interstitialType = null)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (overlay != null || pendingInterstitial != null || (!ignoreConditions && !InterstitialAllowed()))
        {
            Engine.RunNextFrame(() => onComplete(false));
            return;
        }
        interstitialThisSession = true;
        gamesSinceInterstitial = 0;
        if (!interstitialEverShown)
        {
            interstitialEverShown = true;
            log.SetMeta("interstitial_shown", "1");
        }
        if (interstitialLeadIn > 0f)
        {
            pendingInterstitial = onComplete;
            pendingLeadIn = interstitialLeadIn;
            Changed();
            return;
        }
        Open(AdKind.Interstitial, onComplete);
    }

    /// <summary>Whether the pacing lets an interstitial show now.</summary>
    public bool InterstitialAllowed()
    {
        if (overlay != null || pendingInterstitial != null) return false;
        if (beforeFirst >= 0 && !interstitialThisSession && clock < beforeFirst) return false;
        if (beforeSessionFirst >= 0 && !interstitialThisSession && clock < beforeSessionFirst) return false;
        if (between >= 0 && lastInterstitialClosed is double li && clock - li < between) return false;
        if (maxGames > 0 && gamesSinceInterstitial < maxGames) return false;
        if (afterRewarded >= 0 && lastRewardedClosed is double lr && clock - lr < afterRewarded) return false;
        if (cumulativeBeforeFirst >= 0 && !interstitialEverShown && cumulativeBefore + clock < cumulativeBeforeFirst) return false;
        // there are no app-open advertisements here, so that rule never waits
        return true;
    }

    public void SetInterstitialAdsDisplayConditions(int delayInSecondsBeforeFirstInterstitialAd, int delayInSecondsBetweenInterstitialAds,
        int maxGamesBetweenInterstitialAds, int delayInSecondsBetweenRewardedVideoAndInterstitial, int delayInSecondsBeforeSessionFirstInterstitial,
        float delayInSecondsBetweenAppOpenAdAndInterstitial, int cumulativeDelayInSecondsBeforeFirstInterstitialAd)
    {
        beforeFirst = delayInSecondsBeforeFirstInterstitialAd;
        between = delayInSecondsBetweenInterstitialAds;
        maxGames = maxGamesBetweenInterstitialAds;
        afterRewarded = delayInSecondsBetweenRewardedVideoAndInterstitial;
        beforeSessionFirst = delayInSecondsBeforeSessionFirstInterstitial;
        afterAppOpen = delayInSecondsBetweenAppOpenAdAndInterstitial;
        cumulativeBeforeFirst = cumulativeDelayInSecondsBeforeFirstInterstitialAd;
    }

    public float appOpenDelay => afterAppOpen;

    /// <summary>The banner strip's height at a 1080-pixel short side; it scales with the short side like a phone banner.</summary>
    public const float BannerHeightAt1080 = 150f;

    public float GetBannerHeight(int screenWidth, int screenHeight) =>
        bannerVisible ? BannerHeightAt1080 * Math.Min(screenWidth, screenHeight) / 1080f : 0f;

    public void ShowBanner(Action? onBannerDisplayed = null)
    {
        if (!bannerVisible) { bannerVisible = true; Changed(); }
        if (onBannerDisplayed != null) Engine.RunNextFrame(onBannerDisplayed);
    }

    public void OnGameStarted(string levelNumber, IReadOnlyDictionary<string, object>? eventProperties = null,
        IReadOnlyDictionary<string, object>? eventContextProperties = null)
    {
        if (consentGiven == false) return;
        log.Append("started", levelNumber, null, null, cohort, eventProperties, eventContextProperties);
    }

    public void OnGameFinished(bool levelComplete, float score, string levelNumber,
        IReadOnlyDictionary<string, object>? eventProperties = null, IReadOnlyDictionary<string, object>? eventContextProperties = null)
    {
        gamesSinceInterstitial++;
        if (consentGiven == false) return;
        log.Append("finished", levelNumber, levelComplete, score, cohort, eventProperties, eventContextProperties);
    }

    public void ShowCrossPromo(Action? onSuccess = null, Action<string>? onFailure = null)
    {
        if (!crossPromoVisible) { crossPromoVisible = true; Changed(); }
        if (onSuccess != null) Engine.RunNextFrame(onSuccess);
    }

    /// <summary>Seconds the tile answers a press with its note.</summary>
    public const float CrossPromoNoteSeconds = 2f;

    /// <summary>
    /// Where the cross-promotion tile sits (pixels, origin bottom left): in the top row, in the gap between
    /// the money counter and the settings button, sized like the game's portrait layout fitted to the window.
    /// </summary>
    public static ChartRunner.Platform.UI.Rect CrossPromoTile(int width, int height)
    {
        float u = MathF.Min(width / 1080f, height / 1920f);
        float size = 100f * u;
        return new ChartRunner.Platform.UI.Rect(width - 185 * u - size, height - 110 * u - size * 0.5f, size, size);
    }
    double crossPromoPressedUntil = -1;

    /// <summary>True for a moment after the tile was pressed (the window layer shows a note under it).</summary>
    public bool crossPromoPressed => crossPromoVisible && clock < crossPromoPressedUntil;

    /// <summary>The player presses the cross-promotion tile.</summary>
    public void PressCrossPromo()
    {
        if (!crossPromoVisible) return;
        crossPromoPressedUntil = clock + CrossPromoNoteSeconds;
        Changed();
    }

    public void HideCrossPromo()
    {
        if (crossPromoVisible) { crossPromoVisible = false; Changed(); }
    }

    public void RequestGdprApplicability(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool applies = gdprApplies;
        Engine.RunNextFrame(() => callback(applies));
    }

    public void ShowGDPRBanner()
    {
        // the banner asks once; after an answer the player changes it in the privacy settings
        if (consentGiven != null) return;
        if (!consentBannerVisible) { consentBannerVisible = true; Changed(); }
    }

    Action? settingsClosed;

    public void ShowGDPRSettings(Action? onSettingsClosed = null)
    {
        settingsClosed = onSettingsClosed;
        if (!privacySettingsVisible) { privacySettingsVisible = true; Changed(); }
    }

    /// <summary>The player answers the consent banner or changes the choice in the privacy settings.</summary>
    public void SetConsent(bool given)
    {
        consentGiven = given;
        log.SetMeta("consent", given ? "1" : "0");
        consentBannerVisible = false;
        Changed();
    }

    /// <summary>The player closes the privacy settings panel.</summary>
    public void ClosePrivacySettings()
    {
        if (!privacySettingsVisible) return;
        privacySettingsVisible = false;
        var cb = settingsClosed;
        settingsClosed = null;
        if (cb != null) Engine.RunNextFrame(cb);
        Changed();
    }

    /// <summary>Keeps the play time that counts toward the first interstitial ever, and closes the log.</summary>
    public void Dispose()
    {
        if (!interstitialEverShown)
            log.SetMeta("cumulative_seconds_before_first_interstitial", (cumulativeBefore + clock).ToString("R", CultureInfo.InvariantCulture));
        log.Dispose();
    }
}
