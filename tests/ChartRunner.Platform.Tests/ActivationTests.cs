/*
 * Checks when behaviours get their lifecycle callbacks as objects are activated, enabled, spawned
 * and destroyed. A test makes a HeadlessHost first, because that starts a fresh world in the
 * static Engine, and then steps frames by hand. Recorder components write "id:callback" entries to
 * one static log, which is cleared before the step under test so that only its callbacks are
 * compared. Looper and Chain add a routine that can be counted and a destroy callback that changes
 * the world.
 */
using System.Collections;

namespace ChartRunner.Platform.Tests;

public class ActivationTests
{
    sealed class Looper : Behaviour
    {
        public int ticks;
        public IEnumerator TickRoutine()
        {
            // Counting before the yield makes the step taken inside StartRoutine visible: 1 then,
            // plus 2 frames, is 3. The loop has no end of its own, so only the deactivation can
            // stop it.
            while (true) { ticks++; yield return null; }
        }
    }

    [Fact]
    public void DeactivatingStopsRoutinesAndReactivatingCallsOnEnableButNotStartAgain()
    {
        var host = new HeadlessHost();
        Recorder.Clear();
        var parent = Recorder.Make("parent");
        var child = Recorder.Make("child", parent.transform);
        // The routine sits on the child while the parent is switched off, so stopping it depends
        // on deactivation reaching down the hierarchy.
        var looper = child.gameObject.AddComponent<Looper>();
        looper.StartRoutine("TickRoutine", looper.TickRoutine());
        host.RunFrames(2);
        int ticks = looper.ticks;
        Assert.Equal(3, ticks); // first step at once, then once per frame

        Recorder.Clear();
        parent.gameObject.SetActive(false);
        Assert.Equal(new[] { "parent:OnDisable", "child:OnDisable" }, Recorder.log);
        Assert.False(child.gameObject.activeInHierarchy);
        // activeSelf is the child's own flag and is untouched by the parent; activeInHierarchy
        // above also takes the ancestors into account.
        Assert.True(child.gameObject.activeSelf);
        host.RunFrames(3);
        Assert.Equal(ticks, looper.ticks);
        Assert.False(looper.IsRoutineRunning("TickRoutine"));

        Recorder.Clear();
        parent.gameObject.SetActive(true);
        Assert.Equal(new[] { "parent:OnEnable", "child:OnEnable" }, Recorder.log);
        // Start is called from a frame, not from SetActive, so frames must run before its absence
        // from the log means anything.
        host.RunFrames(3);
        Assert.Equal(ticks, looper.ticks); // the routine stays stopped
        Assert.DoesNotContain("parent:Start", Recorder.log);
        Assert.DoesNotContain("child:Awake", Recorder.log);
    }

    [Fact]
    public void AnInactiveChildStaysAsleepWhileItsParentTurnsOnAndOff()
    {
        var host = new HeadlessHost();
        Recorder.Clear();
        var parent = Recorder.Make("p");
        Recorder child = null!;
        Engine.Build(() =>
        {
            var go = new GameObject("c");
            go.transform.SetParent(parent.transform, false);
            // Switched off before the component is added, so the child's own flag keeps it asleep
            // whatever the parent does.
            go.SetActive(false);
            child = go.AddComponent<Recorder>();
            child.id = "c";
        });
        parent.gameObject.SetActive(false);
        parent.gameObject.SetActive(true);
        host.RunFrame();
        Assert.Empty(Recorder.Of("c"));

        child.gameObject.SetActive(true);
        // Awake and OnEnable run inside SetActive; Start waits for the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Of("c"));
        host.RunFrame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Recorder.Of("c"));
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateEvenWhenEnabledLater()
    {
        var host = new HeadlessHost();
        Recorder.Clear();
        Recorder late = null!;
        // Build holds callbacks back until the lambda returns, so Awake is logged under "late" and
        // already sees the behaviour disabled.
        Engine.Build(() =>
        {
            late = new GameObject("late").AddComponent<Recorder>();
            late.id = "late";
            late.enabled = false;
        });
        Assert.Equal(new[] { "Awake" }, Recorder.Of("late")); // a disabled behaviour wakes but is not enabled
        host.RunFrames(2);
        Assert.Equal(new[] { "Awake" }, Recorder.Of("late"));

        // Each change of enabled calls back at once, but Start is left to the frame, so three
        // changes still give a single Start.
        late.enabled = true;
        late.enabled = false;
        late.enabled = true;
        host.RunFrame();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" }, Recorder.Of("late"));
        late.enabled = false;
        host.RunFrame();
        late.enabled = true;
        host.RunFrame();
        Assert.Single(Recorder.Of("late"), "Start");
    }

    [Fact]
    public void ABehaviourAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var host = new HeadlessHost();
        Recorder.Clear();
        var spawner = Recorder.Make("spawner");
        spawner.onUpdate = s =>
        {
            // Spawning in the second and last frame of the run leaves no later frame in which the
            // new behaviour could start before the log is checked.
            if (Time.frameCount != 2) return;
            var r = new GameObject("spawned").AddComponent<Recorder>();
            r.id = "spawned";
        };
        host.RunFrames(2);
        // id is set after AddComponent, so Awake/OnEnable were logged under the empty id
        Assert.Empty(Recorder.Of("spawned"));
        host.RunFrame();
        Assert.Equal(new[] { "Start", "Update", "LateUpdate" }, Recorder.Of("spawned"));
    }

    [Fact]
    public void DestroyWaitsForTheFrameEndAndDestroyImmediateActsAtOnce()
    {
        var host = new HeadlessHost();
        Recorder.Clear();
        var a = Recorder.Make("a");
        var b = Recorder.Make("b");
        var c = Recorder.Make("c");
        // Kept while b is alive, so the object can be checked later without going through its
        // destroyed component.
        var bObject = b.gameObject;
        // Gets the first Start calls out of the way, so the next frame logs only updates and
        // removals.
        host.RunFrame();
        // a destroys b at once and c at the end of the frame, from its own Update
        a.onUpdate = _ => { EngineObject.DestroyImmediate(b.gameObject); EngineObject.Destroy(c.gameObject); };
        Recorder.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Recorder.Of("b")); // no Update after its removal
        // Destroy only queues c, so it finishes this frame's Update and LateUpdate before it is
        // taken down.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Of("c"));
        // The comparison goes through the engine's own equality, which reads a destroyed object as
        // null. The C# reference is still set, so Assert.Null would fail here.
        Assert.True(b == null);
        Assert.True(c == null);
        Assert.True(bObject == null);
        Assert.False(EngineObject.IsAlive(c));
        Assert.Null(GameObject.Find("b"));
        a.onUpdate = null;
    }

    [Fact]
    public void DestroyingAnObjectTakesItsChildrenAndAComponentAlone()
    {
        var host = new HeadlessHost();
        Recorder.Clear();
        var parent = Recorder.Make("parent");
        var child = Recorder.Make("child", parent.transform);
        var extra = parent.gameObject.AddComponent<UpdateOnly>();
        host.RunFrame();

        // Given a component, Destroy removes just that component; its object and the Recorder
        // beside it live on.
        EngineObject.Destroy(extra);
        host.RunFrame();
        Assert.True(extra == null);
        Assert.Null(parent.GetComponent<UpdateOnly>());
        Assert.True(parent != null);

        EngineObject.Destroy(parent.gameObject);
        host.RunFrame();
        Assert.True(child == null);
        Assert.Contains("child:OnDestroy", Recorder.log);
        Assert.DoesNotContain(Engine.AllObjects, go => go.name is "parent" or "child");
    }

    /// <summary>
    /// Changes the world from inside a teardown: it removes another object at once and creates a
    /// new one, each only when its field is set.
    /// </summary>
    sealed class Chain : Behaviour
    {
        public GameObject? alsoRemove;
        public string? spawnOnDestroy;
        public override void OnDestroy()
        {
            if (alsoRemove != null) DestroyImmediate(alsoRemove);
            if (spawnOnDestroy != null) new GameObject(spawnOnDestroy);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyCallbacksThatRemoveAndCreateObjectsLeaveAConsistentWorld(bool immediate)
    {
        var host = new HeadlessHost();
        var bystander = new GameObject("bystander");
        var parent = new GameObject("parent");
        for (int i = 0; i < 50; i++) new GameObject("kid" + i).transform.SetParent(parent.transform, false);
        // The tenth index puts siblings on both sides of the callback, so objects are removed and
        // added while the parent's children are still being taken down.
        var chain = parent.transform.GetChild(10).gameObject.AddComponent<Chain>();
        chain.alsoRemove = bystander;
        chain.spawnOnDestroy = "debris";

        // The immediate case does the whole teardown inside the call; the other queues it, and the
        // frame carries it out.
        if (immediate) EngineObject.DestroyImmediate(parent);
        else { EngineObject.Destroy(parent); host.RunFrame(); }

        Assert.True(parent == null && bystander == null);
        Assert.All(Engine.AllObjects, g => Assert.False(g.IsDestroyed));
        // Of the bystander, the parent and its 50 children none may remain, while the object
        // created during the teardown must survive it.
        Assert.Equal(new[] { "debris" }, Engine.AllObjects.Select(g => g.name));
        Assert.Equal(new[] { "debris" }, Engine.ActiveScene.GetRootGameObjects().Select(g => g.name));
        Assert.NotNull(GameObject.Find("debris"));
        Assert.Null(GameObject.Find("kid3"));
    }

    [Fact]
    public void AReferenceKeptFromAnEarlierWorldReadsAsMissing()
    {
        // Constructed only for its effect on the static Engine; the second one below replaces the
        // world that "old" belongs to.
        new HeadlessHost();
        var old = new GameObject("old").AddComponent<UpdateOnly>();
        var oldTransform = old.transform;
        new HeadlessHost();
        Assert.True(old == null);
        Assert.True(oldTransform == null);
        Assert.False(EngineObject.IsAlive(old));
    }

    [Fact]
    public void DestroyWithADelayCountsScaledSeconds()
    {
        var host = new HeadlessHost();
        var go = new GameObject("brief");
        Time.timeScale = 2f;
        EngineObject.Destroy(go, 1f);
        host.RunFrames(29); // 29 × 1/60 × 2 = 0.967 s
        Assert.True(go != null);
        // The thirtieth frame brings the scaled time to 30 × 1/60 × 2 = 1 s, which reaches the
        // delay.
        host.RunFrame();
        Assert.True(go == null);
    }

    [Fact]
    public void OnlyOverriddenCallbacksAreListed()
    {
        var host = new HeadlessHost();
        // Taken as a baseline, so the test compares changes and does not rely on the list starting
        // empty.
        int before = Engine.UpdateCount;
        var u = new GameObject("u").AddComponent<UpdateOnly>();
        // The behaviour is listed as soon as it is added, before any frame has run.
        Assert.Equal(before + 1, Engine.UpdateCount);
        host.RunFrames(3);
        Assert.Equal(3, u.updates);
        u.enabled = false;
        host.RunFrames(2);
        Assert.Equal(3, u.updates);
        // Disabling takes the behaviour off the update list altogether, so the count is back at
        // the baseline.
        Assert.Equal(before, Engine.UpdateCount);
    }
}
