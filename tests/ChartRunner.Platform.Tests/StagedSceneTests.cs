/*
 * Runs scene builders written as iterators through SceneManager and checks what the running scene,
 * the load operation and the new objects show from frame to frame. Setup supplies a host with Old
 * active, resets the static lists and sets one piece a frame; a test then starts a load and steps
 * the frames itself. The list built tells which pieces ran and Woken.log which objects woke, so
 * building and waking can be told apart. SceneManager's settings are static, so tests that change
 * a hook or the frame budget set it back in a finally block.
 */
namespace ChartRunner.Platform.Tests;

/// <summary>A scene whose builder comes in pieces: built a piece a frame behind the running scene, then swapped in.</summary>
public class StagedSceneTests
{
    sealed class Woken : Behaviour
    {
        /// <summary>
        /// Static, so it can be read while the staged objects are still out of reach of Find; Setup
        /// clears it between tests.
        /// </summary>
        public static readonly List<string> log = new();
        public override void Awake() => log.Add(name + ":Awake");
        public override void Start() => log.Add(name + ":Start");
    }

    /// <summary>
    /// Keeps the object a piece found while building, to be compared after the swap with the one
    /// then in the world.
    /// </summary>
    sealed class Link : Behaviour { public GameObject? found; }

    static readonly List<string> built = new();

    /// <summary>
    /// A yield ends a piece, and the code after the last yield is the third. Together they make
    /// four root objects: Camera Rig, Linker, Hidden Screen and Shown Screen.
    /// </summary>
    static IEnumerable<object?> Pieces()
    {
        built.Add("one");
        new GameObject("Camera Rig").AddComponent<Woken>();
        yield return null;
        built.Add("two");
        // an earlier piece's object wins over the running scene's one of the same name
        var link = new GameObject("Linker").AddComponent<Link>();
        link.found = GameObject.Find("Camera Rig");
        yield return null;
        built.Add("three");
        var hidden = new GameObject("Hidden Screen");
        hidden.AddComponent<Woken>();
        // Woken was added while the object was still active. Only because waking waits for the
        // whole scene does this line come early enough to keep its Awake from running.
        hidden.SetActive(false);
        new GameObject("Shown Screen").AddComponent<Woken>();
    }

    static HeadlessHost Setup()
    {
        var host = new HeadlessHost();
        built.Clear();
        Woken.log.Clear();
        // With 1, the first piece runs in the first frame after the request; the frame counts in
        // the tests rest on this.
        SceneManager.asyncLoadFrames = 1;
        SceneManager.stagedFrameBudgetMs = 0; // one piece a frame, however quick
        // The old rig shares its name with the staged one on purpose, so that a lookup in the
        // wrong scene would be noticed. It carries Link and not Woken, which keeps it out of the
        // log.
        SceneManager.Register("Old", () => new GameObject("Camera Rig").AddComponent<Link>());
        SceneManager.Register("Staged", Pieces);
        host.LoadScene("Old");
        host.RunFrame();
        return host;
    }

    [Fact]
    public void A_background_load_builds_one_piece_a_frame_out_of_sight_and_wakes_everything_at_the_swap()
    {
        var host = Setup();
        var oldRig = GameObject.Find("Camera Rig");
        var op = SceneManager.LoadSceneAsync("Staged");
        var progress = new List<float>();
        for (int frame = 0; frame < 3; frame++)
        {
            host.RunFrame();
            Assert.Equal(frame + 1, built.Count);
            progress.Add(op.progress);
            // nothing of the new scene is in the world yet: not found, not awoken, the old scene runs on
            Assert.Equal("Old", SceneManager.GetActiveScene().name);
            Assert.Same(oldRig, GameObject.Find("Camera Rig"));
            Assert.Null(GameObject.Find("Linker"));
            Assert.Null(EngineObject.FindObjectOfType<Woken>());
            Assert.Empty(Woken.log);
        }
        Assert.True(progress.SequenceEqual(progress.OrderBy(p => p)), "the bar only moves forward");
        // Building fills the bar only this far; the remainder is left for the swap.
        Assert.InRange(progress[^1], 0.8f, 0.9f);

        host.RunFrame(); // the swap has a frame of its own
        Assert.True(op.isDone);
        Assert.Equal("Staged", SceneManager.GetActiveScene().name);
        // The variable still holds a reference, so this passes only through the engine's own ==
        // operator, which treats a destroyed object as null. Assert.Null looks at the reference
        // itself and would fail here.
        Assert.True(oldRig == null);
        var rig = GameObject.Find("Camera Rig")!;
        Assert.NotNull(rig.GetComponent<Woken>());
        Assert.Same(rig, GameObject.Find("Linker")!.GetComponent<Link>()!.found);
        // The exact match also shows that no Start has run in the swap frame; Start follows one
        // frame later.
        Assert.Equal(new[] { "Camera Rig:Awake", "Shown Screen:Awake" }, Woken.log);
        Assert.Equal(4, SceneManager.GetActiveScene().Roots.Count);
        host.RunFrame();
        Assert.Contains("Shown Screen:Start", Woken.log);
        Assert.DoesNotContain("Hidden Screen:Awake", Woken.log);
    }

    [Fact]
    public void The_bar_never_moves_back_when_the_pieces_start_after_the_hosts_own_background_work()
    {
        var host = Setup();
        SceneManager.asyncLoadFrames = 3;
        float work = 1f;
        // The delegate captures the variable, so assigning work in the loop changes what
        // SceneManager reads in the next frame.
        SceneManager.backgroundWorkLeft = () => work;
        try
        {
            var op = SceneManager.LoadSceneAsync("Staged");
            var progress = new List<float>();
            // the host's work finishes while the load's own frames run out; then come the three pieces and the swap
            foreach (var left in new[] { 0.6f, 0.2f, 0f, 0f, 0f, 0f, 0f, 0f })
            {
                work = left;
                host.RunFrame();
                progress.Add(op.progress);
            }
            Assert.True(op.isDone);
            Assert.Equal(new[] { "one", "two", "three" }, built);
            Assert.True(progress.SequenceEqual(progress.OrderBy(p => p)), "the bar moved back: " + string.Join(" ", progress));
            Assert.True(progress[2] < 0.5f, "the wait before the pieces fills only the start of the bar: " + progress[2]);
            Assert.Equal(1f, progress[^1]);
        }
        finally { SceneManager.backgroundWorkLeft = null; }
    }

    [Fact]
    public void A_plain_load_of_a_scene_in_pieces_builds_them_all_at_once()
    {
        var host = Setup();
        SceneManager.LoadScene("Staged");
        host.RunFrame();
        // The zero budget would allow one piece a frame, but a plain load does not go by it: a
        // single frame runs all three.
        Assert.Equal(new[] { "one", "two", "three" }, built);
        Assert.Equal("Staged", SceneManager.GetActiveScene().name);
        Assert.Same(GameObject.Find("Camera Rig"), GameObject.Find("Linker")!.GetComponent<Link>()!.found);
        Assert.Equal(new[] { "Camera Rig:Awake", "Shown Screen:Awake" }, Woken.log);
    }

    [Fact]
    public void The_swap_waits_until_the_host_has_prepared_the_built_scene()
    {
        var host = Setup();
        int slicesLeft = 3;
        var seen = new List<string>();
        // Answers false, false, true over three calls, and notes how complete the scene was each
        // time.
        SceneManager.prepareStaged = s =>
        {
            seen.Add(s.name + ":" + s.Roots.Count);
            return --slicesLeft <= 0;
        };
        try
        {
            var op = SceneManager.LoadSceneAsync("Staged");
            // Three frames build the pieces and three more call the hook. Even the call that
            // returns true does not swap in its own frame, so the scene comes in with the seventh.
            host.RunFrames(3 + 3);
            Assert.False(op.isDone);
            Assert.Equal(new[] { "Staged:4", "Staged:4", "Staged:4" }, seen);
            host.RunFrame();
            Assert.True(op.isDone);
            Assert.Equal("Staged", SceneManager.GetActiveScene().name);
        }
        finally { SceneManager.prepareStaged = null; }
    }

    [Fact]
    public void A_load_that_replaces_a_half_built_scene_drops_it_unwoken()
    {
        var host = Setup();
        SceneManager.LoadSceneAsync("Staged");
        host.RunFrames(2);
        SceneManager.LoadScene("Old");
        // Enough frames for the third piece and a swap, had the abandoned build gone on.
        host.RunFrames(3);
        Assert.Equal("Old", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "one", "two" }, built);
        Assert.Null(GameObject.Find("Linker"));
        Assert.Empty(Woken.log);
        // The one Link left is on the rig of the freshly loaded Old; the Linker's went with the
        // dropped build.
        Assert.Single(EngineObject.FindObjectsOfType<Link>());
    }

    [Fact]
    public void A_piece_that_throws_ends_the_build_and_the_scene_comes_in_with_what_was_built()
    {
        var host = Setup();
        SceneManager.Register("Broken", Broken);
        // With rethrowing on, the exception would come out of RunFrame and end the test before the
        // swap could be checked.
        Engine.rethrowExceptions = false;
        Debug.capture = true;
        try
        {
            var op = SceneManager.LoadSceneAsync("Broken");
            host.RunFrames(4);
            Assert.True(op.isDone);
            Assert.Equal("Broken", SceneManager.GetActiveScene().name);
            Assert.NotNull(GameObject.Find("Before"));
            // A count of one shows that the failed piece was not tried again in the later frames.
            Assert.Equal(1, Engine.exceptionCount);
        }
        finally { Engine.rethrowExceptions = true; Debug.capture = false; Debug.captured.Clear(); }

        static IEnumerable<object?> Broken()
        {
            new GameObject("Before");
            yield return null;
            throw new InvalidOperationException("a broken piece");
        }
    }

    /// <summary>
    /// Notes the frame number at the start of a piece, so grouping equal numbers gives the pieces
    /// run per frame. It spins because a sleep can last much longer than the 3 ms asked for.
    /// </summary>
    static IEnumerable<object?> SlowPieces(List<int> frames)
    {
        for (int i = 0; i < 12; i++)
        {
            frames.Add(Time.frameCount);
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            while (System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds < 3) { } // a piece of 3 ms
            yield return null;
        }
    }

    [Fact]
    public void A_frame_starts_no_piece_that_would_end_past_its_budget()
    {
        var host = Setup();
        var frames = new List<int>();
        SceneManager.Register("Slow", () => SlowPieces(frames));
        SceneManager.stagedFrameBudgetMs = 10;
        try
        {
            var op = SceneManager.LoadSceneAsync("Slow");
            // The cap turns a load that never finishes into a failed assertion instead of an
            // endless loop; even one piece a frame needs only about 13 frames.
            for (int i = 0; i < 20 && !op.isDone; i++) host.RunFrame();
            Assert.True(op.isDone);
            // three pieces of 3 ms fit 10 ms; a fourth would end at 12
            var perFrame = frames.GroupBy(f => f).Select(g => g.Count()).ToList();
            // One or two are accepted too, as a busy machine can stretch a piece beyond 3 ms. The
            // next assertion rules out a build that falls back to one piece in all frames.
            Assert.All(perFrame, n => Assert.InRange(n, 1, 3));
            Assert.Contains(perFrame, n => n > 1);
        }
        finally { SceneManager.stagedFrameBudgetMs = SceneManager.DefaultStagedFrameBudgetMs; }
    }

    /// <summary>
    /// With NextFrame, the opening piece and the first check share a frame, checks two to five take
    /// one each, and the closing piece runs in the sixth. With null, all seven fit into one frame.
    /// </summary>
    static IEnumerable<object?> WaitingPieces(List<int> frames, object? wait)
    {
        frames.Add(Time.frameCount);
        yield return null;
        // a wait for a worker: each check a piece of its own
        for (int i = 0; i < 5; i++)
        {
            frames.Add(Time.frameCount);
            yield return wait;
        }
        frames.Add(Time.frameCount);
        new GameObject("Built After The Wait");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_that_waits_for_a_worker_ends_its_frame_and_a_quick_one_does_not(bool waits)
    {
        var host = Setup();
        var frames = new List<int>();
        SceneManager.Register("Waiting", () => WaitingPieces(frames, waits ? SceneManager.NextFrame : null));
        SceneManager.stagedFrameBudgetMs = 50; // room for every piece in one frame
        try
        {
            var op = SceneManager.LoadSceneAsync("Waiting");
            for (int i = 0; i < 30 && !op.isDone; i++) host.RunFrame();
            Assert.True(op.isDone);
            Assert.NotNull(GameObject.Find("Built After The Wait"));
            int framesUsed = frames.Distinct().Count();
            // each of the five waits takes a frame (the piece after the last one runs in the frame after it)
            if (waits) Assert.Equal(6, framesUsed);
            else Assert.Equal(1, framesUsed);
        }
        finally { SceneManager.stagedFrameBudgetMs = SceneManager.DefaultStagedFrameBudgetMs; }
    }

    /// <summary>
    /// Holds references to the arrays, so a collection may move them but cannot free them.
    /// </summary>
    sealed class Keeps : Behaviour { public readonly List<byte[]> data = new(); }

    static IEnumerable<object?> AllocatingPieces(int pieces)
    {
        var keeper = new GameObject("Keeper").AddComponent<Keeps>();
        for (int i = 0; i < pieces; i++)
        {
            // what a scene builds lives on: small arrays, so the young generations copy them
            for (int k = 0; k < 150; k++) keeper.data.Add(new byte[4000]);
            yield return null;
        }
    }

    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(1.0, 3, 12)]
    public void A_background_build_collects_what_its_pieces_made_a_little_at_a_time(double everyMb, int atLeast, int atMost)
    {
        var host = Setup();
        SceneManager.Register("Allocating", () => AllocatingPieces(10)); // about 6 MB
        SceneManager.youngCollectEveryMb = everyMb;
        try
        {
            // The counter is static and may already have counted other loads, so only the
            // difference is judged.
            int before = SceneManager.youngCollections;
            var op = SceneManager.LoadSceneAsync("Allocating");
            // Setup left the budget at zero, so the ten pieces take ten frames and the chance to
            // collect comes between them.
            for (int i = 0; i < 40 && !op.isDone; i++) host.RunFrame();
            Assert.True(op.isDone);
            Assert.InRange(SceneManager.youngCollections - before, atLeast, atMost);
            // collected, not lost: the scene came in with all it built
            Assert.Equal(1500, GameObject.Find("Keeper")!.GetComponent<Keeps>()!.data.Count);
        }
        finally { SceneManager.youngCollectEveryMb = 0; }
    }
}
