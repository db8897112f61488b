using System.Numerics;

namespace ChartRunner.Platform.Tests;

/// <summary>
/// A plain load of a scene in pieces, spread over frames: the world holds still under a cover,
/// the old scene goes once hidden, the new one is built a slice a frame and swapped in.
/// </summary>
public class ReloadTests
{
    /// <summary>Counts its calls and every press it sees.</summary>
    sealed class Probe : Behaviour
    {
        public static readonly List<string> log = new();
        public static int presses;
        public override void Awake() => log.Add(name + ":Awake");
        public override void Start() => log.Add(name + ":Start");
        public override void Update()
        {
            log.Add(name + ":Update");
            if (Input.GetMouseButtonDown(0)) { presses++; log.Add(name + ":Press"); }
        }
        public override void OnDestroy() => log.Add(name + ":OnDestroy");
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

    /// <summary>Runs one frame whose Update asks for <paramref name="scene"/>.</summary>
    static void AskInFrame(HeadlessHost host, string scene)
    {
        Requester.ask = scene;
        host.RunFrame();
    }

    sealed class Link : Behaviour { public GameObject? found; public Probe? any; public int persistentFound; }

    static int buildsStarted;

    static IEnumerable<object?> Level()
    {
        buildsStarted++;
        new GameObject("Rig").AddComponent<Probe>();
        yield return null;
        var link = new GameObject("Linker").AddComponent<Link>();
        // the scene being replaced is gone for the build, as in a plain load; what outlives loads is not
        link.found = GameObject.Find("Old Only");
        link.any = EngineObject.FindObjectOfType<Probe>();
        link.persistentFound = GameObject.Find("Keeper") != null ? 1 : 0;
        yield return null;
        var ui = new GameObject("Interface");
        new GameObject("Button").transform.SetParent(ui.transform);
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        new GameObject("Shown").AddComponent<Probe>();
    }

    static HeadlessHost Setup(bool staged = true)
    {
        var host = new HeadlessHost();
        Probe.log.Clear();
        Probe.presses = 0;
        Requester.ask = null;
        SceneManager.Register("Level", Level);
        SceneManager.Register("Other", () => new GameObject("Other Thing"));
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<Requester>();
        EngineObject.DontDestroyOnLoad(keeper);
        host.LoadScene("Level");
        buildsStarted = 0;
        new GameObject("Old Only").AddComponent<Probe>();
        host.RunFrame();
        Probe.log.Clear();
        SceneManager.stagedReloads = staged;
        SceneManager.reloadFrameBudgetMs = 0; // one piece or one root a frame, however quick
        return host;
    }

    /// <summary>Every object of the active scene, depth first, with its state: two equal scenes give equal lists.</summary>
    static List<string> Shape()
    {
        var list = new List<string>();
        void Walk(Transform t, string path)
        {
            var go = t.gameObject;
            path += "/" + go.name;
            list.Add($"{path} active={go.activeSelf} [{string.Join(",", go.GetComponents<Component>().Select(c => c.GetType().Name))}]");
            foreach (var c in t.children) Walk(c, path);
        }
        foreach (var r in SceneManager.GetActiveScene().Roots) Walk(r, "");
        return list;
    }

    static int RunUntilSwapped(HeadlessHost host, int max = 120)
    {
        int frames = 0;
        while (SceneManager.isReloading && frames < max) { host.RunFrame(); frames++; }
        Assert.False(SceneManager.isReloading, "the reload finished");
        return frames;
    }

    [Fact]
    public void A_reload_gives_the_same_scene_as_a_plain_load()
    {
        var host = Setup(staged: false);
        AskInFrame(host, "Level");
        var plain = Shape();
        var plainLog = Probe.log.ToList();
        var plainLink = GameObject.Find("Linker")!.GetComponent<Link>()!;
        Assert.Null(plainLink.found);

        host = Setup(staged: true);
        AskInFrame(host, "Level");
        Assert.True(SceneManager.isReloading);
        RunUntilSwapped(host);
        Assert.Equal(plain, Shape());
        var link = GameObject.Find("Linker")!.GetComponent<Link>()!;
        Assert.Null(link.found);
        Assert.Same(GameObject.Find("Rig")!.GetComponent<Probe>(), link.any);
        Assert.Equal(1, link.persistentFound);
        // the same wake-ups in the same order, the old scene's object destroyed once
        Assert.Equal(plainLog, Probe.log);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.Null(GameObject.Find("Old Only"));
    }

    [Fact]
    public void After_long_frames_the_cover_still_rises_and_falls_over_several_frames()
    {
        var host = Setup();
        host.frameTime = 0.5f; // every frame a hitch longer than the whole fade
        try
        {
            AskInFrame(host, "Level");
            var covers = new List<float>();
            for (int i = 0; i < 200 && (SceneManager.isReloading || SceneManager.reloadCover > 0f); i++) { host.RunFrame(); covers.Add(SceneManager.reloadCover); }
            Assert.False(SceneManager.isReloading);
            Assert.Equal(0f, SceneManager.reloadCover);
            int up = covers.IndexOf(1f), down = covers.LastIndexOf(1f);
            Assert.True(up >= 3, "the cover cut in: " + string.Join(" ", covers));
            Assert.True(covers.Count - 1 - down >= 4, "the cover cut out: " + string.Join(" ", covers));
            Assert.All(covers.Zip(covers.Skip(1)), p => Assert.True(MathF.Abs(p.Second - p.First) <= SceneManager.MaxCoverStep + 1e-6f));
        }
        finally { host.frameTime = HeadlessHost.FrameTime; }
    }

    [Fact]
    public void The_world_holds_still_under_a_cover_and_the_old_scene_goes_only_once_hidden()
    {
        var host = Setup();
        var old = GameObject.Find("Old Only")!;
        var oldLinker = GameObject.Find("Linker")!;
        int reloadsBefore = SceneManager.reloadsDone;
        AskInFrame(host, "Level"); // the frame that asked runs in full
        Assert.Contains("Old Only:Update", Probe.log);
        Probe.log.Clear();

        var covers = new List<float>();
        while (SceneManager.isReloading)
        {
            float coverDrawn = SceneManager.reloadCover; // what this frame draws over the scene
            host.RunFrame();
            covers.Add(SceneManager.reloadCover);
            // the old scene goes at the end of a frame drawn under the full cover, never while it shows
            if (old == null) Assert.Equal(1f, coverDrawn);
            // nothing of the new scene is in the world before the swap
            if (SceneManager.isReloading && GameObject.Find("Linker") is { } linker) Assert.Same(oldLinker, linker);
            Assert.True(covers.Count < 200);
        }
        Assert.True(old == null);
        Assert.True(covers.Count > 8, "the reload took several frames");
        Assert.True(covers.SequenceEqual(covers.OrderBy(c => c)), "the cover only rises while the reload runs");
        // not one Update while held: only the old scene's destroys and the new scene's wake-ups
        Assert.Equal(new[] { "Rig:OnDestroy", "Shown:OnDestroy", "Old Only:OnDestroy", "Rig:Awake", "Shown:Awake" }, Probe.log);
        Assert.Equal(reloadsBefore + 1, SceneManager.reloadsDone);

        // the new scene's first frames run under the full cover (its starts alone, its world's first
        // walk and draw, its interface's); then the cover falls away
        Assert.Equal(1f, SceneManager.reloadCover);
        Probe.log.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "Rig:Start", "Shown:Start" }, Probe.log);
        Assert.Equal(new[] { SceneManager.Beneath.Walk, SceneManager.Beneath.UnseenWorld, SceneManager.Beneath.World, SceneManager.Beneath.WorldAndInterface }, FramesUnderCover(host));
        Assert.Contains("Rig:Update", Probe.log);
        var falling = new List<float>();
        for (int i = 0; i < 60 && SceneManager.reloadCover > 0f; i++) { falling.Add(SceneManager.reloadCover); host.RunFrame(); }
        Assert.Equal(0f, SceneManager.reloadCover);
        Assert.True(falling.Count >= 5, "the cover falls over several frames");
        Assert.True(falling.SequenceEqual(falling.OrderByDescending(c => c)) && falling[0] < 1f, "once it falls, it only falls");
    }

    /// <summary>Runs the frames drawn under the full cover, each with what it draws beneath it.</summary>
    static List<SceneManager.Beneath> FramesUnderCover(HeadlessHost host)
    {
        var beneath = new List<SceneManager.Beneath>();
        while (SceneManager.reloadCover >= 1f && beneath.Count < 10)
        {
            beneath.Add(SceneManager.beneathCover); // what this frame draws under the cover
            host.RunFrame();
        }
        return beneath;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_background_load_fades_its_scene_in_only_when_the_host_asks(bool covered)
    {
        var host = Setup(staged: false);
        SceneManager.coverBackgroundSwaps = covered;
        try
        {
            var op = SceneManager.LoadSceneAsync("Level");
            var covers = new List<float>();
            for (int i = 0; i < 60 && !op.isDone; i++) { host.RunFrame(); covers.Add(SceneManager.reloadCover); }
            Assert.True(op.isDone);
            Assert.Equal(covered ? 1f : 0f, SceneManager.reloadCover);
            // the loading screen is never covered: only the swap brings the cover, at once
            Assert.All(covers.Take(covers.Count - 1), c => Assert.Equal(0f, c));
            if (!covered) return;
            Assert.Equal(new[] { SceneManager.Beneath.Nothing, SceneManager.Beneath.Walk, SceneManager.Beneath.UnseenWorld, SceneManager.Beneath.World, SceneManager.Beneath.WorldAndInterface }, FramesUnderCover(host));
            Assert.True(host.RunUntil(() => SceneManager.reloadCover == 0f, 60));
            Assert.Contains("Shown:Start", Probe.log);
        }
        finally { SceneManager.coverBackgroundSwaps = false; }
    }

    [Fact]
    public void Input_during_a_reload_reaches_the_new_scene_once_and_in_order()
    {
        var host = Setup();
        AskInFrame(host, "Level");
        // a tap, then a second one, while the reload holds the world
        host.PointerDown(10, 10);
        host.RunFrame();
        host.PointerUp(10, 10);
        host.RunFrame();
        host.PointerDown(20, 20);
        host.PointerUp(20, 20);
        host.RunFrame();
        Assert.True(SceneManager.isReloading);
        RunUntilSwapped(host);
        Assert.Equal(0, Probe.presses); // nothing of either scene heard them yet
        host.RunFrames(8);
        // the two shown objects of the new scene each hear both presses, one a frame, none twice
        Assert.Equal(4, Probe.presses);
        var rigPresses = Probe.log.Where(l => l == "Rig:Press").Count();
        Assert.Equal(2, rigPresses);
        Assert.DoesNotContain("Old Only:Press", Probe.log);
        Assert.Equal(new Vector2(20, 20), Input.pointerPosition);
    }

    [Theory]
    [InlineData("same scene again")]
    [InlineData("another scene")]
    [InlineData("load now")]
    [InlineData("background load")]
    public void A_load_asked_for_while_a_reload_is_on_its_way(string second)
    {
        var host = Setup();
        SceneManager.LoadScene("Level");
        // far enough in that the old scene is gone and the new one half built
        Assert.True(host.RunUntil(() => buildsStarted > 0 && GameObject.Find("Old Only") == null, 200));
        Assert.True(SceneManager.isReloading);
        switch (second)
        {
            case "same scene again":
                SceneManager.LoadScene("Level");
                RunUntilSwapped(host);
                Assert.Equal(1, buildsStarted); // carried on, not started over
                Assert.Equal(new[] { "Rig:Awake", "Shown:Awake" }, Probe.log.Where(l => l.EndsWith(":Awake")));
                break;
            case "another scene":
                SceneManager.LoadScene("Other");
                host.RunFrame();
                Assert.False(SceneManager.isReloading);
                Assert.Equal("Other", SceneManager.GetActiveScene().name);
                break;
            case "load now":
                host.LoadScene("Other");
                Assert.False(SceneManager.isReloading);
                Assert.Equal("Other", SceneManager.GetActiveScene().name);
                break;
            case "background load":
                var op = SceneManager.LoadSceneAsync("Other");
                Assert.False(SceneManager.isReloading);
                Assert.True(host.RunUntil(() => op.isDone, 30));
                Assert.Equal("Other", SceneManager.GetActiveScene().name);
                break;
        }
        host.RunFrame();
        // a dropped half-built scene never wakes, and nothing of it is left in the world
        if (second != "same scene again")
        {
            Assert.DoesNotContain(Probe.log, l => l.EndsWith(":Awake"));
            Assert.Null(GameObject.Find("Rig"));
            Assert.Empty(EngineObject.FindObjectsOfType<Probe>());
            Assert.NotNull(GameObject.Find("Other Thing"));
        }
        Assert.NotNull(GameObject.Find("Keeper"));
        // the cover falls away whatever replaced the reload
        Assert.True(host.RunUntil(() => SceneManager.reloadCover == 0f, 60));
    }

    [Fact]
    public void Teardown_is_spread_over_frames_in_the_order_a_whole_teardown_takes()
    {
        var host = Setup();
        for (int i = 0; i < 5; i++) new GameObject("Extra " + i).AddComponent<Probe>();
        // an object whose destroy makes another in the closing scene: that one goes with it
        new GameObject("Spawner").AddComponent<Spawner>();
        Probe.log.Clear();
        SceneManager.LoadScene("Level");
        int teardownFrames = 0;
        while (SceneManager.isReloading)
        {
            int before = Probe.log.Count(l => l.EndsWith(":OnDestroy"));
            host.RunFrame();
            int destroyed = Probe.log.Count(l => l.EndsWith(":OnDestroy")) - before;
            Assert.InRange(destroyed, 0, 1); // one root a frame at a zero budget
            if (destroyed > 0) teardownFrames++;
        }
        Assert.True(teardownFrames >= 6);
        var order = Probe.log.Where(l => l.EndsWith(":OnDestroy")).ToList();
        Assert.Equal(new[] { "Rig", "Shown", "Old Only", "Extra 0", "Extra 1", "Extra 2", "Extra 3", "Extra 4", "Spawned" }, order.Select(l => l[..l.IndexOf(':')]));
        Assert.Null(GameObject.Find("Spawned"));
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
    }

    sealed class Spawner : Behaviour
    {
        public override void OnDestroy() => new GameObject("Spawned").AddComponent<Probe>();
    }

    [Fact]
    public void The_swap_waits_frame_by_frame_for_the_old_scenes_writes_to_reach_the_disk()
    {
        var dir = Directory.CreateTempSubdirectory("chartrunner-reload-").FullName;
        var host = Setup();
        try
        {
            ChartRunner.Platform.Storage.Prefs.Open(Path.Combine(dir, ChartRunner.Platform.Storage.Prefs.FileName));
            ChartRunner.Platform.Storage.StoreWriter.testHold = true;
            ChartRunner.Platform.Storage.Prefs.SetInt("level", 7); // the run just won writes the next level
            AskInFrame(host, "Level");
            int frames = 0;
            while (frames < 40) { host.RunFrame(); frames++; }
            // built and ready, but the write is not on disk: the old scene's level stays in charge, under the cover
            Assert.True(SceneManager.isReloading);
            Assert.Equal(1f, SceneManager.reloadCover);
            Assert.Null(GameObject.Find("Old Only"));
            ChartRunner.Platform.Storage.StoreWriter.testHold = false;
            Assert.True(ChartRunner.Platform.Storage.Prefs.Flush()); // headless frames outrun a commit: let it land
            host.RunFrame();
            Assert.False(SceneManager.isReloading); // on disk: the next frame swaps
            Assert.NotNull(GameObject.Find("Linker"));
        }
        finally
        {
            ChartRunner.Platform.Storage.StoreWriter.testHold = false;
            ChartRunner.Platform.Storage.Prefs.Close();
            ChartRunner.Platform.Storage.Prefs.OpenInMemory();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_staged_reloads_a_load_happens_at_the_end_of_the_frame_that_asked()
    {
        var host = Setup(staged: false);
        AskInFrame(host, "Level");
        Assert.False(SceneManager.isReloading);
        Assert.Equal(0f, SceneManager.reloadCover);
        Assert.Null(GameObject.Find("Old Only"));
        Assert.NotNull(GameObject.Find("Linker"));
    }
}
