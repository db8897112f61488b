/*
 * Pins the life of objects and behaviours: the order of callbacks, when Start and destruction
 * happen, how routines run, and what Instantiate copies, remaps or shares. Most tests make a
 * HeadlessHost first, because engine state is static, then build live objects or inert templates
 * and step frames by hand. The copy tests follow one pattern: fill the fields of small nested
 * behaviours, instantiate, and compare the copy with its source by identity and by value. The last
 * test checks the camera's handedness and its screen mapping.
 */
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Platform.Tests;

public class LifecycleTests
{
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Shared by all probes, so entries from several objects fall into one sequence. Being
        /// static it outlives a test, so each test that reads it clears it first.
        /// </summary>
        public static readonly List<string> log = new();
        public string tagName = "";
        public override void Awake() => log.Add(tagName + ":Awake");
        public override void OnEnable() => log.Add(tagName + ":OnEnable");
        public override void Start() => log.Add(tagName + ":Start");
        public override void FixedUpdate() => log.Add(tagName + ":FixedUpdate");
        public override void Update() => log.Add(tagName + ":Update");
        public override void LateUpdate() => log.Add(tagName + ":LateUpdate");
        public override void OnDisable() => log.Add(tagName + ":OnDisable");
        public override void OnDestroy() => log.Add(tagName + ":OnDestroy");
    }

    [Fact]
    public void CallbacksRunInFrameOrderAndDestroyWaitsForFrameEnd()
    {
        var host = new HeadlessHost();
        Probe.log.Clear();
        Probe p = null!;
        // Build holds back Awake until the delegate has finished. Without it AddComponent would
        // wake the probe before tagName is set, and the entry would lack its "a".
        Engine.Build(() =>
        {
            p = new GameObject("a").AddComponent<Probe>();
            p.tagName = "a"; // set before Awake, as a scene load does
        });
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.log);
        Probe.log.Clear();
        Time.timeScale = 1.2f; // 1/60 s × 1.2 = exactly one 0.02 s physics step per frame
        host.RunFrame();
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Probe.log);
        Probe.log.Clear();
        EngineObject.Destroy(p.gameObject);
        // The comparison with null asks whether the object is still alive, not whether the
        // variable is empty. Destroy only marks the object, so p counts as alive until the frame
        // ends.
        Assert.False(p == null);
        host.RunFrame();
        // The doomed object still gets its full last frame; OnDisable and OnDestroy come after
        // LateUpdate.
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Probe.log);
        Assert.True(p == null);
    }

    [Fact]
    public void A_behaviour_switched_off_before_its_Start_starts_once_when_it_is_back_and_is_not_kept_waiting_meanwhile()
    {
        var host = new HeadlessHost();
        Probe.log.Clear();
        Probe off = null!, hidden = null!;
        Engine.Build(() =>
        {
            off = new GameObject("off").AddComponent<Probe>(); off.tagName = "off";
            hidden = new GameObject("hidden").AddComponent<Probe>(); hidden.tagName = "hidden";
        });
        // Both probes are awake but no frame has run, so their Start is still due when they are
        // switched off, one by its component and the other by its object.
        off.enabled = false;
        hidden.gameObject.SetActive(false);
        host.RunFrames(3);
        Assert.DoesNotContain(Probe.log, e => e.EndsWith(":Start"));
        // Probes that are off must leave the waiting list, or it would hold them for as long as
        // they stay off.
        Assert.Equal(0, Engine.waitingToStart);

        // back on and off again within a frame, then on: one Start, before its first Update
        off.enabled = true; off.enabled = false; off.enabled = true;
        hidden.gameObject.SetActive(true);
        Probe.log.Clear();
        host.RunFrames(2);
        // Each time it was enabled could queue another Start, so the count shows that the
        // switching above left just one.
        Assert.Equal(1, Probe.log.Count(e => e == "off:Start"));
        Assert.Equal(1, Probe.log.Count(e => e == "hidden:Start"));
        // Start has to come first even for a late starter, since Update may use what Start sets
        // up.
        Assert.True(Probe.log.IndexOf("off:Start") < Probe.log.IndexOf("off:Update"));
        Assert.Equal(0, Engine.waitingToStart);
    }

    sealed class Ticker : Behaviour
    {
        public readonly List<string> steps = new();
        public IEnumerator CountRoutine()
        {
            steps.Add("first");
            yield return null;
            steps.Add("next frame");
            yield return Wait.Seconds(0.5f);
            steps.Add("after wait");
        }
    }

    [Fact]
    public void RoutineRunsFirstStepAtOnceAndStopsWhenObjectDeactivates()
    {
        var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<Ticker>();
        // The routine runs up to its first yield inside this call, so "first" is there before any
        // frame.
        t.StartRoutine("CountRoutine", t.CountRoutine());
        Assert.Equal(new[] { "first" }, t.steps);
        host.RunFrame();
        Assert.Equal(new[] { "first", "next frame" }, t.steps);
        // The half-second wait begins in the frame that logged "next frame". At 1/60 s a frame, 29
        // frames fall just short of it and the 30th reaches 0.5 s.
        host.RunFrames(29); // 29 more frames = 0.4833 s
        Assert.Equal(2, t.steps.Count);
        host.RunFrame();
        Assert.Equal("after wait", t.steps[^1]);

        t.steps.Clear();
        t.StartRoutine("CountRoutine", t.CountRoutine());
        t.gameObject.SetActive(false);
        // Reactivating does not bring the routine back: 60 frames are a full second, ample for
        // both remaining steps, yet only "first" is logged.
        t.gameObject.SetActive(true);
        host.RunFrames(60);
        Assert.Equal(new[] { "first" }, t.steps);
    }

    /// <summary>
    /// Offers one field for each kind of reference the copier must sort out: object, component,
    /// list of components and a link that leaves the hierarchy.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public GameObject? child;
        public Holder? sibling;
        public GameObject? outside;
        public List<Transform> parts = new();
        public int number;
    }

    [Fact]
    public void InstantiateRemapsInternalReferencesAndKeepsExternalOnes()
    {
        new HeadlessHost();
        var outside = new GameObject("outside");
        var root = GameObject.CreateTemplate("root");
        var child = GameObject.CreateTemplate("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0, 2, 0);
        var h = root.AddComponent<Holder>();
        var h2 = child.AddComponent<Holder>();
        h.child = child; h.sibling = h2; h.outside = outside; h.number = 7;
        h.parts.Add(child.transform); h.parts.Add(outside.transform);

        // Instantiating a component copies its whole GameObject with the children and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(h, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.NotSame(h, copy);
        Assert.Equal(7, copy.number);
        Assert.NotSame(child, copy.child);
        // The reference must lead to the copy's own child. Pointing at the template's child would
        // tie every copy to the same inert object.
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.child);
        Assert.Same(copy.child!.GetComponent<Holder>(), copy.sibling);
        Assert.Same(outside, copy.outside);
        Assert.NotSame(h.parts, copy.parts);
        Assert.Same(copy.child.transform, copy.parts[0]);
        Assert.Same(outside.transform, copy.parts[1]);
        // The position given applies to the root, and the child keeps its local offset: (5, 0, 0)
        // plus (0, 2, 0).
        Assert.Equal(new Vector3(5, 2, 0), copy.child.transform.position);
        Assert.True(copy.gameObject.activeInHierarchy);
        Assert.False(root.activeInHierarchy); // the template stays inert
        // Template and copy both have a child named "child", and Find must return the live one.
        Assert.Null(GameObject.Find("child") == copy.child ? null : "found the template");
    }

    [Fact]
    public void ACopyNeverRemapsToObjectsOfAnEarlierCopy()
    {
        // the copier reuses its map between copies: what one copy mapped must be gone for the next
        new HeadlessHost();
        var a = GameObject.CreateTemplate("a");
        var aChild = GameObject.CreateTemplate("a child");
        aChild.transform.SetParent(a.transform, false);
        a.AddComponent<Holder>().child = aChild;
        var b = GameObject.CreateTemplate("b");
        var hb = b.AddComponent<Holder>();
        hb.outside = aChild; // a reference out of b's own hierarchy
        hb.parts.Add(aChild.transform);

        // Copying a first maps aChild to its copy. If that entry were still there for b,
        // copyB.outside would lead into copyA instead of to aChild.
        var copyA = EngineObject.Instantiate(a);
        var copyB = EngineObject.Instantiate(b).GetComponent<Holder>()!;

        Assert.NotSame(aChild, copyA.GetComponent<Holder>()!.child);
        Assert.Same(aChild, copyB.outside);
        Assert.Same(aChild.transform, copyB.parts[0]);
    }

    sealed class Wired : Behaviour
    {
        public Wired? partner;
        public Transform[] points = Array.Empty<Transform>();
        public List<Wired> crew = new();
        public Rendering.Material? material;
        public AnimationCurve? curve;
        [SerializeField] int secret;
        int unserialised;
        /// <summary>
        /// Marked to be left out of copies, so a copy keeps the -1 of its initialiser.
        /// </summary>
        [NonSerializedCopy] public int perInstance = -1;
        public string? seenInAwake;
        public int ticks;

        public void Set(int s, int u) { secret = s; unserialised = u; }
        public (int, int) Get() => (secret, unserialised);

        /// <summary>
        /// Records what the partner field held at the moment of waking, which shows whether
        /// references were wired before Awake ran.
        /// </summary>
        public override void Awake() => seenInAwake = partner == null ? "no partner" : partner.name;

        public System.Collections.IEnumerator TickRoutine()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    [Fact]
    public void InstantiateCopiesArraysListsAndMarkedFieldsAndWiresBeforeAwake()
    {
        var host = new HeadlessHost();
        var shared = new Rendering.Material();
        var curve = AnimationCurve.Linear(0, 0, 1, 1);
        var outsider = new GameObject("outsider").AddComponent<Wired>();
        var root = GameObject.CreateTemplate("crew root");
        var a = root.AddComponent<Wired>();
        var kid = GameObject.CreateTemplate("kid");
        kid.transform.SetParent(root.transform, false);
        var b = kid.AddComponent<Wired>();
        // The two refer to each other, so whichever is copied first points at one that has to be
        // resolved as well.
        a.partner = b; b.partner = a;
        a.points = new[] { kid.transform, outsider.transform };
        a.crew = new List<Wired> { a, b, outsider };
        a.material = shared; a.curve = curve;
        a.Set(11, 22);
        a.perInstance = 99;
        Assert.Null(a.seenInAwake); // templates never wake

        var copy = EngineObject.Instantiate(a);
        var copyKid = copy.transform.GetChild(0).GetComponent<Wired>()!;
        Assert.Equal("kid", copy.seenInAwake); // Awake saw the wired copy
        Assert.Same(copyKid, copy.partner);
        Assert.Same(copy, copyKid.partner);
        Assert.NotSame(a.points, copy.points);
        Assert.Same(copyKid.transform, copy.points[0]);
        Assert.Same(outsider.transform, copy.points[1]);
        // Remapping goes element by element and keeps the order: the two inside become copies, the
        // outsider stays.
        Assert.Equal(new Wired[] { copy, copyKid, outsider }, copy.crew);
        Assert.Same(shared, copy.material); // assets are shared
        // The curve too is passed by reference, so a change to it through one copy would be seen
        // by the template and the others.
        Assert.Same(curve, copy.curve);
        // secret carries SerializeField and arrives as 11. unserialised was 22 in the template but
        // starts at its default 0 in the copy.
        Assert.Equal((11, 0), copy.Get()); // private fields copy only when marked
        Assert.Equal(-1, copy.perInstance);
        Assert.Equal(3, a.crew.Count); // the original is untouched
        Assert.Same(b, a.partner);
    }

    sealed class Stocked : Behaviour
    {
        public float[] heights = Array.Empty<float>();
        public List<Vector3> path = new();
        public Component[] parts = Array.Empty<Component>();
        public List<string>? names;
        public int[,] grid = new int[0, 0];
    }

    [Fact]
    public void InstantiateGivesEachCopyItsOwnArraysAndListsOfValues()
    {
        var host = new HeadlessHost();
        var root = GameObject.CreateTemplate("stock");
        var s = root.AddComponent<Stocked>();
        s.heights = new[] { 1f, 2.5f, -3f };
        s.path = new List<Vector3> { Vector3.UnitX, new(1f, 2f, 3f) };
        // a Transform[] in a Component[] field: the copy keeps the array's own element type
        s.parts = new Transform[] { root.transform };
        s.names = null;
        s.grid = new int[,] { { 1, 2 }, { 3, 4 } };

        var copy = EngineObject.Instantiate(s);
        Assert.NotSame(s.heights, copy.heights);
        Assert.Equal(new[] { 1f, 2.5f, -3f }, copy.heights);
        Assert.NotSame(s.path, copy.path);
        Assert.Equal(s.path, copy.path);
        // IsType wants the exact type, so an array rebuilt from the field's declared type,
        // Component[], would fail here.
        Assert.IsType<Transform[]>(copy.parts);
        Assert.Same(copy.transform, copy.parts[0]);
        Assert.Null(copy.names);
        // Arrays of more than one dimension are duplicated as well, not shared.
        Assert.NotSame(s.grid, copy.grid);
        Assert.Equal(4, copy.grid[1, 1]);

        // Writing through the copy and reading the template back shows that no storage is shared,
        // which equal contents alone would not prove.
        copy.heights[0] = 9f;
        copy.path.Add(Vector3.One);
        copy.grid[0, 0] = 7;
        Assert.Equal(1f, s.heights[0]); // the template is untouched
        Assert.Equal(2, s.path.Count);
        Assert.Equal(1, s.grid[0, 0]);
    }

    class BaseTuned : Behaviour
    {
        public Vector3 offset;
        /// <summary>
        /// Private to the base class, so the copier has to look at the fields of each base type and
        /// not just those of Tuned.
        /// </summary>
        [SerializeField] float baseSecret;
        public float BaseSecret { get => baseSecret; set => baseSecret = value; }
    }

    sealed class Tuned : BaseTuned
    {
        /// <summary>
        /// The fields cover different kinds of value: a plain struct, a nullable, a tuple with a
        /// string inside, a boxed number and an object reference.
        /// </summary>
        public Color tint;
        public float? limit;
        public (int a, string b) pair;
        public object? boxed;
        public GameObject? self;
    }

    [Fact]
    public void InstantiateCopiesValueFieldsOfTheTypeAndItsBaseTypes()
    {
        var host = new HeadlessHost();
        var t = GameObject.CreateTemplate("tuned").AddComponent<Tuned>();
        t.offset = new Vector3(1, 2, 3);
        t.BaseSecret = 4.5f;
        t.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        t.limit = 7f;
        t.pair = (8, "eight");
        t.boxed = 9;
        t.self = t.gameObject;

        var copy = EngineObject.Instantiate(t);
        Assert.Equal(new Vector3(1, 2, 3), copy.offset);
        Assert.Equal(4.5f, copy.BaseSecret);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), copy.tint);
        Assert.Equal(7f, copy.limit);
        Assert.Equal((8, "eight"), copy.pair);
        Assert.Equal(9, copy.boxed);
        Assert.Same(copy.gameObject, copy.self); // a reference typed as GameObject is remapped too
        // Changing the template after the copy was made must not reach the copy.
        t.offset = Vector3.Zero;
        Assert.Equal(new Vector3(1, 2, 3), copy.offset); // a copy, not a view of the template
    }

    [Fact]
    public void CopyingALiveObjectKeepsItsWorldPoseAndLeavesItsRoutinesBehind()
    {
        var host = new HeadlessHost();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(0, 10, 0);
        holder.transform.rotation = QuaternionEx.Euler(0, 90, 0);
        var runner = new GameObject("runner").AddComponent<Wired>();
        runner.transform.SetParent(holder.transform, false);
        runner.transform.localPosition = new Vector3(0, 0, 5);
        runner.StartRoutine("TickRoutine", runner.TickRoutine());
        host.RunFrames(2);

        var clone = EngineObject.Instantiate(runner);
        // The copy of a parented object is placed at the top level, so its local pose has to be
        // worked out anew from the world pose. Reusing the local (0, 0, 5) would lose the holder's
        // height of 10 and its quarter turn.
        Assert.Null(clone.transform.parent);
        Assert.True(Vector3.Distance(runner.transform.position, clone.transform.position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(runner.transform.rotation, clone.transform.rotation)) > 0.9999f);
        Assert.False(clone.IsRoutineRunning("TickRoutine"));
        int before = clone.ticks;
        host.RunFrames(3);
        // The copy keeps the tick count reached so far, but nothing advances it any more.
        Assert.Equal(before, clone.ticks);
        Assert.True(runner.IsRoutineRunning("TickRoutine"));

        // With a pose and a parent, the position is meant in world space: the copy lands at (1, 2,
        // 3) in spite of the holder's offset and turn.
        var placed = EngineObject.Instantiate(runner, new Vector3(1, 2, 3), Quaternion.Identity, holder.transform);
        Assert.Same(holder.transform, placed.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), placed.transform.position) < 1e-4f);
        // With a parent alone the local pose is kept instead, so the copy sits at the same offset
        // under the holder.
        var local = EngineObject.Instantiate(runner, holder.transform);
        Assert.Equal(new Vector3(0, 0, 5), local.transform.localPosition);
    }

    [Fact]
    public void AnInactiveTemplateCopyWakesWhenActivated()
    {
        var host = new HeadlessHost();
        var t = GameObject.CreateTemplate("sleeper");
        // The copy takes over this switch and so stays asleep. An active template gives an active
        // copy, though the template itself is inert.
        t.SetActive(false);
        var w = t.AddComponent<Wired>();
        var copy = EngineObject.Instantiate(w);
        Assert.Null(copy.seenInAwake);
        Assert.False(copy.gameObject.activeSelf);
        copy.gameObject.SetActive(true);
        Assert.Equal("no partner", copy.seenInAwake);
        // Assert.Throws accepts only the exact type, so a derived ArgumentNullException would fail
        // the test.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate<GameObject>(null!));
    }

    [Fact]
    public void LookAtFromPlusXShowsPlusZOnTheRight()
    {
        new HeadlessHost(1080, 1920);
        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Rendering.Camera>();
        camGo.transform.position = new Vector3(10, 0, 0);
        // The camera now looks along -X with Y up. In a left-handed world its right side is +Z; a
        // right-handed one would show +Z on the left.
        camGo.transform.LookAt(Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(0, 0, 1));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.True(right.X > centre.X);
        // The point looked at falls in the middle of the 1080 by 1920 screen.
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        // The Z of a screen point is its depth, and passing it back lets the same world point be
        // recovered.
        var back = cam.ScreenToWorldPoint(new Vector3(right.X, right.Y, right.Z));
        Assert.Equal(1f, back.Z, 3);
    }
}
