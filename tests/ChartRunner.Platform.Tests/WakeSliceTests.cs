namespace ChartRunner.Platform.Tests;

/// <summary>
/// A scene swapped in under the full cover (by a reload or a background load) wakes its objects,
/// and then starts them, a budget a frame: the same calls in the same order as a scene that wakes
/// whole, no Start before every Awake, no Update before every Start, input kept for the scene.
/// </summary>
public class WakeSliceTests
{
    static readonly List<string> log = new();
    static int presses;

    /// <summary>Slow to wake and to start (a first call that compiles), logging each call.</summary>
    sealed class Slow : Behaviour
    {
        public GameObject? spawn;
        public override void Awake()
        {
            Spin();
            log.Add(name + ":Awake");
            // a copy made while the scene wakes wakes after the rest of the scene, as in a whole wake
            if (spawn != null) EngineObject.Instantiate(spawn).name = "Spawned";
        }
        public override void Start() { Spin(); log.Add(name + ":Start"); }
        public override void Update()
        {
            log.Add(name + ":Update");
            if (Input.GetMouseButtonDown(0)) { presses++; log.Add(name + ":Press"); }
        }
        static void Spin()
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            while (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds < 3) { }
        }
    }

    /// <summary>Asks for a load from inside a frame, as the game's buttons do.</summary>
    sealed class Requester : Behaviour
    {
        public static string? ask;
        public override void Update()
        {
            if (ask == null) return;
            SceneManager.LoadScene(ask);
            ask = null;
        }
    }

    static IEnumerable<object?> Level()
    {
        var template = GameObject.CreateTemplate("Spawned");
        template.AddComponent<Slow>();
        for (int i = 0; i < 3; i++) new GameObject("A" + i).AddComponent<Slow>();
        yield return null;
        var off = new GameObject("Off");
        off.AddComponent<Slow>();
        off.SetActive(false);
        for (int i = 0; i < 2; i++) new GameObject("B" + i).AddComponent<Slow>().spawn = i == 0 ? template : null;
    }

    static HeadlessHost Setup()
    {
        var host = new HeadlessHost();
        log.Clear();
        presses = 0;
        Requester.ask = null;
        SceneManager.Register("Level", Level);
        SceneManager.Register("Other", () => new GameObject("Other Thing"));
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<Requester>();
        EngineObject.DontDestroyOnLoad(keeper);
        host.LoadScene("Other");
        host.RunFrame();
        return host;
    }

    /// <summary>The calls a plain load of the level makes, woken and started in one frame each.</summary>
    static List<string> WholeWake()
    {
        var host = Setup();
        Requester.ask = "Level";
        host.RunFrame();
        host.RunFrames(2);
        return log.ToList();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_swapped_in_under_the_cover_wakes_and_starts_a_slice_a_frame_in_the_order_of_a_whole_wake(bool byReload)
    {
        var whole = WholeWake();
        Assert.Equal(6, whole.Count(l => l.EndsWith(":Awake"))); // the one switched off does not wake
        Assert.True(whole.IndexOf("B1:Awake") < whole.IndexOf("Spawned:Awake"));

        var host = Setup();
        SceneManager.coverBackgroundSwaps = !byReload;
        SceneManager.stagedReloads = byReload;
        SceneManager.wakeFrameBudgetMs = 2; // one slow call a frame
        int loaded = 0;
        Action<Scene> onLoaded = s => { if (s.name == "Level") { loaded++; Assert.Equal(6, log.Count(l => l.EndsWith(":Awake"))); } };
        SceneManager.sceneLoaded += onLoaded;
        try
        {
            AsyncOperation? op = null;
            if (byReload) { Requester.ask = "Level"; host.RunFrame(); }
            else op = SceneManager.LoadSceneAsync("Level");
            log.Clear();
            var wakesByFrame = new List<int>();
            var startsByFrame = new List<int>();
            for (int i = 0; i < 200 && !log.Any(l => l.EndsWith(":Update")); i++)
            {
                int awake = log.Count(l => l.EndsWith(":Awake")), started = log.Count(l => l.EndsWith(":Start"));
                if (awake > 0 && awake < 6) Assert.True(SceneManager.holdsWorld && SceneManager.reloadCover >= 1f, "the world holds under the full cover while the scene wakes");
                if (op != null && awake < 6) Assert.False(op.isDone);
                // a tap while it wakes or starts waits for the scene's first Update
                if (awake == 2 || started == 2) { host.PointerDown(5, 5); host.RunFrame(); host.PointerUp(5, 5); }
                else host.RunFrame();
                int awakeNow = log.Count(l => l.EndsWith(":Awake")), startedNow = log.Count(l => l.EndsWith(":Start"));
                if (awakeNow > awake) wakesByFrame.Add(awakeNow - awake);
                if (startedNow > started) startsByFrame.Add(startedNow - started);
            }
            host.RunFrames(2);
            static IEnumerable<string> Wakes(IEnumerable<string> l) => l.Where(x => x.EndsWith(":Awake") || x.EndsWith(":Start"));
            Assert.Equal(Wakes(whole), Wakes(log));
            Assert.Equal(1, loaded);
            if (op != null) Assert.True(op.isDone);
            // spread over frames, and in one frame neither wakes nor starts more than the budget lets through
            Assert.True(wakesByFrame.Count >= 3, "woken over several frames: " + string.Join(",", wakesByFrame));
            Assert.True(startsByFrame.Count >= 3, "started over several frames: " + string.Join(",", startsByFrame));
            // (the copy made by the second to last wakes with the last, in the order of a whole wake)
            Assert.All(wakesByFrame.Skip(1).SkipLast(1), n => Assert.Equal(1, n));
            Assert.All(startsByFrame, n => Assert.Equal(1, n));
            // nothing starts before all are awake, nothing updates before all have started
            int lastAwake = log.FindLastIndex(l => l.EndsWith(":Awake")), firstStart = log.FindIndex(l => l.EndsWith(":Start"));
            int lastStart = log.FindLastIndex(l => l.EndsWith(":Start")), firstUpdate = log.FindIndex(l => l.EndsWith(":Update"));
            Assert.True(lastAwake < firstStart && lastStart < firstUpdate);
            // each of the six shown heard the two taps, once each
            host.RunFrames(4);
            Assert.Equal(12, presses);
            Assert.True(host.RunUntil(() => SceneManager.reloadCover == 0f, 60), "the cover falls once all have started");
        }
        finally
        {
            SceneManager.sceneLoaded -= onLoaded;
            SceneManager.coverBackgroundSwaps = false;
            SceneManager.stagedReloads = false;
        }
    }

    [Fact]
    public void A_load_asked_while_a_scene_wakes_comes_after_the_scene_is_all_awake()
    {
        var host = Setup();
        SceneManager.stagedReloads = true;
        SceneManager.wakeFrameBudgetMs = 2;
        try
        {
            Requester.ask = "Level";
            host.RunFrame();
            Assert.True(host.RunUntil(() => log.Count(l => l.EndsWith(":Awake")) == 2, 200));
            Assert.True(SceneManager.holdsWorld);
            SceneManager.LoadSceneNow("Other");
            Assert.Equal(6, log.Count(l => l.EndsWith(":Awake")));
            Assert.Equal("Other", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("Other Thing"));
            Assert.Null(GameObject.Find("A0"));
            Assert.False(SceneManager.holdsWorld);
            host.RunFrames(3);
            Assert.DoesNotContain(log, l => l.EndsWith(":Update"));
        }
        finally { SceneManager.stagedReloads = false; }
    }
}
