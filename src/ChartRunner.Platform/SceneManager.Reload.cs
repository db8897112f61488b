using System.Diagnostics;
using System.Globalization;

namespace ChartRunner.Platform;

/// <summary>
/// Reloads spread over frames. A plain load builds, tears down and wakes a whole scene in the one
/// frame that asked for it; with <see cref="stagedReloads"/> on, a load of a scene whose builder
/// comes in pieces instead holds the world still (no behaviour runs, input waits in its queue),
/// raises a cover over the old scene, and once the cover hides it tears the old scene down and
/// builds the new one a slice a frame, swaps the new one in and lowers the cover again.
/// </summary>
public static partial class SceneManager
{
    /// <summary>
    /// When true, <see cref="LoadScene"/> of a scene with a builder in pieces is a reload over frames.
    /// The desktop host turns it on (a host setting: <see cref="Engine.Reset"/> keeps it); the headless
    /// host turns it off, so tests keep the plain one-frame load unless they ask.
    /// </summary>
    public static bool stagedReloads;

    /// <summary>Real seconds the cover takes to rise over the old scene and to fall from the new one.</summary>
    public static float reloadCoverRiseSeconds = DefaultCoverRiseSeconds, reloadCoverFallSeconds = DefaultCoverFallSeconds;
    public const float DefaultCoverRiseSeconds = 0.12f, DefaultCoverFallSeconds = 0.2f;

    /// <summary>
    /// Milliseconds of a frame a reload may spend on the old scene's teardown or the new one's pieces
    /// (at least one root or one piece a frame); under the cover the frame draws next to nothing.
    /// </summary>
    public static double reloadFrameBudgetMs = DefaultReloadFrameBudgetMs;
    public const double DefaultReloadFrameBudgetMs = 6;

    /// <summary>
    /// Milliseconds of a frame a scene just swapped in may spend on its objects' Awake calls, and
    /// then on their Start calls (at least one a frame), before the rest wait for the next frame
    /// under the full cover: the first swap wakes a whole interface and course, and a first call compiles.
    /// </summary>
    public static double wakeFrameBudgetMs = DefaultWakeFrameBudgetMs;
    public const double DefaultWakeFrameBudgetMs = 6;

    /// <summary>The longest a reload waits for the last settings writes to reach the disk before it swaps anyway.</summary>
    public const double ReloadFlushWaitMs = 2000;

    /// <summary>How much the reload's cover hides, 0 (nothing) to 1 (the whole screen); hosts draw it over the scene and interface.</summary>
    public static float reloadCover { get; private set; }

    /// <summary>
    /// What a host does beneath a full cover: nothing, walk the world (work out what it will draw,
    /// drawing none of it), draw the world where nothing shows (its draw states compile: a software
    /// driver compiles each new one in the draw that first uses it), draw the world, or draw the
    /// world and the interface. A newly swapped-in scene spends its first frames under the cover: its
    /// Start calls alone on the first (its first Update comes on the next), the world's first walk on
    /// the second, its unseen draw on the third, its first draw on the fourth, the interface's on the
    /// fifth, and only then does the cover fall, so no frame carries more than one of a scene's
    /// first-time costs and none of them shows.
    /// </summary>
    public enum Beneath { Nothing, Walk, World, WorldAndInterface, UnseenWorld }

    /// <summary>Frames a swapped-in scene runs under the full cover before it starts to fall.</summary>
    public const int CoverHoldFrames = 5;
    static int coverHeld = CoverHoldFrames;

    /// <summary>What this frame does under <see cref="reloadCover"/> when it is full (see <see cref="Beneath"/>).</summary>
    public static Beneath beneathCover => holdsWorld || reloadCover < 1f ? Beneath.Nothing
        : coverHeld switch { <= 0 => Beneath.Nothing, 1 => Beneath.Walk, 2 => Beneath.UnseenWorld, 3 => Beneath.World, _ => Beneath.WorldAndInterface };

    /// <summary>True on the first frame of a scene swapped in under the cover: it runs its Start calls and nothing else.</summary>
    internal static bool startsOnlyFrame => !holdsWorld && coverHeld == 0 && reloadCover >= 1f;

    /// <summary>
    /// When true (the desktop host), a background load's swap (the loading screen giving way to the
    /// scene it built) goes under the full cover too, which then falls as after a reload.
    /// </summary>
    public static bool coverBackgroundSwaps;

    /// <summary>Puts the full cover over a scene just swapped in, held for its first frames.</summary>
    static void CoverSwap()
    {
        reloadCover = 1f;
        coverHeld = 0;
        // its first frame only starts it: presses meanwhile wait for the frame that updates it
        holdInputOneFrame = true;
    }

    /// <summary>At the end of a frame with no reload on its way: the cover holds through the new scene's first frames, then falls.</summary>
    static void EaseCover()
    {
        if (reloadCover <= 0f) return;
        if (coverHeld == 0 && Engine.startsCut)
        {
            // Start calls were left for the next frame: it only starts too, and input waits on
            Engine.startsCut = false;
            holdInputOneFrame = true;
            return;
        }
        if (coverHeld < CoverHoldFrames && ++coverHeld < CoverHoldFrames) return;
        LowerCover();
    }

    /// <summary>True while a reload holds the world: the frame only draws and steps the reload.</summary>
    public static bool isReloading => reload != null || waking is { reload: true };

    /// <summary>
    /// True while the world stands still: a reload on its way, or a scene swapped in under the
    /// full cover still waking its objects a slice a frame.
    /// </summary>
    public static bool holdsWorld => reload != null || waking != null;

    /// <summary>The scene a reload is bringing in (null when none is on its way).</summary>
    public static string? reloadingScene => reload?.name ?? (waking is { reload: true } w ? w.name : null);

    /// <summary>Reloads swapped in since the process started (benches and tests read it).</summary>
    public static int reloadsDone { get; private set; }

    enum ReloadPhase { Requested, Covering, TearingDown, TornDown, Building, Preparing, Flushing }

    sealed class Reload
    {
        public readonly string name;
        public readonly Engine.StagedScene stage;
        public IEnumerator<object?>? steps;
        public ReloadPhase phase;
        public int pieces, teardownFrames, frames, teardownLeft;
        public double slowestMs, buildMs, teardownMs;
        public long flushSince;
        /// <summary>Each frame's step: its phase's letter and milliseconds (for the benches' log).</summary>
        public readonly System.Text.StringBuilder log = new();
        public Reload(string name) { this.name = name; stage = new Engine.StagedScene(name); }
    }

    static Reload? reload;

    /// <summary>A scene swapped in whose objects wake a slice a frame under the full cover (by a reload or a background load).</summary>
    sealed class Waking
    {
        public readonly string name;
        public readonly bool reload;
        public readonly AsyncOperation? op;
        public readonly long since = Stopwatch.GetTimestamp();
        public int frames;
        public string before = "";
        public readonly System.Text.StringBuilder log = new();
        public Waking(string name, bool reload, AsyncOperation? op) { this.name = name; this.reload = reload; this.op = op; }
    }

    static Waking? waking;

    /// <summary>
    /// Swaps a built scene in asleep and wakes what the rest of this step's budget allows; the
    /// remainder wakes on the next frames, the world held and the cover full, and the swap is done
    /// (the cover held for its first frames, <see cref="sceneLoaded"/> raised) once all are awake.
    /// </summary>
    static void SwapAsleep(Engine.StagedScene stage, Waking w, long stepStart)
    {
        reloadCover = 1f;
        Engine.CommitStagedAsleep(stage);
        waking = w;
        StepWaking(w, Math.Max(0, wakeFrameBudgetMs - Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds));
    }

    static void StepWaking(Waking w, double budgetMs)
    {
        long t0 = Stopwatch.GetTimestamp();
        bool done = Engine.WakeCommitted(budgetMs);
        w.frames++;
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        pieceMsThisFrame += ms; // work on the scene being brought in, as its pieces are
        w.log.Append(string.Create(CultureInfo.InvariantCulture, $" {ms:F1}"));
        if (!done) return;
        waking = null;
        CoverSwap();
        if (w.reload) reloadsDone++;
        lastLoad = string.Create(CultureInfo.InvariantCulture, $"{w.before}; swap+awake {Ms(w.since, Stopwatch.GetTimestamp()):F1} over {w.frames} frames (awake by frame:{w.log})");
        sceneLoaded?.Invoke(Engine.ActiveScene);
        w.op?.Complete();
    }

    /// <summary>Wakes at once what a scene swapped in has left to wake (another load comes now).</summary>
    static void FinishWaking()
    {
        if (waking is { } w) StepWaking(w, double.PositiveInfinity);
    }

    /// <summary>
    /// Set at a reload's swap: the new scene's first frame (its Start calls, its first layout) takes
    /// no input, so taps held through the reload reach it from its second frame, where a plain
    /// load's first frame would have given them to a screen not yet laid out.
    /// </summary>
    static bool holdInputOneFrame;

    internal static bool TakeInputHold()
    {
        if (!holdInputOneFrame) return false;
        holdInputOneFrame = false;
        return true;
    }

    static bool TryBeginReload(string name)
    {
        if (!stagedReloads || !stagedBuilders.ContainsKey(name)) return false;
        // the same scene already on its way is what was asked for; a new request would only start it over
        if (reload != null && reload.name == name) return true;
        DropReload();
        DropStaged();
        pendingAsync = null;
        pending = null;
        reload = new Reload(name);
        return true;
    }

    /// <summary>Gives up a reload on its way (a plain or background load replaced it); the cover falls from where it is.</summary>
    static void DropReload()
    {
        if (reload == null) return;
        reload.steps?.Dispose();
        Engine.DiscardStaged(reload.stage);
        reload = null;
    }

    static void ResetReload()
    {
        reload = null;
        waking = null;
        holdInputOneFrame = false;
        reloadCover = 0f;
        coverHeld = CoverHoldFrames;
        reloadFrameBudgetMs = DefaultReloadFrameBudgetMs;
        wakeFrameBudgetMs = DefaultWakeFrameBudgetMs;
        reloadCoverRiseSeconds = DefaultCoverRiseSeconds;
        reloadCoverFallSeconds = DefaultCoverFallSeconds;
    }

    /// <summary>The most the cover moves in one frame: after a long frame it still fades over a few, never cuts.</summary>
    public const float MaxCoverStep = 0.25f;

    static void LowerCover()
    {
        float fall = Math.Max(1e-3f, reloadCoverFallSeconds);
        reloadCover = MathF.Max(0f, reloadCover - MathF.Min(MaxCoverStep, Time.unscaledDeltaTime / fall));
    }

    /// <summary>One frame of a reload, at the end of the frame (after it drew): one kind of work a frame.</summary>
    static void StepReload(Reload r)
    {
        r.frames++;
        if (r.phase == ReloadPhase.Requested)
        {
            // the frame that asked has done its own work already: the reload starts on the next one
            r.phase = ReloadPhase.Covering;
            return;
        }
        float rise = Math.Max(1e-3f, reloadCoverRiseSeconds);
        reloadCover = MathF.Min(1f, reloadCover + MathF.Min(MaxCoverStep, Time.unscaledDeltaTime / rise));
        long start = Stopwatch.GetTimestamp();
        // the frame the cover is up goes straight on to the teardown: log it as such
        var phase = r.phase == ReloadPhase.Covering && reloadCover >= 1f ? ReloadPhase.TearingDown : r.phase;
        try { Step(r, start); }
        finally
        {
            // the swap's own entry is written by the swap
            if (reload == r) r.log.Append(string.Create(CultureInfo.InvariantCulture, $" {PhaseLetter(phase)}{Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1}"));
        }
    }

    static char PhaseLetter(ReloadPhase p) => p switch
    {
        ReloadPhase.Covering => 'c', ReloadPhase.TearingDown => 't', ReloadPhase.TornDown => 'g',
        ReloadPhase.Building => 'b', ReloadPhase.Preparing => 'u', _ => 'f',
    };

    static void Step(Reload r, long start)
    {
        switch (r.phase)
        {
            case ReloadPhase.Covering:
                // the old scene goes only once nothing of it shows
                if (reloadCover < 1f) return;
                r.phase = ReloadPhase.TearingDown;
                r.teardownLeft = Engine.ActiveScene.roots.Count * 8 + 8;
                goto case ReloadPhase.TearingDown;
            case ReloadPhase.TearingDown:
                bool gone = Engine.TearDownActiveScenePart(reloadFrameBudgetMs, ref r.teardownLeft);
                r.teardownMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                r.teardownFrames++;
                if (gone) r.phase = ReloadPhase.TornDown;
                return;
            case ReloadPhase.TornDown:
                // a frame of its own, before the new scene is built: a collection started here has
                // little young to mark and no teardown to share the frame with
                sceneTornDown?.Invoke();
                r.phase = ReloadPhase.Building;
                return;
            case ReloadPhase.Building:
                r.steps ??= stagedBuilders[r.name]().GetEnumerator();
                bool built = false;
                do
                {
                    built = RunPiece(r.stage, r.steps, out double ms);
                    r.slowestMs = Math.Max(r.slowestMs, ms);
                    r.pieces++;
                } while (!built && !ReferenceEquals(r.steps.Current, NextFrame) && Stopwatch.GetElapsedTime(start).TotalMilliseconds < reloadFrameBudgetMs);
                r.buildMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!built) return;
                r.steps.Dispose();
                r.steps = null;
                r.phase = ReloadPhase.Preparing;
                return;
            case ReloadPhase.Preparing:
                if (prepareStaged != null && !prepareStaged(r.stage.scene)) return;
                // the swap and the new scene's wake-ups get a frame of their own
                r.phase = ReloadPhase.Flushing;
                r.flushSince = Stopwatch.GetTimestamp();
                return;
            case ReloadPhase.Flushing:
                // the new scene shows what the old one saved: its last writes reach the disk first,
                // waited for a frame at a time rather than inside one
                if (Storage.Prefs.IsOpen && !Storage.Prefs.Current.AllSettled
                    && Stopwatch.GetElapsedTime(r.flushSince).TotalMilliseconds < ReloadFlushWaitMs) return;
                double waited = Stopwatch.GetElapsedTime(r.flushSince).TotalMilliseconds;
                reload = null;
                r.log.Append(" s");
                var w = new Waking(r.name, true, null)
                {
                    before = string.Create(CultureInfo.InvariantCulture,
                        $"{r.name}: reloaded over {r.frames} frames: teardown {r.teardownMs:F1} in {r.teardownFrames} frames; built in {r.pieces} pieces ({r.buildMs:F1}, slowest {r.slowestMs:F1}); flush waited {waited:F1}; by frame (cover, teardown, collection, build, upload, swap):{r.log}"),
                };
                SwapAsleep(r.stage, w, start);
                return;
        }
    }
}
