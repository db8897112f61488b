/*
 * Checks scene loading, object lookup and singleton lifetime against a HeadlessHost.
 * RegisterScenes supplies two small scenes, each with a Marker whose value tells them apart and a
 * Service competing for the one singleton slot. Tests usually put "First" in place through the
 * host, ask SceneManager for another scene, and run frames, because those requests are carried out
 * as frames pass. Scene registration, the Service log, the load counter and the debug capture are
 * static, so tests clear them, restore them or compare differences.
 */
namespace ChartRunner.Platform.Tests;

public class SceneTests
{
    /// <summary>
    /// Records which copy won the slot and which callbacks it then received. A rejected copy
    /// returns from Awake at once, and its id in the log lets a test prove that its Start and
    /// Update did not run.
    /// </summary>
    sealed class Service : Singleton<Service>
    {
        public static readonly List<string> log = new();
        public string id = "";
        public override void Awake()
        {
            if (!Claim()) { log.Add(id + ":rejected"); return; }
            log.Add(id + ":claimed");
        }
        public override void Start() => log.Add(id + ":Start");
        /// <summary>
        /// Updates from frame 5 on are not logged, so a test that looks for missing Update entries
        /// must do so within the first four frames.
        /// </summary>
        public override void Update() { if (Time.frameCount < 5) log.Add(id + ":Update"); }
    }

    sealed class Marker : Behaviour { public int value; }

    /// <summary>
    /// Shared by the whole class and never reset, so compare it with a value taken earlier instead
    /// of a fixed number.
    /// </summary>
    static int loads;

    /// <summary>
    /// The builders run on each load, not here. A test must call this before it loads either scene
    /// by name.
    /// </summary>
    static void RegisterScenes()
    {
        SceneManager.Register("First", () =>
        {
            loads++;
            new GameObject("Level Thing").AddComponent<Marker>().value = 1;
            var svc = new GameObject("Ads").AddComponent<Service>();
            // Set after AddComponent, yet the log shows "second-scene:rejected" from Awake. During
            // a scene build Awake therefore runs only once the builder has assigned such fields.
            svc.id = "first-scene";
        });
        SceneManager.Register("Second", () =>
        {
            loads++;
            new GameObject("Other Thing").AddComponent<Marker>().value = 2;
            var svc = new GameObject("Ads").AddComponent<Service>();
            svc.id = "second-scene";
        });
    }

    [Fact]
    public void LoadSceneSwapsAtTheEndOfTheFrameAndKeepsPersistentObjects()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        Service.log.Clear();
        host.LoadScene("First");
        // The host's own LoadScene takes effect at once, with no frame run.
        // SceneManager.LoadScene, used below, waits for the end of the frame.
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        host.RunFrame();
        var first = GameObject.Find("Ads")!.GetComponent<Service>()!;
        var thing = GameObject.Find("Level Thing");

        bool seenDuringFrame = false;
        var probe = new GameObject("probe").AddComponent<Recorder>();
        // Asks for the load and looks for an old object within the same Update. The probe itself
        // lives in the old scene, so it must vanish along with it.
        probe.onUpdate = _ => { SceneManager.LoadScene("Second"); seenDuringFrame = GameObject.Find("Level Thing") != null; };
        host.RunFrame();
        Assert.True(seenDuringFrame); // the old scene stays until the frame ends
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        // The local still holds its reference, so this passes only because the engine's == treats
        // a destroyed object as null. Assert.Null would test the bare reference instead.
        Assert.True(thing == null);
        Assert.True(probe == null);
        Assert.Equal(2, GameObject.Find("Other Thing")!.GetComponent<Marker>()!.value);

        // the service survived and the new scene's copy removed itself before it ever started
        Assert.True(first != null);
        // Neither Service nor the scene builder asks for persistence, so it comes with being a
        // Singleton that claimed the slot.
        Assert.Equal(first.gameObject.scene, Engine.PersistentScene);
        Assert.Same(first, Service.Instance);
        // Extra frames give the rejected copy a chance to start or update, so the missing entries
        // below mean something.
        host.RunFrames(2);
        Assert.Contains("second-scene:rejected", Service.log);
        Assert.DoesNotContain("second-scene:Start", Service.log);
        Assert.DoesNotContain("second-scene:Update", Service.log);
        Assert.Single(EngineObject.FindObjectsOfType<Service>());
        Assert.Same(first, GameObject.Find("Ads")!.GetComponent<Service>());
    }

    /// <summary>
    /// Six frames are more than the two the load needs, so only the background work holds it back.
    /// Loading fills progress up to 0.9, scaled by the work done: 0.9 * (1 - 0.5) = 0.45. Once
    /// nothing is left, a single frame finishes the load.
    /// </summary>
    [Fact]
    public void A_background_load_waits_for_the_hosts_background_work_and_shows_it_in_its_progress()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("First");
        SceneManager.asyncLoadFrames = 2;
        float workLeft = 0.5f;
        SceneManager.backgroundWorkLeft = () => workLeft;
        try
        {
            var op = SceneManager.LoadSceneAsync("Second");
            for (int i = 0; i < 6; i++) host.RunFrame();
            Assert.False(op.isDone);
            Assert.Equal("First", SceneManager.GetActiveScene().name);
            Assert.Equal(0.45f, op.progress, 3); // the frames are done, half the work is not
            workLeft = 0f;
            host.RunFrame();
            Assert.True(op.isDone);
            Assert.Equal("Second", SceneManager.GetActiveScene().name);
        }
        finally { SceneManager.backgroundWorkLeft = null; }
    }

    /// <summary>
    /// With three load frames, each adds 0.9 / 3 = 0.3. Progress then stays at 0.9 while activation
    /// is held, and the old scene remains active. Allowing activation completes the load in the
    /// next frame, raises the completed event and sets progress to 1.
    /// </summary>
    [Fact]
    public void LoadSceneAsyncReportsProgressAndCanHoldActivation()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("First");
        SceneManager.asyncLoadFrames = 3;
        var op = SceneManager.LoadSceneAsync("Second");
        op.allowSceneActivation = false;
        var progress = new List<float>();
        bool completedEvent = false;
        op.completed += _ => completedEvent = true;
        for (int i = 0; i < 5; i++) { host.RunFrame(); progress.Add(op.progress); }
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f }, progress.Select(p => MathF.Round(p, 3)));
        Assert.False(op.isDone);
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        op.allowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.isDone);
        Assert.True(completedEvent);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Other Thing"));
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndTheCurrentOneStays()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("First");
        Debug.captured.Clear();
        Debug.capture = true;
        try
        {
            SceneManager.LoadScene("Nope");
            var op = SceneManager.LoadSceneAsync("Nope either");
            host.LoadScene("Nor this");
            // Checked before any frame runs: a failed request comes back already done, so code
            // waiting on it is not left hanging.
            Assert.True(op.isDone);
            host.RunFrames(5);
            Assert.Equal("First", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("Level Thing"));
            // One message for each of the three ways to ask: the direct load, the async load and
            // the host's own load.
            Assert.Equal(3, Debug.captured.Count(l => l.Contains("no scene named")));
        }
        finally { Debug.capture = false; }
    }

    [Fact]
    public void AnUnknownNameDoesNotCancelAPendingLoad()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("First");
        SceneManager.LoadScene("Second");
        // The bad name arrives while "Second" is still waiting for the end of the frame, and must
        // leave that request in place.
        SceneManager.LoadScene("Nope");
        host.RunFrame();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ReloadingTheSameSceneBuildsAFreshCopy()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("First");
        var before = GameObject.Find("Level Thing");
        int loadsBefore = loads;
        SceneManager.LoadScene("First");
        host.RunFrame();
        var after = GameObject.Find("Level Thing");
        Assert.True(before == null);
        Assert.NotNull(after);
        Assert.Equal(loadsBefore + 1, loads);
        // Looks at the roots of the active scene, so a leftover from the first copy would show up
        // as a second match.
        Assert.Single(Engine.ActiveScene.GetRootGameObjects(), g => g.name == "Level Thing");
    }

    /// <summary>
    /// Creates an object from OnDestroy, that is, in the middle of the unload, when the list of
    /// things to remove may already be under way.
    /// </summary>
    sealed class Littering : Behaviour
    {
        public override void OnDestroy() => new GameObject("made while closing");
    }

    [Fact]
    public void ObjectsMadeWhileASceneClosesGoWithIt()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("First");
        new GameObject("litter").AddComponent<Littering>();
        SceneManager.LoadScene("Second");
        host.RunFrame();
        // Searches all engine objects, because GameObject.Find passes over inactive ones and could
        // miss a leftover.
        Assert.DoesNotContain(Engine.AllObjects, g => g.name == "made while closing");
    }

    [Fact]
    public void FindLooksThroughEveryLoadedSceneButSkipsInactiveAndTemplates()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("First");
        var keeper = new GameObject("Keeper");
        var child = new GameObject("Child");
        child.transform.SetParent(keeper.transform, false);
        EngineObject.DontDestroyOnLoad(child); // marks the whole root persistent
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        GameObject.CreateTemplate("Template Only");
        SceneManager.LoadScene("Second");
        host.RunFrame();

        Assert.Same(keeper, GameObject.Find("Keeper"));
        // A path is followed from parent to child, while a bare name also finds an object below
        // the root. A path whose last part does not exist gives null, even though its parent does.
        Assert.Same(child, GameObject.Find("Keeper/Child"));
        Assert.Same(child, GameObject.Find("Child"));
        Assert.NotNull(GameObject.Find("Other Thing"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("Template Only"));
        Assert.Null(GameObject.Find("Keeper/Nobody"));
        Assert.Equal(Engine.PersistentScene, keeper.scene);
    }

    [Fact]
    public void FindObjectOfTypeSkipsInactiveObjectsUnlessAsked()
    {
        var host = new HeadlessHost();
        var off = new GameObject("off").AddComponent<Marker>();
        off.value = 1;
        off.gameObject.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.Same(off, EngineObject.FindObjectOfType<Marker>(true));
        var on = new GameObject("on").AddComponent<Marker>();
        Assert.Same(on, EngineObject.FindObjectOfType<Marker>());
        EngineObject.Destroy(on.gameObject);
        host.RunFrame();
        // "off" still exists but is inactive, so null here shows both that "on" is gone and that
        // the inactive one is skipped.
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void ASingletonSlotFreesWhenItsHolderIsDestroyed()
    {
        var host = new HeadlessHost();
        Service.log.Clear();
        var a = new GameObject("a").AddComponent<Service>();
        EngineObject.Destroy(a.gameObject);
        host.RunFrame();
        // Claim can succeed here only if destroying "a" has emptied the slot. Otherwise "b" would
        // be rejected and the log would lack its second claim.
        var b = new GameObject("b").AddComponent<Service>();
        Assert.True(b != null);
        Assert.Same(b, Service.Instance);
        Assert.Equal(new[] { ":claimed", ":claimed" }, Service.log.Where(l => l.EndsWith("claimed")));
        // a world reset ends the service with everything else
        new HeadlessHost();
        Assert.Null(Service.Instance);
    }
}
