using System.Diagnostics;
using System.Numerics;
using ChartRunner.Platform.Audio;
using ChartRunner.Platform.Desktop.Audio;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Desktop.UI;
using ChartRunner.Platform.Rendering;
using Raylib_cs;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// The game window: runs the engine's frame loop with real time, feeds it raylib's input, and
/// draws the world after LateUpdate (sky, world, interface, overlays): in steady play, as the last
/// frame left it, before this frame's logic, which then runs while the picture is filled in. Titled by the executable, 540 × 960 by
/// default, resizable, F11 full screen, 60 frames a second at most, placement remembered.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int MaxFrameRate = 60;
    /// <summary>Longest a background load waits for the code warm-up.</summary>
    public const double MaxWarmSeconds = 4;
    /// <summary>Milliseconds a loading frame may spend uploading the next scene's meshes.</summary>
    public const double UploadSliceMs = 4;
    public const int TrimPeriodFrames = 120;
    /// <summary>A background load's piece starts only on a frame that has spent less than this so far (pieces take up to about 10 ms).</summary>
    public const double PieceStartLimitMs = 4;
    /// <summary>
    /// Milliseconds of a loading frame for a background load's pieces: the loading screen draws in
    /// about 3, so a frame of pieces ends near 12 ms instead of 8-10, and the menu comes sooner.
    /// </summary>
    public const double StagedFrameBudgetMs = 8;
    /// <summary>Megabytes a scene being brought in allocates between the young collections it asks for (2-5 ms each here).</summary>
    public const double YoungCollectEveryMb = 1;

    readonly HostOptions options;
    FontLibrary? worldFont;
    SceneRenderer? scene;
    UiRenderer? ui;
    PublisherOverlay? publisherOverlay;
    RaylibAudio? audio;
    WindowState placement = new();
    readonly string placementPath = WindowState.DefaultPath;
    int appliedFps = -1;
    bool pointerWasDown;
    readonly GamepadInput gamepad = new();
    FocusRing? focusRing;
    int framesRun;
    bool open;

    /// <summary>Extra drawing on top of the interface (publisher overlays, debug).</summary>
    public static readonly List<Action<int, int>> overlayDrawers = new();

    /// <summary>Milliseconds from process start to the first presented frame.</summary>
    public double firstFrameMs { get; private set; } = -1;
    public double lastFrameMs { get; private set; }
    public SceneRenderer? sceneRenderer => scene;
    /// <summary>GPU textures the interface holds (for leak checks).</summary>
    public int uiTextureCount => ui?.textureCount ?? 0;
    /// <summary>Where the last frame's time went, in milliseconds (for the benchmark).</summary>
    public double sceneMs, uiMs, presentMs;
    /// <summary>The last frame's time before its drawing (input and the engine's logic), and the overlays and interface flush after the interface.</summary>
    public double logicMs, overlayMs, audioMs;
    public string? lastError { get; private set; }
    /// <summary>Frames whose picture was drawn before their logic (see <see cref="DrawsAhead"/>), since the window opened.</summary>
    public int framesDrawnAhead { get; private set; }

    public DesktopHost(HostOptions options) { this.options = options; }

    /// <summary>Milliseconds since process start at each step of opening (for the benchmark).</summary>
    public readonly Dictionary<string, double> startupMs = new();
    static double Since() => FrameStats.SinceProcessStart();

    /// <summary>False with a reason when no display can be reached (opening a window then would crash the process).</summary>
    public static bool HasDisplay(out string reason) => DisplayProbe.CanOpenWindow(out reason);

    /// <summary>The drawing code, compiled first so the first frame does not wait for it.</summary>
    static readonly Type[] drawingCode =
    {
        typeof(DesktopHost), typeof(SceneRenderer), typeof(GpuMeshCache), typeof(UiRenderer), typeof(Painter2D),
        typeof(ChartRunner.Platform.Desktop.Text.TextLayout), typeof(ChartRunner.Platform.Desktop.Text.FontLibrary),
        typeof(PublisherOverlay), typeof(Primitives), typeof(Engine),
    };

    /// <summary>Set-up that is plain CPU work (the rich-text pattern takes 10 ms to compile and more to first match), done on a worker before the first frame needs it.</summary>
    static readonly Action[] pureWork = { ChartRunner.Platform.Desktop.Text.TextLayout.WarmUp, () => ChartRunner.Platform.UI.RichText.Strip("<b>x</b>") };

    /// <summary>Opens the window and the backends. Call after the scenes are registered.</summary>
    public void Open()
    {
        startupMs["open"] = Since();
        // before the GL and its threads start allocating
        NativeHeap.MapLargeBlocks();
        if (!options.noWindowState) placement = WindowState.Load(placementPath);
        int w = options.width ?? placement.width, h = options.height ?? placement.height;

        var flags = ConfigFlags.ResizableWindow;
        vsyncWanted = !options.uncapped;
        if (vsyncWanted) flags |= ConfigFlags.VSyncHint;
        // a remembered size is fitted to the monitor, which can only be asked once the window
        // exists: open it hidden at the default size, fit, then show it
        bool fitSize = options.width == null;
        if (fitSize) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // the window and GL context take a good tenth of a second to come up: compile the drawing
        // code meanwhile (then the rest of the game's code, while the loading bar shows), so no
        // frame waits for the JIT; and make the world text's distance fields
        CodeWarmer.Start(drawingCode, Math.Clamp(Environment.ProcessorCount / 3, 1, 4), pureWork);
        // a background load (the boot scene's) waits for it, but never much past a slow machine's start
        SceneManager.backgroundWorkLeft = () => clock.Elapsed.TotalSeconds < MaxWarmSeconds ? CodeWarmer.fractionLeft : 0f;
        var fontsDir = Path.Combine(Application.assetsPath, "fonts");
        var worldFontTask = System.Threading.Tasks.Task.Run(() => FontLibrary.Prepare(fontsDir, true));
        // the sound device (8-10 ms to open) has nothing to do with the window: opened meanwhile
        var audioTask = System.Threading.Tasks.Task.Run(RaylibAudio.TryCreate);
        Raylib.InitWindow(fitSize ? WindowState.DefaultWidth : w, fitSize ? WindowState.DefaultHeight : h, options.title);
        if (!Raylib.IsWindowReady())
        {
            audioTask.Result?.Dispose();
            throw new DisplayUnavailableException("no display: the window could not be created (the display refused it, or there is no usable graphics driver).");
        }
        if (fitSize)
        {
            int m = Raylib.GetCurrentMonitor();
            (w, h) = WindowFit.Fit(w, h, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.SetWindowSize(w, h);
            placement.width = w;
            placement.height = h;
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Raylib.SetWindowMinSize(WindowState.MinSize, WindowState.MinSize);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        open = true;
        if (!options.noWindowState)
        {
            int mon = Raylib.GetCurrentMonitor();
            var mp = Raylib.GetMonitorPosition(mon);
            var (x, y) = placement.FitTo((int)mp.X, (int)mp.Y, Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
            if (placement.hasPosition) Raylib.SetWindowPosition(x, y);
        }

        startupMs["window"] = Since();
        var assets = Application.assetsPath;
        // one distance-field font for world and interface text alike: crisp at any size, outlines in the shader
        worldFont = worldFontTask.Result.Upload();
        startupMs["fonts"] = Since();
        if (!worldFont.isLoaded) Debug.LogWarning("the shipped fonts were not found under " + Path.Combine(assets, "fonts") + "; text is drawn in the built-in font");
        scene = new SceneRenderer(Path.Combine(assets, "shaders"), worldFont);
        startupMs["scene_renderer"] = Since();
        ui = new UiRenderer(worldFont, scene.interfaceShader);
        ui.InstallTextHooks();
        publisherOverlay = new PublisherOverlay(ui);
        ChartRunner.Platform.UI.EventSystem.overlayPress = publisherOverlay.HandlePress;
        ChartRunner.Platform.UI.FocusNavigator.overlayTargets = publisherOverlay.FocusTargets;
        focusRing = new FocusRing(ui);
        overlayDrawers.Add(focusRing.Draw);
        startupMs["ui_renderer"] = Since();
        // the loading screen's draw states, compiled now rather than on its first frame
        scene.WarmBasics(ui, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        startupMs["renderers"] = Since();

        audio = audioTask.Result;
        AudioSource.backend = audio;
        if (audio == null) Debug.Log("no audio device: the game runs silent");
        startupMs["audio"] = Since();

        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.sceneTornDown += OnSceneTornDown;
        // a scene built behind the loading bar has its meshes uploaded a slice a frame before it shows
        // and its draw states warmed (drawn a piece a frame under the loading screen's picture)
        SceneManager.prepareStaged = PrepareStaged;
        // level to level the game scene is rebuilt over frames under a short cover, not inside one frame
        SceneManager.stagedReloads = true;
        // and the loading screen gives way to the scene it built the same way, the scene fading in
        SceneManager.coverBackgroundSwaps = true;
        // its pieces wait for frames with room for them (not the first frames, which draw for the first time)
        SceneManager.pieceStartLimitMs = PieceStartLimitMs;
        SceneManager.stagedFrameBudgetMs = StagedFrameBudgetMs;
        // and what a scene brought in builds is promoted a little at a time, on those frames
        SceneManager.youngCollectEveryMb = YoungCollectEveryMb;
        Engine.rethrowExceptions = false;
        Engine.SetSystems(FrameSystems.Standard(DrawFrame));
        UpdateScreenSize();
    }

    void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.height = Math.Max(1, Raylib.GetScreenHeight());
        Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    }

    /// <summary>Says whether the game is ready to play (its menu is up); feeds <c>menu_ready_ms</c> of the figures.</summary>
    public Func<bool>? readyProbe;
    /// <summary>Every frame's time and the start-up and memory figures, kept when asked for (--stats, benches).</summary>
    public readonly FrameStats stats = new();
    /// <summary>Called after each frame with its index (benches and automation hook in here).</summary>
    public Action<int>? afterFrame;

    /// <summary>Runs until the window closes, the game quits, or the requested frames are done. Returns the exit code.</summary>
    public int Run()
    {
        while (Step()) { }
        RememberPlacement(true);
        if (options.stats)
        {
            stats.Finish();
            Console.Error.WriteLine(stats.Summary() + FormattableString.Invariant($" frames={stats.frameTimes.Count} draw_calls={scene?.drawCalls} triangles={scene?.trianglesDrawn}"));
        }
        return lastError == null ? 0 : 3;
    }

    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastTime, nextFrameDue;
    /// <summary>The last frame's length in seconds (what the pad's repeat counts with).</summary>
    float lastDt = 1f / 60f;
    bool ready;

    /// <summary>One frame: input, the engine's frame with real time, drawing. False when the run should end.</summary>
    public bool Step()
    {
        if (Raylib.WindowShouldClose() || Application.quitRequested) return false;
        if (!primed) PrimeFrame();
        long t0 = Stopwatch.GetTimestamp();
        stepStart = t0;
        // ready before this frame draws means this frame shows it
        // (and a cover that hides all of it has begun to fall)
        if (!ready && readyProbe != null && SceneManager.reloadCover < 1f && readyProbe()) ready = true;
        ApplyFrameRate();
        // the first frame shown pays for its first present: no pieces of a background load on it
        SceneManager.pieceStartLimitMs = framesRun == 0 ? 0 : PieceStartLimitMs;
        drewThisFrame = false;
        loadWorkMs = 0;
        UploadClock.Clear();
        // a steady world is drawn as the last frame left it, before this frame's logic: the
        // rasteriser's threads fill the picture while this thread runs the logic, and the present
        // after it finds the picture done. A frame's logic shows a frame later, but the input it
        // reads is read after this draw rather than before the last frame's wait, so from the
        // moment input is read to the picture showing it is only the logic and the present longer
        bool arrived = sceneArrived;
        sceneArrived = false; // a scene coming in during this frame's logic sets it again
        drawnAhead = options.drawAhead && !arrived && DrawsAhead();
        if (drawnAhead) { DrawAhead(); framesDrawnAhead++; }
        else scene?.DropWalkAhead();
        scene?.PrimeWalk(); // awake by the time the logic hands over to the draw (or to the next picture's walk)
        long l0 = Stopwatch.GetTimestamp();
        PollInput();
        UpdateScreenSize();
        GamePause.windowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        double now = clock.Elapsed.TotalSeconds;
        float dt = framesRun == 0 ? 1f / 60f : (float)(now - lastTime);
        lastTime = now;
        lastDt = dt;
        Engine.Frame(dt);
        long a0 = Stopwatch.GetTimestamp();
        if (drawnAhead) logicMs = Stopwatch.GetElapsedTime(l0, a0).TotalMilliseconds;
        audio?.Update();
        audioMs = Stopwatch.GetElapsedTime(a0).TotalMilliseconds;
        // the next frame draws before its logic: its walk can run now, while the present waits
        if (options.drawAhead && !sceneArrived && scene != null && Camera.main is { } nextCam && DrawsAhead())
            scene.StartWalkAhead(nextCam, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (drawnAhead) Present();
        else if (!drewThisFrame) { Raylib.BeginDrawing(); Present(); } // keep the window answering even if drawing failed
        scene?.EndWalkAhead(); // done by now; nothing below waits on the worker's lists
        framesRun++;
        if (framesRun == 1) firstFrameMs = FrameStats.SinceProcessStart();
        if (framesRun % 30 == 0) RememberPlacement(false);
        // GPU copies of meshes and sprites left by old scenes: freed once the collection started at
        // the teardown has found them unreachable, a fraction of a second on
        if (sweeps.Due(framesRun, LastFinishedCollection)) Sweep();
        // what the GL and the game free between sweeps goes back to the system too (a trim takes well under a millisecond, on a worker)
        else if (framesRun % TrimPeriodFrames == 0) NativeHeap.ReturnFreed();
        lastFrameMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (options.stats) stats.Add(lastFrameMs, ready);
        afterFrame?.Invoke(framesRun - 1);
        // a frame that only shows a loading picture while it builds the next scene (the loading
        // screen, a reload's full cover) is followed at once by the next: each frame's share of the
        // building stays within its budget, but the scene is ready sooner than at the capped rate.
        // A frame that only waited (for the code warm-up, a file read ahead) keeps the pace.
        bool loading = (!ready && SceneManager.isLoadingInBackground) || SceneManager.reloadCover >= 1f;
        // on a display that waits for its refresh the present would pace them all the same: the
        // wait is off while a loading picture shows (a still picture does not tear)
        if (loading != vsyncOff && vsyncWanted) SetVsync(!loading);
        bool building = SceneManager.pieceMsThisFrame + loadWorkMs >= LoadWorkUnpacedMs;
        if (building && loading) nextFrameDue = clock.Elapsed.TotalSeconds;
        else WaitForNextFrame();
        return options.frames <= 0 || framesRun < options.frames;
    }

    /// <summary>Milliseconds a loading frame may spend warming the next scene's draw states (at least one piece).</summary>
    public const double WarmSliceMs = 6;
    Scene? warmPending, warmed;
    /// <summary>Scenes whose draw states were warmed once: a reload of one uses the same states, so it is not warmed again.</summary>
    readonly HashSet<string> warmedNames = new();

    bool vsyncWanted, vsyncOff;

    void SetVsync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        vsyncOff = !on;
    }

    /// <summary>A loading frame that built, uploaded or warmed at least this long is not paced (see <see cref="Step"/>).</summary>
    public const double LoadWorkUnpacedMs = 1;
    /// <summary>This frame's milliseconds of uploading and warming a scene built in the background.</summary>
    double loadWorkMs;

    bool PrepareStaged(Scene s)
    {
        long t0 = Stopwatch.GetTimestamp();
        try { return PrepareStagedSlice(s); }
        finally { loadWorkMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
    }

    bool PrepareStagedSlice(Scene s)
    {
        if (scene == null) return true;
        if (!scene.UploadAhead(s.Roots, UploadSliceMs) || !ui!.UploadAhead(s.Roots, UploadSliceMs)) return false;
        if (ReferenceEquals(warmed, s) || warmedNames.Contains(s.name)) return true;
        warmPending = s; // the next frame draws pieces of it before its own picture
        return false;
    }

    /// <summary>Milliseconds a frame of a scene that is showing may spend warming its hidden screens.</summary>
    public const double HiddenWarmSliceMs = 2;
    readonly List<Transform> hiddenWarm = new();
    readonly HashSet<string> hiddenWarmedNames = new();

    /// <summary>
    /// The screens a scene keeps hidden until later (the end of a run's ribbon, leaderboard and
    /// collect card) are drawn a slice a frame under the picture while it shows, so the first win
    /// does not pay for their draw states, textures and layouts.
    /// </summary>
    void QueueHiddenWarm(Scene s)
    {
        if (!hiddenWarmedNames.Add(s.name)) return;
        hiddenWarm.Clear();
        // not on the scene's first frames (its starts, the cover lifting): a second in, when it idles
        hiddenWarmFrom = framesRun + MaxFrameRate;
        foreach (var r in s.Roots)
            if (r is ChartRunner.Platform.UI.RectTransform && r.gameObject.GetComponent<ChartRunner.Platform.UI.Canvas>() != null) hiddenWarm.Add(r);
    }

    int hiddenWarmFrom;

    void WarmHidden(int w, int h)
    {
        while (hiddenWarm.Count > 0 && hiddenWarm[0].destroyed) hiddenWarm.RemoveAt(0);
        if (hiddenWarm.Count == 0 || framesRun < hiddenWarmFrom || SceneManager.isReloading || SceneManager.reloadCover > 0f) return;
        if (ui!.WarmCanvas(hiddenWarm[0], w, h, HiddenWarmSliceMs, hiddenToo: true, slowMs: SceneRenderer.SlowDrawMs)) hiddenWarm.RemoveAt(0);
    }

    void WarmBeforeFirstFrame(Scene s)
    {
        if (scene == null || ui == null || warmedNames.Contains(s.name)) return;
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        Raylib.BeginDrawing();
        using (SceneRenderer.UnseenDraws.Begin())
        {
            for (int i = 0; i < 64 && !scene.WarmStep(s, ui, w, h, double.PositiveInfinity); i++) { }
            warmedNames.Add(s.name);
        }
        Raylib.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizonColor));
        // no EndDrawing: nothing of this is presented; the first frame starts over
    }

    void WarmPending(int w, int h)
    {
        if (warmPending == null && hiddenWarm.Count == 0) return; // most frames: nothing to warm
        // the warm-up's draws compile states: the picture that follows clears them, and a replay of the frame leaves them out
        using var unseen = SceneRenderer.UnseenDraws.Begin();
        if (warmPending is not { } s) { WarmHidden(w, h); return; }
        warmPending = null;
        long t0 = Stopwatch.GetTimestamp();
        bool done;
        do done = scene!.WarmStep(s, ui!, w, h, Math.Max(0.5, WarmSliceMs - Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
        while (!done && !scene.warmFrameFull && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < WarmSliceMs);
        loadWorkMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (done) { warmed = s; warmedNames.Add(s.name); QueueHiddenWarm(s); }
    }

    bool drewThisFrame;
    /// <summary>This frame's picture was drawn before its logic (see <see cref="DrawsAhead"/>); it is presented after the logic.</summary>
    bool drawnAhead;
    /// <summary>A scene came in since the last frame's logic: its first picture waits for its first Update.</summary>
    bool sceneArrived = true;
    long stepStart;
    double framePeriod;
    readonly SweepSchedule sweeps = new();

    /// <summary>Whether the scene showing came by a reload (its banner was up through the cover) rather than a load.</summary>
    bool swappedByReload;
    int reloadsSeen;

    void OnSceneLoaded(Scene s)
    {
        sceneArrived = true;
        // the scene the first frame shows (the loading screen) is drawn once before it, into one
        // pixel, so its first frame pays for no first draws
        if (framesRun == 0 && !drewThisFrame) WarmBeforeFirstFrame(s);
        swappedByReload = SceneManager.reloadsDone != reloadsSeen;
        reloadsSeen = SceneManager.reloadsDone;
        // a load that tore nothing down (the first) still gets its sweep
        if (!sweeps.pending) sweeps.TornDown(framesRun, LastFinishedCollection());
    }

    void OnSceneTornDown()
    {
        // the old scene is garbage and the new one not yet built, so a full background collection
        // here marks little; after the new scene is built it held the frame 10-13 ms, and a mere
        // request was mostly declined, so old scenes and their meshes' GPU copies piled up.
        // A young collection first, on this light frame (4-6 ms here): the new scene's building
        // then starts with the young generation empty instead of filling it and paying a
        // collection of the same size on a frame that builds or draws
        long before = LastFinishedCollection();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        sweeps.TornDown(framesRun, before);
    }

    // a background collection, or a blocking full one where the runtime ran it so
    static long LastFinishedCollection() =>
        Math.Max(GC.GetGCMemoryInfo(GCKind.Background).Index, GC.GetGCMemoryInfo(GCKind.FullBlocking).Index);

    void Sweep()
    {
        scene?.Sweep();
        ui?.Sweep();
        NativeHeap.ReturnFreed();
    }

    void ApplyFrameRate()
    {
        int target = options.uncapped ? 0 : Application.targetFrameRate <= 0 ? MaxFrameRate : Math.Min(MaxFrameRate, Application.targetFrameRate);
        if (target == appliedFps) return;
        // the host paces frames itself, so a frame's measured time is its work, not the wait for the next one
        Raylib.SetTargetFPS(0);
        framePeriod = target > 0 ? 1.0 / target : 0;
        appliedFps = target;
    }

    /// <summary>Sleeps (then spins the last millisecond) until the next frame is due at the capped rate.</summary>
    void WaitForNextFrame()
    {
        if (framePeriod <= 0) return;
        double now = clock.Elapsed.TotalSeconds;
        nextFrameDue += framePeriod;
        // late (a slow frame, a stall): start the cadence again from now rather than rushing to catch up
        if (nextFrameDue < now - framePeriod) nextFrameDue = now;
        double left = nextFrameDue - now;
        if (left <= 0) return;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (clock.Elapsed.TotalSeconds < nextFrameDue) Thread.SpinWait(20);
    }

    void RememberPlacement(bool force)
    {
        if (options.noWindowState || !open) return;
        if (Screen.fullScreen || Raylib.IsWindowMinimized()) { if (force) placement.Save(placementPath); return; }
        var pos = Raylib.GetWindowPosition();
        var now = new WindowState { x = (int)pos.X, y = (int)pos.Y, width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight() };
        if (!force && now.x == placement.x && now.y == placement.y && now.width == placement.width && now.height == placement.height) return;
        placement = now.Sanitised();
        placement.Save(placementPath);
    }

    // ---- input ---------------------------------------------------------------------------------

    static readonly (KeyboardKey rl, KeyCode key)[] keyMap = BuildKeyMap();

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        return list.ToArray();
    }

    /// <summary>raylib's window pixels (origin top left) to the engine's (origin bottom left).</summary>
    public static Vector2 ToEngine(Vector2 windowPoint, int screenHeight) => new(windowPoint.X, screenHeight - windowPoint.Y);

    void PollInput()
    {
        // the window's events, once a frame and just before the logic reads them (raylib's own end of
        // frame would read them before the frame's wait, a frame older)
        Raylib.PollInputEvents();
        int h = Raylib.GetScreenHeight();
        // the primary pointer: the left button, or the first touch point
        bool touch = Raylib.GetTouchPointCount() > 0;
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || touch;
        var pos = ToEngine(touch && !Raylib.IsMouseButtonDown(MouseButton.Left) ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition(), h);
        if (down && !pointerWasDown) Input.PushPointerDown(pos);
        else if (!down && pointerWasDown) Input.PushPointerUp(pos);
        else if (Raylib.GetMouseDelta() != Vector2.Zero) Input.PushPointerMove(pos);
        pointerWasDown = down;

        foreach (var (rl, key) in keyMap)
        {
            if (Raylib.IsKeyPressed(rl)) Input.PushKeyDown(key);
            else if (rl == KeyboardKey.Backspace && Raylib.IsKeyPressedRepeat(rl)) { Input.PushKeyUp(key); Input.PushKeyDown(key); }
            if (Raylib.IsKeyReleased(rl)) Input.PushKeyUp(key);
        }
        // Space is a tap in the middle of the screen (unless the mouse is already the finger)
        var centre = new Vector2(Raylib.GetScreenWidth() * 0.5f, h * 0.5f);
        if (!down && Raylib.IsKeyPressed(KeyboardKey.Space)) Input.PushPointerDown(centre);
        if (!down && Raylib.IsKeyReleased(KeyboardKey.Space)) Input.PushPointerUp(centre);
        gamepad.Poll(centre, down || Raylib.IsKeyDown(KeyboardKey.Space), lastDt);

        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (cp < 0x20 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            Input.PushText(char.ConvertFromUtf32(cp));
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();

        // scripted taps: down on the frame asked for, up on the next (the unseen frame before the first counts as none)
        if (priming) return;
        foreach (var (frame, at) in options.taps)
        {
            var p = at ?? centre;
            if (framesRun + 1 == frame) Input.PushPointerDown(p);
            else if (framesRun + 1 == frame + 1) Input.PushPointerUp(p);
        }
        foreach (var drag in options.drags)
        {
            var (action, at) = drag.At(framesRun + 1);
            if (action == 1) Input.PushPointerDown(at);
            else if (action == 2) Input.PushPointerMove(at);
            else if (action == 3) Input.PushPointerUp(at);
        }
    }

    void ToggleFullScreen()
    {
        RememberPlacement(true);
        Raylib.ToggleBorderlessWindowed();
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>The paper white a reload fades through.</summary>
    static ChartRunner.Platform.Color ReloadCoverColor => RenderSettings.skyHorizonColor;

    bool primed, priming;

    /// <summary>
    /// The first frame's work done once before it, nothing of it presented: the loading screen's
    /// Start calls, the first input poll, physics step and draws, and the first calls into most
    /// of the game's code. The first frame shown is then an ordinary one.
    /// </summary>
    void PrimeFrame()
    {
        startupMs["boot_scene"] = Since();
        primed = true;
        priming = true;
        try
        {
            PollInput();
            UpdateScreenSize();
            Engine.Frame(1f / 60f);
        }
        finally { priming = false; }
        startupMs["primed"] = Since();
    }

    /// <summary>
    /// Whether this frame's picture can be drawn before its logic: the world is steady, shown
    /// and playing, not a loading picture, a cover or a scene that has not had its first frame yet
    /// (those draw after the logic, as they always did, so each shows what its frame made).
    /// </summary>
    bool DrawsAhead() =>
        primed && framesRun > 0 && !SceneManager.holdsWorld && !SceneManager.isLoadingInBackground
        && !SceneManager.isReloading && SceneManager.reloadCover <= 0f;

    void DrawAhead()
    {
        logicMs = 0;
        try { DrawPicture(); }
        catch (Exception e)
        {
            // as a failed draw inside the frame is: reported, and the frame goes on
            lastError = e.Message;
            Debug.LogError("drawing failed: " + e);
        }
        // the picture goes to the rasteriser's threads now, not at the present
        GlFlush.Flush();
    }

    /// <summary>The frame's drawing phase: the picture and its present, unless this frame drew ahead of its logic.</summary>
    void DrawFrame()
    {
        if (priming) { DrawUnseen(); return; }
        if (drawnAhead) return;
        logicMs = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
        try { DrawPicture(); }
        finally { Present(); }
    }

    /// <summary>Hands the finished picture to the window (input is read at the start of the next frame's logic).</summary>
    void Present()
    {
        long t2 = Stopwatch.GetTimestamp();
        PresentFrame();
        presentMs = Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
    }

    /// <summary>Sends what raylib still batches and swaps the window's buffers: the present of every frame, the render bench's replay's too.</summary>
    public static void PresentFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    void DrawPicture()
    {
        drewThisFrame = true;
        Raylib.BeginDrawing();
        try
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            float cover = SceneManager.reloadCover;
            long t0 = Stopwatch.GetTimestamp();
            WarmPending(w, h); // cleared by the frame's own picture below
            long t1 = Stopwatch.GetTimestamp();
            // a full cover hides everything: the scene under it may be half torn down or not yet
            // started; a scene just swapped in draws beneath it, the world and then the interface,
            // so their first draws land on frames the player does not see
            var beneath = cover >= 1f ? SceneManager.beneathCover : SceneManager.Beneath.WorldAndInterface;
            if (beneath is SceneManager.Beneath.Nothing or SceneManager.Beneath.Walk or SceneManager.Beneath.UnseenWorld)
            {
                if (beneath == SceneManager.Beneath.Walk && Camera.main is { } walkCam) scene!.Walk(walkCam, w, h);
                // the world drawn into one pixel: the draw states of what the scene made in its Start
                // calls compile here, not in the frame that first shows the world
                if (beneath == SceneManager.Beneath.UnseenWorld && Camera.main is { } unseenCam)
                    using (SceneRenderer.UnseenDraws.Begin()) scene!.Draw(unseenCam, w, h);
                Raylib.ClearBackground(SceneRenderer.ToRl(ReloadCoverColor));
                ui!.BeginOverlay(h);
            }
            else
            {
                var cam = Camera.main;
                // with a camera the renderer clears (to the sky, or to a sheet that fills the view) and the sky fills in behind the world
                if (cam == null) { Raylib.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizonColor)); SceneRenderer.DrawSky(w, h, null); }
                if (cam != null) scene!.Draw(cam, w, h);
                t1 = Stopwatch.GetTimestamp();
                if (beneath == SceneManager.Beneath.WorldAndInterface) ui!.Draw(w, h);
                if (cover > 0f)
                {
                    ui!.BeginOverlay(h);
                    var c = ReloadCoverColor;
                    c.a = CoverOpacity(cover);
                    ui.FillRoundedRect(new ChartRunner.Platform.UI.Rect(0, 0, w, h), 0f, c);
                }
            }
            sceneMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            uiMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            long t3 = Stopwatch.GetTimestamp();
            // the publisher's screens stay above a reload's cover, but a card that comes with the new
            // scene (the consent card of a first launch) fades in with it rather than over a blank
            // cover, and after the loading screen so does the banner, which it never had
            float fadeIn = SceneManager.isReloading ? 1f : 1f - CoverOpacity(cover);
            publisherOverlay!.Draw(w, h, fadeIn, swappedByReload ? 1f : fadeIn);
            foreach (var d in overlayDrawers) d(w, h);
            ui!.Finish();
            overlayMs = Stopwatch.GetElapsedTime(t3).TotalMilliseconds;
            Capture(framesRun + 1);
        }
        catch (Exception e)
        {
            lastError = e.Message;
            ui?.Finish();
            Rlgl.DrawRenderBatchActive();
            throw;
        }
    }

    void DrawUnseen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        using (SceneRenderer.UnseenDraws.Begin())
        {
            if (Camera.main is { } cam) scene!.Draw(cam, w, h);
            ui!.Draw(w, h);
            publisherOverlay!.Draw(w, h, 1f, 1f);
            ui.Finish();
        }
        Raylib.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizonColor));
        // no EndDrawing: nothing of this is presented; the first frame starts over
    }

    /// <summary>The cover's opacity at a given amount: eased, so it settles in and lifts off softly.</summary>
    static float CoverOpacity(float cover) => cover * cover * (3f - 2f * cover);

    void Capture(int frameNumber)
    {
        if (options.screenshot != null && options.frames > 0 && frameNumber == options.frames) SaveScreen(options.screenshot);
        if (options.recordDir != null && frameNumber % options.recordEvery == 0)
            SaveScreen(Path.Combine(options.recordDir, $"frame_{frameNumber:D6}.png"));
    }

    static void SaveScreen(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    public void Dispose()
    {
        if (!open) return;
        Engine.SetSystems();
        SceneManager.backgroundWorkLeft = null;
        SceneManager.prepareStaged = null;
        SceneManager.stagedReloads = false;
        SceneManager.coverBackgroundSwaps = false;
        SceneManager.pieceStartLimitMs = double.PositiveInfinity;
        SceneManager.stagedFrameBudgetMs = SceneManager.DefaultStagedFrameBudgetMs;
        SceneManager.youngCollectEveryMb = 0;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneTornDown -= OnSceneTornDown;
        if (publisherOverlay != null && ChartRunner.Platform.UI.EventSystem.overlayPress == publisherOverlay.HandlePress) ChartRunner.Platform.UI.EventSystem.overlayPress = null;
        ChartRunner.Platform.UI.FocusNavigator.overlayTargets = null;
        if (focusRing != null) overlayDrawers.Remove(focusRing.Draw);
        if (ReferenceEquals(AudioSource.backend, audio)) AudioSource.backend = null;
        audio?.Dispose();
        scene?.Dispose();
        ui?.Dispose();
        worldFont?.Dispose();
        Raylib.CloseWindow();
        open = false;
    }
}
