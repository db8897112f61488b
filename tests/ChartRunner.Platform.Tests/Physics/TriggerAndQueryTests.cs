/*
 * Checks how colliders behave in a running physics world: which trigger and collision callbacks
 * arrive and in what order, and what sphere overlaps and raycasts report. The callback tests build
 * a small scene, let a HeadlessHost run frames while a Slider moves a kinematic body, and compare
 * the text logs kept by Recorder components. The query tests mostly run no frame at all, so they
 * also show that a query sees changes made since the last step. Physics state is static and a new
 * HeadlessHost empties it, so a test has to create its host before its objects.
 */
using System.Numerics;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform.Tests.Physics;

using Physics = ChartRunner.Platform.Physics.Physics;

public class TriggerAndQueryTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the layers are defined before the
    /// test body makes its host. The tests that look up masks by name rely on those names outliving
    /// that host.
    /// </summary>
    public TriggerAndQueryTests() => TestLayers.Define();

    /// <summary>Records every trigger and collision callback its object receives.</summary>
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// The log belongs to the instance, unlike the static one of the Recorder in the enclosing
        /// namespace, which this nested class hides. Two recorders in one scene can therefore be
        /// compared separately.
        /// </summary>
        public readonly List<string> log = new();
        /// <summary>
        /// The name is that of the object holding the other collider, not of its body: a capsule on
        /// a child "Body" is logged as "Body" even when the Rigidbody sits on its parent "Runner".
        /// </summary>
        public override void OnTriggerEnter(Collider other) => log.Add("trigger-enter:" + other.gameObject.name);
        public override void OnTriggerExit(Collider other) => log.Add("trigger-exit:" + other.gameObject.name);
        public override void OnCollisionEnter(Collision c) => log.Add("collision-enter:" + c.gameObject.name);
        public override void OnCollisionExit(Collision c) => log.Add("collision-exit:" + c.gameObject.name);
    }

    /// <summary>Moves its object along z by setting the position each physics step, as the runner does.</summary>
    sealed class Slider : Behaviour
    {
        public float speed = 10f;
        public Vector3 direction = Vector3.UnitZ;
        /// <summary>
        /// The transform is written directly, so nothing stops the object at a surface and it can
        /// sink into the ground. At speed 10 and a 0.02 s step it advances 0.2 units a step. The
        /// direction is not normalised, so its length scales the speed too.
        /// </summary>
        public override void FixedUpdate() => transform.position += direction * speed * Time.fixedDeltaTime;
    }

    /// <summary>
    /// Adds no Rigidbody, so the box is a static collider. The size is the full edge length: a box
    /// of size 1 at z 10 spans z 9.5 to 10.5.
    /// </summary>
    static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// With the defaults the sphere starts clear of the gate. It overlaps the gate while its centre
    /// lies between z −1 and 1, the gate's half depth 0.5 plus the radius 0.5.
    /// </summary>
    static (HeadlessHost host, Recorder gate, Recorder mover) GateAndRunner(float startZ = -5f, float speed = 10f)
    {
        var host = new HeadlessHost();
        // Both are assigned inside the Build callback, which has to have run by the time Build
        // returns because they are handed out straight after.
        Recorder gate = null!, mover = null!;
        Engine.Build(() =>
        {
            var g = Box("Gate", new Vector3(0, 0, 0), new Vector3(2, 2, 1), trigger: true);
            gate = g.AddComponent<Recorder>();
            var r = new GameObject("Runner");
            r.transform.position = new Vector3(0, 0, startZ);
            r.AddComponent<SphereCollider>().radius = 0.5f;
            r.AddComponent<Rigidbody>().isKinematic = true;
            r.AddComponent<Slider>().speed = speed;
            mover = r.AddComponent<Recorder>();
        });
        return (host, gate, mover);
    }

    [Fact]
    public void KinematicRunnerMovedThroughTriggerGetsExactlyOneEnterAndOneExit()
    {
        var (host, gate, mover) = GateAndRunner();
        // 10 units at 10 units/s: the runner crosses the whole gate
        host.RunSeconds(1.2f);
        // The whole lists are compared, so a repeated enter while the sphere is still inside, or a
        // second exit, fails the test as surely as a missing one.
        Assert.Equal(new[] { "trigger-enter:Runner", "trigger-exit:Runner" }, gate.log);
        Assert.Equal(new[] { "trigger-enter:Gate", "trigger-exit:Gate" }, mover.log);
    }

    [Fact]
    public void EnterArrivesOnTheStepTheShapesFirstTouch()
    {
        var (host, gate, mover) = GateAndRunner(startZ: -3f, speed: 10f);
        // the sphere (r 0.5) meets the gate's face (z −0.5) once the centre passes z −1: after 2 m = 10 steps
        var runner = mover.transform;
        while (gate.log.Count == 0 && Time.fixedStepCount < 100) host.RunFrame();
        // The loop gives up at 100 steps, by which time the runner would be far past this range,
        // so a missing callback fails here instead of hanging. The range is about one 0.2 step
        // wide: contact may be noticed at z −1.0, or at −0.8 if rounding leaves the sphere just
        // short.
        Assert.InRange(runner.position.Z, -1.01f, -0.79f);
    }

    /// <summary>
    /// The Rigidbody is on the parent and the only collider on its child. Both objects must hear
    /// the gate once, while the gate, which touches one collider, must get a single pair of
    /// callbacks and not one per listening object.
    /// </summary>
    [Fact]
    public void CallbacksReachTheColliderObjectAndItsBodyObject()
    {
        var host = new HeadlessHost();
        Recorder root = null!, child = null!, gate = null!;
        Engine.Build(() =>
        {
            gate = Box("Gate", Vector3.Zero, new Vector3(2, 2, 1), trigger: true).AddComponent<Recorder>();
            var r = new GameObject("Runner");
            r.transform.position = new Vector3(0, 0, -4);
            r.AddComponent<Rigidbody>().isKinematic = true;
            r.AddComponent<Slider>();
            root = r.AddComponent<Recorder>();
            var body = new GameObject("Body");
            body.transform.SetParent(r.transform, false);
            body.AddComponent<CapsuleCollider>();
            child = body.AddComponent<Recorder>();
        });
        host.RunSeconds(1f);
        Assert.Equal(new[] { "trigger-enter:Gate", "trigger-exit:Gate" }, root.log);
        Assert.Equal(new[] { "trigger-enter:Gate", "trigger-exit:Gate" }, child.log);
        Assert.Equal(new[] { "trigger-enter:Body", "trigger-exit:Body" }, gate.log);
    }

    /// <summary>
    /// Neither side is a trigger, so the pair raises collision callbacks even though one is static
    /// and the other kinematic, and the kinematic body still passes into the ground.
    /// </summary>
    [Fact]
    public void KinematicBodyTouchingStaticGroundRaisesCollisionEnterAndExit()
    {
        var host = new HeadlessHost();
        Recorder ground = null!, runner = null!;
        Slider slider = null!;
        Engine.Build(() =>
        {
            // Centred at y −0.5 with height 1, so the ground's top is at y 0.
            ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: TestLayers.Ground).AddComponent<Recorder>();
            var r = new GameObject("Runner");
            r.transform.position = new Vector3(0, 2, 0);
            r.AddComponent<BoxCollider>();
            r.AddComponent<Rigidbody>().isKinematic = true;
            slider = r.AddComponent<Slider>();
            slider.direction = -Vector3.UnitY;
            slider.speed = 5f;
            runner = r.AddComponent<Recorder>();
        });
        // Half a second at 5 units/s takes the runner from y 2 to about −0.5, well into the
        // ground. It stays in contact over several steps, yet only one enter may be logged.
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "collision-enter:Ground" }, runner.log);
        Assert.Equal(new[] { "collision-enter:Runner" }, ground.log);
        slider.direction = Vector3.UnitY;
        // One second upwards brings it to about y 4.5, clear of the ground, which produces the
        // exit.
        host.RunSeconds(1f);
        Assert.Equal(new[] { "collision-enter:Ground", "collision-exit:Ground" }, runner.log);
    }

    [Fact]
    public void DeactivatedObjectLeavesSilentlyAndEntersAgainWhenReactivated()
    {
        // Speed 0 at z 0 keeps the runner inside the gate throughout, so any new log entry comes
        // from switching it off or on and not from movement.
        var (host, gate, mover) = GateAndRunner(startZ: 0f, speed: 0f);
        host.RunFrames(3);
        Assert.Equal(new[] { "trigger-enter:Runner" }, gate.log);
        mover.gameObject.SetActive(false);
        host.RunFrames(3);
        // Going inactive while inside raises no exit. The engine must still forget the contact, or
        // the reactivation below would not count as a new enter.
        Assert.Equal(new[] { "trigger-enter:Runner" }, gate.log);
        mover.gameObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(new[] { "trigger-enter:Runner", "trigger-enter:Runner" }, gate.log);
        EngineObject.Destroy(mover.gameObject);
        host.RunFrames(3);
        // Destroying the runner is as silent as deactivating it: the two enters remain and no exit
        // joins them.
        Assert.Equal(2, gate.log.Count);
    }

    [Fact]
    public void StaticCollidersSwitchedOffAndOnAgainMeetTheRunnerOnlyWhereTheyAreNow()
    {
        var host = new HeadlessHost();
        var a = Box("A", Vector3.Zero, Vector3.One, trigger: true);
        host.RunFrame();
        Assert.Single(Physics.OverlapSphere(Vector3.Zero, 0.6f));
        a.SetActive(false);
        host.RunFrame();
        // made while A is off, so it may take the body A left behind; A moves while it is off
        Box("B", new Vector3(0, 0, 10), Vector3.One, trigger: true);
        // The move happens while A has no presence in the world, so it must be picked up on
        // reactivation. Until then A may be found neither at its old place nor at its new one.
        a.transform.position = new Vector3(0, 0, 20);
        host.RunFrame();
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 0.6f));
        Assert.Equal("B", Assert.Single(Physics.OverlapSphere(new Vector3(0, 0, 10), 0.6f)).gameObject.name);
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 20), 0.6f));
        a.SetActive(true);
        host.RunFrame();
        Assert.Equal("A", Assert.Single(Physics.OverlapSphere(new Vector3(0, 0, 20), 0.6f)).gameObject.name);
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 0.6f));

        // The queries above cover where the colliders are found; this run checks the callbacks.
        // From z 5 the runner travels about 20 units to z 25, through B at 10 and then A at 20,
        // and a stale body at the origin or a mixed-up owner would change the names or their
        // order.
        var r = new GameObject("Runner");
        r.transform.position = new Vector3(0, 0, 5);
        r.AddComponent<SphereCollider>().radius = 0.3f;
        r.AddComponent<Rigidbody>().isKinematic = true;
        r.AddComponent<Slider>().speed = 10f;
        var log = r.AddComponent<Recorder>().log;
        host.RunSeconds(2f);
        Assert.Equal(new[] { "trigger-enter:B", "trigger-exit:B", "trigger-enter:A", "trigger-exit:A" }, log);
    }

    [Fact]
    public void IgnoredLayerPairRaisesNoTrigger()
    {
        var (host, gate, mover) = GateAndRunner();
        // The layer changes after the collider was built but before any frame has run, so the pair
        // must be filtered by the layer current at the first step. The gate keeps layer 0, the
        // default.
        mover.gameObject.layer = TestLayers.Runner;
        Physics.IgnoreLayerCollision(TestLayers.Runner, LayerMask.Default);
        host.RunSeconds(1.2f);
        Assert.Empty(gate.log);
        Assert.Empty(mover.log);
    }

    [Fact]
    public void EngineResetDropsEveryBody()
    {
        GateAndRunner();
        // The sphere around z −2 reaches from −7 to 3 and so takes in both the runner at −5 and
        // the gate at 0. This proves there was something to drop.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(0, 0, -2), 5f).Length);
        new HeadlessHost();
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, -2), 5f));
        Assert.False(Physics.GetIgnoreLayerCollision(0, 0));
    }

    /// <summary>
    /// Everything stands on the x = 0 plane with faces at easy numbers: wall z 9.5 to 10.5, gate
    /// 19.5 to 20.5, ball 29 to 31, floor top at y −2.5 reaching 25 units out from the centre in x
    /// and z. The expected values of several tests are worked out from these, so moving an object
    /// means recomputing them.
    /// </summary>
    static void QueryScene()
    {
        new HeadlessHost();
        Engine.Build(() =>
        {
            Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
            Box("GateTrigger", new Vector3(0, 0, 20), new Vector3(4, 4, 1), trigger: true);
            Box("Floor", new Vector3(0, -3, 0), new Vector3(50, 1, 50), layer: TestLayers.Ground);
            var ball = new GameObject("Ball") { layer = TestLayers.Runner };
            ball.transform.position = new Vector3(0, 0, 30);
            ball.AddComponent<SphereCollider>().radius = 1f;
        });
    }

    /// <summary>
    /// Each row puts the sphere just inside or just outside reach of a surface. At z 8.6 a radius
    /// of 1 reaches 9.6 and crosses the wall's face at 9.5, while at 8.4 it stops at 9.4. At y −2 a
    /// radius of 0.6 reaches −2.6, just under the floor's top.
    /// </summary>
    [Theory]
    // radius, centre y, centre z, mask, ignore triggers, expected names
    [InlineData(1f, 0f, 8.6f, -1, false, "Wall")]
    [InlineData(1f, 0f, 8.4f, -1, false, "")] // the wall's face is at z 9.5
    [InlineData(1f, 0f, 20f, -1, false, "GateTrigger")] // a trigger counts
    [InlineData(1f, 0f, 20f, -1, true, "")]
    [InlineData(1f, 0f, 30f, -1, false, "Ball")]
    [InlineData(1f, 0f, 30f, 1 << LayerMask.Default, false, "")] // the ball is on "Player"
    [InlineData(1f, 1.5f, 30f, 1 << TestLayers.Runner, false, "Ball")]
    [InlineData(0.6f, -2f, 15f, -1, false, "Floor")]
    [InlineData(3f, -1f, 20f, -1, false, "Floor,GateTrigger")]
    [InlineData(1.5f, 3f, 10f, -1, false, "Wall")] // grazes the wall's top edge
    [InlineData(0.1f, 2.2f, 10f, -1, false, "")]
    public void OverlapSphereFindsTouchingColliders(float radius, float y, float z, int mask, bool ignoreTriggers, string expected)
    {
        QueryScene();
        var found = Physics.OverlapSphere(new Vector3(0, y, z), radius, mask, ignoreTriggers ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.UseGlobal);
        // The names are sorted because the order of the found colliders is not part of what is
        // tested. No hits join to an empty string, which is how the rows write "nothing".
        var names = string.Join(",", found.Select(c => c.gameObject.name).OrderBy(n => n));
        Assert.Equal(expected, names);
    }

    [Theory]
    // shape, euler angles, scale, probe point (radius 0.05), expected
    [InlineData("box", 0f, 45f, 0f, 1f, 1f, 1f, 0.8f, 0f, 0.8f, false)] // turned: the corner region is empty
    [InlineData("box", 0f, 0f, 0f, 1f, 1f, 1f, 0.8f, 0f, 0.8f, true)]
    [InlineData("box", 0f, 45f, 0f, 1f, 1f, 1f, 1.35f, 0f, 0f, true)] // the turned corner reaches out to 1.41
    [InlineData("box", 0f, 0f, 0f, 3f, 1f, 1f, 2.9f, 0f, 0f, true)]
    [InlineData("box", 0f, 0f, 0f, 3f, 1f, 1f, 0f, 1.2f, 0f, false)]
    [InlineData("sphere", 0f, 0f, 0f, 3f, 3f, 3f, 2.9f, 0f, 0f, true)]
    [InlineData("sphere", 0f, 0f, 0f, 3f, 1f, 1f, 2.9f, 0f, 0f, true)] // stretched into an ellipsoid
    [InlineData("sphere", 0f, 0f, 0f, 3f, 1f, 1f, 0f, 1.2f, 0f, false)]
    [InlineData("capsule", 0f, 0f, 90f, 1f, 1f, 1f, 1.9f, 0f, 0f, true)] // lying along x
    [InlineData("capsule", 0f, 0f, 90f, 1f, 1f, 1f, 0f, 1.9f, 0f, false)]
    [InlineData("capsule", 0f, 0f, 0f, 2f, 2f, 2f, 0f, 3.9f, 0f, true)]
    [InlineData("capsule", 0f, 0f, 0f, 2f, 2f, 2f, 1.9f, 1.9f, 0f, false)]
    public void OverlapFollowsTurnedAndScaledShapes(string shape, float ex, float ey, float ez, float sx, float sy, float sz, float px, float py, float pz, bool expected)
    {
        // One shape per case, centred at the origin. The ray check at the end needs both the
        // centring and a convex shape, since it looks for one surface along the line from the
        // origin through the probe.
        new HeadlessHost();
        Engine.Build(() =>
        {
            var go = new GameObject("Shape");
            go.transform.rotation = QuaternionEx.Euler(ex, ey, ez);
            go.transform.localScale = new Vector3(sx, sy, sz);
            switch (shape)
            {
                case "box": go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2); break;
                case "sphere": go.AddComponent<SphereCollider>().radius = 1f; break;
                default: { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.5f; c.height = 4f; break; }
            }
        });
        Assert.Equal(expected, Physics.OverlapSphereCount(new Vector3(px, py, pz), 0.05f) == 1);
        // a ray from far out along the probe direction agrees about where the surface is
        var dir = Vector3.Normalize(new Vector3(px, py, pz));
        Assert.True(Physics.Raycast(dir * 20f, -dir, out var hit, 40f));
        // If the surface lies s from the origin along dir, the ray travels 20 − s, so the
        // condition holds when the probe is at most s + 0.05 out. For the box turned 45°, the
        // probe at (0.8, 0, 0.8) is 1.131 out and s is 1: 19 exceeds 18.919, so false. Unturned, s
        // is 1.414: 18.586 is below 18.919, so true.
        Assert.Equal(expected, hit.distance <= 20f - new Vector3(px, py, pz).Length() + 0.05f);
    }

    [Fact]
    public void OverlapSphereSeesObjectsCreatedAndMovedThisFrame()
    {
        QueryScene();
        // Beyond the floor's edge at 25 and far from the other objects, so the count can only come
        // from the box made here. No frame runs in this test, so each query has to pick up the
        // change before it by itself.
        var p = new Vector3(40, 0, 40);
        Assert.Equal(0, Physics.OverlapSphereCount(p, 2f));
        var extra = Box("Spawned", p, Vector3.One);
        Assert.Equal(1, Physics.OverlapSphereCount(p, 2f));
        extra.transform.position = new Vector3(-40, 0, 40);
        Assert.Equal(0, Physics.OverlapSphereCount(p, 2f));
        // Still centred at x −40, but now 200 wide, so it spans x −140 to 60 and covers the probe
        // at x 40 again.
        extra.transform.localScale = new Vector3(200, 1, 1);
        Assert.Equal(1, Physics.OverlapSphereCount(p, 2f));
        extra.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Equal(0, Physics.OverlapSphereCount(p, 2f));
    }

    [Fact]
    public void QueriesFollowCollidersMovedThroughTheirParents()
    {
        new HeadlessHost();
        Transform map = null!, other = null!;
        Engine.Build(() =>
        {
            map = new GameObject("Map").transform;
            other = new GameObject("Other").transform;
            other.position = new Vector3(0, 0, 100);
            var gate = Box("Gate", new Vector3(0, 0, 10), Vector3.One, trigger: true);
            // Keeping the world position makes the gate's local offset (0, 0, 10) under a map at
            // the origin. The later positions all follow from that offset.
            gate.transform.SetParent(map, true);
        });
        Assert.Equal(1, Physics.OverlapSphereCount(new Vector3(0, 0, 10), 1f));
        map.position = new Vector3(0, 5, 0); // the gate rides along
        Assert.Equal(0, Physics.OverlapSphereCount(new Vector3(0, 0, 10), 1f));
        Assert.Equal(1, Physics.OverlapSphereCount(new Vector3(0, 5, 10), 1f));
        // Fetched while the gate is still the map's child; after the next line the map has no such
        // child.
        var gate = map.GetChild(0);
        gate.SetParent(other, false); // local (0, 0, 10) under a parent at z 100
        Assert.Equal(1, Physics.OverlapSphereCount(new Vector3(0, 0, 110), 1f));
        map.position = new Vector3(0, 50, 0); // no longer its parent: the gate stays
        other.position = new Vector3(0, 0, 200);
        Assert.Equal(0, Physics.OverlapSphereCount(new Vector3(0, 0, 110), 1f));
        Assert.Equal(1, Physics.OverlapSphereCount(new Vector3(0, 0, 210), 1f));
        other.rotation = QuaternionEx.Euler(0, 90, 0); // turns the child's offset from +z to +x
        Assert.Equal(1, Physics.OverlapSphereCount(new Vector3(10, 0, 200), 1f));
        // rays see the moved gate too, and nothing where it was
        Assert.True(Physics.Raycast(new Vector3(10, 5, 200), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Gate", hit.collider.gameObject.name);
        // The ray starts at y 5 and the gate's top is at 0.5. The turn about y leaves that height
        // unchanged.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 210), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void ManyStaticMovesInOneStepAllReachQueriesAndTriggers()
    {
        var host = new HeadlessHost();
        var gates = new List<Transform>();
        Recorder runner = null!;
        Engine.Build(() =>
        {
            // The gates stand 3 apart and are 1 deep, so neighbours never touch. Gate 10 is at z
            // 30, directly above the runner, and is the only one that can land on it.
            for (int i = 0; i < 60; i++) gates.Add(Box("Gate" + i, new Vector3(0, 20, i * 3f), Vector3.One, trigger: true).transform);
            var r = new GameObject("Runner");
            r.transform.position = new Vector3(0, 0, 30);
            r.AddComponent<SphereCollider>();
            r.AddComponent<Rigidbody>().isKinematic = true;
            runner = r.AddComponent<Recorder>();
        });
        host.RunFrames(2);
        // every gate drops into the row at once; one lands on the runner
        foreach (var g in gates) g.position -= new Vector3(0, 20, 0);
        host.RunFrames(2);
        Assert.Equal(new[] { "trigger-enter:Gate10" }, runner.log);
        // Steps of 7 skip index 10, where the runner's own collider also stands and could add to
        // the count.
        for (int i = 0; i < 60; i += 7)
        {
            Assert.Equal(1, Physics.OverlapSphereCount(new Vector3(0, 0, i * 3f + 0.2f), 0.1f, 1 << LayerMask.Default));
            Assert.True(Physics.Raycast(new Vector3(0, 5, i * 3f), -Vector3.UnitY, out var hit, 10f));
            Assert.Equal("Gate" + i, hit.collider.gameObject.name);
            Assert.Equal(0, Physics.OverlapSphereCount(new Vector3(0, 20, i * 3f), 0.1f));
        }
        gates[10].position += new Vector3(0, 20, 0);
        host.RunFrames(2);
        Assert.Equal(new[] { "trigger-enter:Gate10", "trigger-exit:Gate10" }, runner.log);
        // once they have stood still a while the world files them where they are
        host.RunSeconds(3f);
        // Index 10 can be included this time because its gate is back up at y 20, away from the
        // runner. The same queries must give the same answers after the quiet spell as just after
        // the move.
        foreach (int i in new[] { 0, 7, 10, 23, 59 })
        {
            float y = i == 10 ? 20f : 0f;
            Assert.Equal(1, Physics.OverlapSphereCount(new Vector3(0, y, i * 3f + 0.2f), 0.1f, 1 << LayerMask.Default));
            Assert.True(Physics.Raycast(new Vector3(0, y + 5, i * 3f), -Vector3.UnitY, out var hit, 10f));
            Assert.Equal("Gate" + i, hit.collider.gameObject.name);
        }
        // Moving a gate that has long stood still must wake the pair again, giving a second enter
        // and no repeat of the earlier callbacks.
        gates[10].position -= new Vector3(0, 20, 0);
        host.RunFrames(2);
        Assert.Equal(new[] { "trigger-enter:Gate10", "trigger-exit:Gate10", "trigger-enter:Gate10" }, runner.log);
    }

    [Theory]
    // a point outside every shape until one setting grows or moves a shape over it
    [InlineData("size", 0f, 2.4f)]
    [InlineData("center", 0f, 3f)]
    [InlineData("radius", 2.6f, 0f)]
    [InlineData("height", 20f, 2f)]
    [InlineData("direction", 20.45f, 0f)]
    public void ChangedShapeSettingsReachTheWorld(string setting, float x, float y)
    {
        new HeadlessHost();
        BoxCollider box = null!;
        SphereCollider ball = null!;
        CapsuleCollider capsule = null!;
        Engine.Build(() =>
        {
            box = Box("Box", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
            ball = new GameObject("Ball").AddComponent<SphereCollider>();
            ball.transform.position = new Vector3(10, 0, 0);
            capsule = new GameObject("Capsule").AddComponent<CapsuleCollider>();
            capsule.transform.position = new Vector3(20, 0, 0);
            capsule.radius = 0.3f;
            capsule.height = 1f;
        });
        var probe = new Vector3(x, y, 0);
        // Shows the probe is clear beforehand, so the hit at the end can only come from the one
        // setting changed.
        Assert.Equal(0, Physics.OverlapSphereCount(probe, 0.05f));
        switch (setting)
        {
            case "size": box.size = new Vector3(1, 5, 1); break;
            case "center": box.center = new Vector3(0, 3, 0); break;
            case "radius": ball.radius = 8f; break;
            case "height": capsule.height = 5f; break;
            // Direction 0 lays the capsule along x. Upright it reaches only its radius, to x 20.3;
            // lying down, its half height of 0.5 takes it to 20.5 and over the probe at 20.45.
            case "direction": capsule.direction = 0; break;
        }
        Assert.Equal(1, Physics.OverlapSphereCount(probe, 0.05f));
    }

    /// <summary>
    /// Distances run to the nearest face that the mask lets through. From z 0 the wall is at 9.5,
    /// but with only the ball's layer the ray passes wall and gate and stops at 29. From z 40
    /// backwards it meets the ball's far side at 31, after 9. Triggers are hit as well by default.
    /// </summary>
    [Theory]
    // origin z, direction z, max distance, mask, expected hit ("" for none), expected distance
    [InlineData(0f, 1f, 100f, -1, "Wall", 9.5f)]
    [InlineData(0f, 1f, 9f, -1, "", 0f)] // too short
    [InlineData(15f, 1f, 100f, -1, "GateTrigger", 4.5f)]
    [InlineData(0f, 1f, 100f, 1 << TestLayers.Runner, "Ball", 29f)]
    [InlineData(40f, -1f, 100f, 1 << TestLayers.Runner | 1 << LayerMask.Default, "Ball", 9f)]
    [InlineData(0f, -1f, 100f, -1, "", 0f)]
    public void RaycastHonoursDistanceAndLayerMask(float originZ, float dirZ, float maxDistance, int mask, string expected, float distance)
    {
        QueryScene();
        bool hit = Physics.Raycast(new Vector3(0, 0, originZ), new Vector3(0, 0, dirZ), out var info, maxDistance, mask);
        Assert.Equal(expected != "", hit);
        if (!hit) return;
        Assert.Equal(expected, info.collider.gameObject.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(0, 0, originZ + dirZ * distance), info.point);
        // The normal points back against the ray, so its z is the opposite of the ray's direction.
        Assert.Equal(-dirZ, info.normal.Z, 3);
    }

    [Fact]
    public void RaycastDownFindsTheGroundLayerOnly()
    {
        QueryScene();
        Assert.True(Physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, out var hit, 50f, LayerMask.GetMask("Ground")));
        Assert.Equal("Floor", hit.collider.gameObject.name);
        // From y 10 down to the floor's top at −2.5. The second ray is the same one with the
        // runner's layer, and since the ball is nowhere near x 5, z 5, it must hit nothing.
        Assert.Equal(12.5f, hit.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(5, 10, 5), -Vector3.UnitY, 50f, LayerMask.GetMask("Runner")));
    }
}
