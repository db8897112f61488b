/*
 * Runs small physics scenes headlessly and checks where bodies end up, how fast they move and
 * which collision callbacks they raise. A test first makes a HeadlessHost, then creates its
 * objects inside Engine.Build, then steps time through the host and reads transforms and
 * velocities back. Ground and Crate supply the common objects, while Recorder, Pusher and Follower
 * are behaviours that log contacts or move a transform on the fixed step. Gravity, time scale and
 * the layer matrix are static state, so a test that changes them does so after making its host.
 * Expected numbers come from simple mechanics, with tolerances for solver error.
 */
using System.Numerics;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform.Tests.Physics;

using Physics = ChartRunner.Platform.Physics.Physics;

public class DynamicsTests
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the layers are defined before any body
    /// that uses them is created.
    /// </summary>
    public DynamicsTests() => TestLayers.Define();

    /// <summary>
    /// Logs enter and exit in one list, so a test that compares the whole list also proves that no
    /// second contact or separation took place.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Holds only the latest enter, because each new contact overwrites it; it stays null until
        /// the first one.
        /// </summary>
        public Collision? lastEnter;
        public override void OnCollisionEnter(Collision c) { log.Add("enter:" + c.gameObject.name); lastEnter = c; }
        public override void OnCollisionExit(Collision c) => log.Add("exit:" + c.gameObject.name);
    }

    /// <summary>
    /// Static floor, since it has a collider but no Rigidbody. The parameter is the height of its
    /// upper surface, not of its centre.
    /// </summary>
    static GameObject Ground(float top = 0f)
    {
        var g = new GameObject("Ground") { layer = TestLayers.Ground };
        // The box is 1 m high, so its centre sits half a metre below the wanted surface: top 0
        // gives y -0.5, top -5 gives y -5.5.
        g.transform.position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return g;
    }

    /// <summary>
    /// Dynamic box left at the collider's default size. The tests count on that being a 1 m cube,
    /// so a crate resting on ground at height 0 has its centre at y 0.5.
    /// </summary>
    static Rigidbody Crate(string name, Vector3 pos, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// Follows one drop from y 3 to rest and checks both sides of the contact, because the static
    /// ground must get its callback as well as the moving crate.
    /// </summary>
    [Fact]
    public void FallingBodyHitsStaticBoxRaisesCollisionEnterAndRestsOnIt()
    {
        var host = new HeadlessHost();
        Recorder ground = null!, crate = null!;
        Rigidbody rb = null!;
        Engine.Build(() =>
        {
            ground = Ground().AddComponent<Recorder>();
            rb = Crate("Crate", new Vector3(0, 3, 0));
            crate = rb.gameObject.AddComponent<Recorder>();
        });
        host.RunSeconds(0.4f);
        Assert.Empty(crate.log); // still falling: 0.4 s covers 0.8 m of the 2.5 m drop
        Assert.True(rb.velocity.Y < -3f, $"falls under gravity, vy {rb.velocity.Y}");
        // The 2.5 m drop takes about 0.71 s, so the rest of these 3 s in total is time for the
        // crate to settle.
        host.RunSeconds(2.6f);
        // Exact list equality means one enter and no exit: a crate that bounced clear of the
        // ground would add entries and fail here.
        Assert.Equal(new[] { "enter:Ground" }, crate.log);
        Assert.Equal(new[] { "enter:Crate" }, ground.log);
        // Free fall over 2.5 m ends near 7 m/s, so -4 leaves slack. The negative sign also fixes
        // the convention: relative velocity points down as seen by the falling crate, and the
        // normal below points up toward it.
        Assert.True(crate.lastEnter!.relativeVelocity.Y < -4f, $"impact speed {crate.lastEnter.relativeVelocity}");
        Assert.True(crate.lastEnter.contactNormal.Y > 0.9f, $"normal {crate.lastEnter.contactNormal}");
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
        Assert.True(rb.velocity.Length() < 0.05f);
    }

    /// <summary>
    /// One push of 6 along x on a 2 kg body separates the four modes: impulse 6 / 2 = 3, velocity
    /// change 6, force 6 / 2 × 0.02 = 0.06, acceleration 6 × 0.02 = 0.12.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 3f)] // v = J / m
    [InlineData(ForceMode.VelocityChange, 2f, 6f)]
    [InlineData(ForceMode.Force, 2f, 0.06f)] // F / m × one 0.02 s step
    [InlineData(ForceMode.Acceleration, 2f, 0.12f)]
    public void ForceModesChangeVelocityAsDocumented(ForceMode mode, float mass, float expectedVx)
    {
        var host = new HeadlessHost();
        // Without gravity the y velocity must stay 0, so the pushed axis is the only one that can
        // change.
        Physics.gravity = Vector3.Zero;
        Rigidbody rb = null!;
        Engine.Build(() => rb = Crate("Crate", Vector3.Zero, mass));
        rb.AddForce(new Vector3(6, 0, 0), mode);
        // A frame of 1/60 s scaled by 1.2 is exactly 0.02 s. At normal scale a single frame could
        // pass without a physics step, and the force and acceleration rows would then read 0.
        Time.timeScale = 1.2f; // one physics step per frame
        host.RunFrame();
        Assert.Equal(expectedVx, rb.velocity.X, 2);
        Assert.Equal(0f, rb.velocity.Y, 3);
    }

    /// <summary>
    /// Checks both states of the same body: a push has no effect while it is kinematic, and works
    /// at once after it is switched to dynamic.
    /// </summary>
    [Fact]
    public void KinematicBodyIsUnmovedByImpulsesAndStillReportsItsMotion()
    {
        var host = new HeadlessHost();
        Rigidbody rb = null!;
        Engine.Build(() => { rb = Crate("Mover", Vector3.Zero); rb.isKinematic = true; });
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        host.RunFrames(5);
        // Exact equality is intended: gravity is on as well, so neither it nor the impulse may
        // shift the body by any amount.
        Assert.Equal(Vector3.Zero, rb.transform.position);
        rb.isKinematic = false;
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        // Read with no frame in between, so the velocity change must show immediately and gravity
        // has had no step in which to reduce it.
        Assert.Equal(5f, rb.velocity.Y, 3);
    }

    /// <summary>
    /// Moves the transform at 4 m/s instead of setting a velocity, so the physics side has to work
    /// out the speed from the change of position.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public override void FixedUpdate() => transform.position += new Vector3(0, 0, 4f * Time.fixedDeltaTime);
    }

    [Fact]
    public void KinematicBodyMovedByPositionPushesDynamicBodyAlong()
    {
        var host = new HeadlessHost();
        Rigidbody crate = null!;
        Engine.Build(() =>
        {
            Ground();
            var p = new GameObject("Pusher");
            // The box is 1 m deep, so its front face starts at z -1, half a metre behind the
            // crate's rear face at z -0.5.
            p.transform.position = new Vector3(0, 0.5f, -1.5f);
            p.AddComponent<BoxCollider>().size = new Vector3(2, 1, 1);
            p.AddComponent<Rigidbody>().isKinematic = true;
            p.AddComponent<Pusher>();
            crate = Crate("Crate", new Vector3(0, 0.5f, 0));
        });
        host.RunSeconds(2f);
        // the pusher's front face went from z −1 to about z 7: the crate stays in front of it
        float z = crate.transform.position.Z;
        // In 2 s the pusher travels 8 m, which takes its front face to z 7 and a touching crate's
        // centre to 7.5. The upper bound allows for some sliding ahead, the lower for slight
        // overlap.
        Assert.InRange(z, 6.5f, 9f);
        Assert.InRange(crate.transform.position.Y, 0.3f, 1.2f);
    }

    /// <summary>
    /// A weight on a 2 m arm is released level with its pivot and swings down under gravity. It
    /// must stay in the plane across the x axis and at constant distance from the origin.
    /// </summary>
    [Fact]
    public void HingeSwingsAboutItsAxisOnly()
    {
        var host = new HeadlessHost();
        Rigidbody bob = null!;
        Engine.Build(() =>
        {
            bob = Crate("Bob", new Vector3(0, 0, 2));
            var h = bob.gameObject.AddComponent<HingeJoint>();
            // The anchor is in the body's own space: the bob at z 2 plus a local -2 gives world 0.
            // The distance check below can therefore use the plain length of the position.
            h.anchor = new Vector3(0, 0, -2); // the pivot at the world origin
            h.axis = Vector3.UnitX;
        });
        float lowest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            host.RunFrame();
            var p = bob.transform.position;
            Assert.True(MathF.Abs(p.X) < 0.02f, $"left the swing plane at {p}");
            Assert.InRange(p.Length(), 1.95f, 2.05f);
            lowest = MathF.Min(lowest, p.Y);
        }
        // Shows that the bob really swung. Without this, a body frozen at its start would pass the
        // plane and distance checks above.
        Assert.True(lowest < -1.9f, $"swung down to {lowest}");
    }

    /// <summary>
    /// Spins a hanging limb hard against its joint and records the widest tilt. The rows swap the
    /// spin axis and the two limits, so a joint that mixed up swing 1 and swing 2 would fail.
    /// </summary>
    [Theory]
    // spin axis, swing 1 (about the swing axis x), swing 2, the tilt the limb may reach
    [InlineData(1f, 0f, 60f, 10f, 60f)] // turning about x tilts across it: swing 1 holds
    [InlineData(0f, 1f, 60f, 10f, 10f)] // turning about z tilts toward x: swing 2 holds
    [InlineData(1f, 0f, 20f, 70f, 20f)]
    [InlineData(0f, 1f, 20f, 70f, 70f)]
    public void CharacterJointHoldsEachSwingLimit(float spinX, float spinZ, float swing1, float swing2, float expectedTilt)
    {
        var host = new HeadlessHost();
        Physics.gravity = Vector3.Zero;
        Rigidbody limb = null!;
        Engine.Build(() =>
        {
            var go = new GameObject("Limb");
            go.transform.position = new Vector3(0, 5, 0);
            var cap = go.AddComponent<CapsuleCollider>();
            // A height of 1 centred at -0.5 puts the capsule's top end at the object's origin, so
            // the joint pivot and the transform position coincide and the position must not move.
            cap.radius = 0.1f; cap.height = 1f; cap.center = new Vector3(0, -0.5f, 0);
            limb = go.AddComponent<Rigidbody>();
            var j = go.AddComponent<CharacterJoint>(); // tied to the world at its top end
            j.axis = -Vector3.UnitY;
            j.swingAxis = Vector3.UnitX;
            j.swing1Limit = new SoftJointLimit(swing1);
            j.swing2Limit = new SoftJointLimit(swing2);
            j.lowTwistLimit = new SoftJointLimit(-5f);
            j.highTwistLimit = new SoftJointLimit(5f);
        });
        // Unchecked, 8 rad/s for the one second simulated would turn the limb about 458 degrees,
        // so the limit is certain to be reached.
        limb.angularVelocity = new Vector3(spinX, 0, spinZ) * 8f;
        float maxTilt = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            var down = Vector3.Transform(-Vector3.UnitY, limb.transform.rotation);
            // Angle between the limb and straight down: hanging gives -down.Y = 1 and 0 degrees,
            // level gives 0 and 90 degrees. The clamp is needed because rounding can push the
            // value just past 1, where Acos returns NaN.
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(-down.Y, -1f, 1f)) * 180f / MathF.PI);
            Assert.True(Vector3.Distance(limb.transform.position, new Vector3(0, 5, 0)) < 0.02f, "the joint let go of its anchor");
        }
        // Both bounds matter: too small a tilt means the wrong limit stopped the limb, too large
        // means none did. For a limit of 60 the accepted range is 52 to 66 degrees.
        Assert.InRange(maxTilt, expectedTilt - 8f, expectedTilt + 6f);
    }

    /// <summary>
    /// Pushes and spins only body A, so B can keep its place only if the joint passes on both the
    /// movement and the turning.
    /// </summary>
    [Fact]
    public void FixedJointCarriesTheConnectedBodyRigidly()
    {
        var host = new HeadlessHost();
        Rigidbody a = null!, b = null!;
        Engine.Build(() =>
        {
            Ground();
            a = Crate("A", new Vector3(0, 3, 0));
            b = Crate("B", new Vector3(1.5f, 3.5f, 0));
            b.gameObject.AddComponent<FixedJoint>().connectedBody = a;
            a.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
            a.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        });
        // Taken before the first frame, while A is still unrotated, so this world offset is also
        // B's offset in A's own frame.
        var offset0 = b.transform.position - a.transform.position;
        for (int i = 0; i < 40; i++)
        {
            host.RunFrame();
            // Turning the offset back by A's rotation removes the pair's shared spin. What is left
            // changes only if the joint gives way.
            var local = Vector3.Transform(b.transform.position - a.transform.position, Quaternion.Inverse(a.transform.rotation));
            Assert.True(Vector3.Distance(local, offset0) < 0.05f, $"frame {i}: {local} vs {offset0}");
        }
        Assert.True(a.transform.position.Z > 1f);
    }

    /// <summary>
    /// Hangs a crate from a kinematic anchor, then ends the link in one of four ways. The first
    /// three must free the crate, while destroying its own body leaves nothing that could fall.
    /// </summary>
    [Theory]
    [InlineData("destroy connected")]
    [InlineData("deactivate connected")]
    [InlineData("destroy joint")]
    [InlineData("destroy own body")]
    public void RemovingEitherEndOfAJointLetsTheOtherFall(string how)
    {
        var host = new HeadlessHost();
        Rigidbody anchor = null!, hanging = null!;
        FixedJoint joint = null!;
        Engine.Build(() =>
        {
            anchor = Crate("Anchor", new Vector3(0, 5, 0));
            anchor.isKinematic = true;
            // The crates' centres are 1.5 m apart, leaving a 0.5 m gap between them, so only the
            // joint can hold the lower one up.
            hanging = Crate("Hanging", new Vector3(0, 3.5f, 0));
            joint = hanging.gameObject.AddComponent<FixedJoint>();
            joint.connectedBody = anchor;
        });
        host.RunSeconds(0.5f);
        Assert.Equal(3.5f, hanging.transform.position.Y, 1); // held up by the joint
        switch (how)
        {
            case "destroy connected": EngineObject.Destroy(anchor.gameObject); break;
            case "deactivate connected": anchor.gameObject.SetActive(false); break;
            case "destroy joint": EngineObject.Destroy(joint); break;
            case "destroy own body": EngineObject.DestroyImmediate(hanging); break;
        }
        host.RunSeconds(0.5f);
        if (how == "destroy own body")
        {
            // no body left: the collider stays where it was, as a static one
            Assert.Equal(3.5f, hanging.transform.position.Y, 1);
            Assert.Equal(1, Physics.OverlapSphereCount(new Vector3(0, 3.5f, 0), 0.1f));
        }
        else Assert.True(hanging.transform.position.Y < 2.5f, $"still held at {hanging.transform.position.Y}");
    }

    /// <summary>
    /// No connected body is set, so the spring ties the weight to the world where it starts. The
    /// kick must first stretch it, then die out through the damper.
    /// </summary>
    [Fact]
    public void SpringJointPullsABodyBackTowardItsAnchor()
    {
        var host = new HeadlessHost();
        Physics.gravity = Vector3.Zero;
        Rigidbody rb = null!;
        Engine.Build(() =>
        {
            rb = Crate("Weight", Vector3.Zero);
            var s = rb.gameObject.AddComponent<SpringJoint>();
            s.spring = 50f;
            s.damper = 5f;
        });
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.VelocityChange);
        // For mass 1, spring 50 and damper 5 the motion turns back after roughly a quarter of a
        // second, about 0.3 m out, so this samples it near its farthest point.
        host.RunSeconds(0.25f);
        float far = rb.transform.position.X;
        Assert.True(far > 0.2f, $"stretched to {far}");
        host.RunSeconds(4f);
        Assert.True(MathF.Abs(rb.transform.position.X) < 0.05f, $"came back to {rb.transform.position.X}");
    }

    /// <summary>
    /// The angular drives alone turn the body, with its linear axes locked. One row per axis,
    /// including a negative angle, catches swapped axes and wrong signs.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, -60f)]
    [InlineData(0f, 1f, 0f, 45f)]
    public void ConfigurableJointDriveTurnsTheBodyToTheTargetRotation(float ax, float ay, float az, float degrees)
    {
        var host = new HeadlessHost();
        Physics.gravity = Vector3.Zero;
        Rigidbody rb = null!;
        ConfigurableJoint j = null!;
        // The row with an all-zero axis means x, as a zero vector has no direction to turn about.
        var axisVec = ax == 0 && ay == 0 && az == 0 ? Vector3.UnitX : new Vector3(ax, ay, az);
        Engine.Build(() =>
        {
            rb = Crate("Bone", new Vector3(0, 2, 0));
            j = rb.gameObject.AddComponent<ConfigurableJoint>();
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
            var d = j.angularXDrive; d.positionSpring = 200f; d.positionDamper = 5f; j.angularXDrive = d;
            // Reads the second drive afresh before changing it, so its other settings are its own
            // and not carried over from the x drive.
            d = j.angularYZDrive; d.positionSpring = 200f; d.positionDamper = 5f; j.angularYZDrive = d;
        });
        var target = QuaternionEx.AngleAxis(degrees, axisVec);
        j.targetRotation = target;
        host.RunSeconds(3f);
        // a body whose frame matches the world's ends at start × inverse(target)
        var expected = Quaternion.Inverse(target);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot above 0.999 means within about 5 degrees.
        float dot = MathF.Abs(Quaternion.Dot(rb.transform.rotation, expected));
        Assert.True(dot > 0.999f, $"rotation {rb.transform.rotation} vs {expected}");
        Assert.True(Vector3.Distance(rb.transform.position, new Vector3(0, 2, 0)) < 0.01f);
    }

    [Fact]
    public void DroppingALayerPairFromTheMatrixLetsBodiesPassThrough()
    {
        var host = new HeadlessHost();
        Rigidbody rb = null!;
        Engine.Build(() =>
        {
            Ground();
            rb = Crate("Bone", new Vector3(0, 2, 0));
            rb.gameObject.layer = TestLayers.Bones;
        });
        // Called after the bodies exist, so the changed matrix has to apply to colliders already
        // in the scene.
        Physics.IgnoreLayerCollision(TestLayers.Bones, TestLayers.Ground);
        host.RunSeconds(1.5f);
        Assert.True(rb.transform.position.Y < -1f, $"fell through to {rb.transform.position.Y}");
    }

    /// <summary>
    /// The platform has no Rigidbody, so this checks that moving a static collider's transform also
    /// moves it for collisions.
    /// </summary>
    [Fact]
    public void FallingBodyLandsOnAPlatformMovedUnderIt()
    {
        var host = new HeadlessHost();
        Rigidbody crate = null!;
        GameObject platform = null!;
        Engine.Build(() =>
        {
            platform = new GameObject("Platform");
            platform.transform.position = new Vector3(30, 0, 0);
            platform.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
            crate = Crate("Crate", new Vector3(0, 4, 0));
        });
        // Lets the scene run with the platform off to the side first, so that the later move is a
        // change to a collider already in use.
        host.RunFrames(2);
        platform.transform.position = new Vector3(0, 0, 0);
        host.RunSeconds(2f);
        // The platform's upper surface is at 0.5 and half the crate is 0.5, so it rests with its
        // centre at 1.
        Assert.InRange(crate.transform.position.Y, 0.95f, 1.05f);
    }

    /// <summary>
    /// A sleeping body is not being simulated, so losing its support has to wake it. Both ways of
    /// losing the ground are covered.
    /// </summary>
    [Theory]
    [InlineData(false)] // the ground is switched off
    [InlineData(true)]  // the ground is moved away
    public void SleepingBodyWakesAndFallsWhenTheGroundUnderItGoes(bool moveAway)
    {
        var host = new HeadlessHost();
        GameObject ground = null!;
        Rigidbody crate = null!;
        Engine.Build(() =>
        {
            ground = Ground();
            crate = Crate("Crate", new Vector3(0, 0.5f, 0));
        });
        Assert.True(host.RunUntil(() => crate.IsSleeping(), 600), "the crate never went to sleep");
        // The ground reaches 20 m from its centre, so a shift of 100 m takes it completely out
        // from under the crate.
        if (moveAway) ground.transform.position += new Vector3(100, 0, 0);
        else ground.SetActive(false);
        host.RunSeconds(0.5f);
        // Falling for 0.5 s from y 0.5 ends near -0.7, so the crate must wake almost at once to
        // pass -0.5.
        Assert.True(crate.transform.position.Y < -0.5f, $"still at {crate.transform.position.Y}");
    }

    [Fact]
    public void KinematicBodyWakesASleepingBodyItRunsInto()
    {
        var host = new HeadlessHost();
        Rigidbody crate = null!;
        GameObject pusher = null!;
        Engine.Build(() =>
        {
            Ground();
            crate = Crate("Crate", new Vector3(0, 0.5f, 3));
            pusher = new GameObject("Pusher");
            pusher.transform.position = new Vector3(0, 0.5f, -3);
            pusher.AddComponent<BoxCollider>().size = new Vector3(2, 1, 1);
            pusher.AddComponent<Rigidbody>().isKinematic = true;
        });
        Assert.True(host.RunUntil(() => crate.IsSleeping(), 600), "the crate never went to sleep");
        // Added only once the crate sleeps, because a pusher moving from the start could reach it
        // while it was still awake and prove nothing.
        pusher.AddComponent<Pusher>();
        host.RunSeconds(3f);
        // The front face starts at z -2.5 and moves 12 m in 3 s, ending at 9.5. A crate that was
        // not woken would stay at 3.
        Assert.True(crate.transform.position.Z > 7f, $"crate left at {crate.transform.position.Z}");
    }

    /// <summary>
    /// Plays the part of an animated parent: it moves its transform at 6 m/s, and the bones nested
    /// under it ride along.
    /// </summary>
    sealed class Follower : Behaviour
    {
        public override void FixedUpdate() => transform.position += new Vector3(0, 0, 6f * Time.fixedDeltaTime);
    }

    /// <summary>
    /// Covers the handover from animation to ragdoll, where the bones turn dynamic, lose their old
    /// speed and get a push with no frame in between.
    /// </summary>
    [Fact]
    public void BonesSwitchedToDynamicTakeAnImpulseInTheSameFrame()
    {
        var host = new HeadlessHost();
        Physics.gravity = Vector3.Zero;
        List<Rigidbody> bones = null!;
        GameObject runner = null!;
        Engine.Build(() =>
        {
            runner = new GameObject("Runner");
            runner.AddComponent<Follower>();
            bones = RagdollTests.BuildRagdoll(Vector3.Zero, Quaternion.Identity);
            bones[0].transform.SetParent(runner.transform, false);
            foreach (var b in bones) b.isKinematic = true;
        });
        host.RunSeconds(0.5f);
        // kinematic bones ride along with their animated parent and report its speed
        Assert.Equal(3f, bones[0].transform.position.Z, 1);
        // Index 3 is the left lower arm, nested several levels below the runner, so its speed must
        // come from the world movement of its ancestors.
        Assert.Equal(6f, bones[3].velocity.Z, 1);
        foreach (var b in bones)
        {
            // This order matters: a kinematic body ignores impulses, and clearing the velocity
            // after the push would erase it. Scaling the impulse by mass gives heavy and light
            // bones the same 10 m/s.
            b.isKinematic = false;
            b.velocity = Vector3.Zero;
            b.AddForce(new Vector3(0, 10, 0) * b.mass, ForceMode.Impulse);
        }
        runner.GetComponent<Follower>()!.enabled = false;
        host.RunSeconds(0.2f);
        foreach (var b in bones)
        {
            Assert.InRange(b.velocity.Y, 8f, 12f);
            Assert.True(MathF.Abs(b.velocity.Z) < 1f, $"{b.name} kept the ride's speed {b.velocity.Z}");
        }
    }

    /// <summary>
    /// Colliders stay off during a 6 m ride, so the physics side must pick up the bones' current
    /// pose when they return, not the one they were built in.
    /// </summary>
    [Fact]
    public void AnimatedBonesWithCollidersOffStartTheRagdollFromTheirCurrentPose()
    {
        var host = new HeadlessHost();
        List<Rigidbody> bones = null!;
        GameObject runner = null!;
        Engine.Build(() =>
        {
            Ground(-5f);
            runner = new GameObject("Runner");
            runner.AddComponent<Follower>();
            bones = RagdollTests.BuildRagdoll(Vector3.Zero, Quaternion.Identity);
            bones[0].transform.SetParent(runner.transform, false);
            foreach (var b in bones)
            {
                // a rider: animated, colliders off, out of every contact
                b.isKinematic = true;
                b.detectCollisions = false;
                foreach (var c in b.GetComponents<Collider>()) c.enabled = false;
            }
        });
        host.RunSeconds(1f);
        Assert.Equal(0, Physics.OverlapSphereCount(bones[0].transform.position, 1f));
        runner.GetComponent<Follower>()!.enabled = false;
        // Captured after the follower stops, so any later difference comes from physics and not
        // from the ride.
        var posed = bones.Select(b => b.transform.position).ToArray();
        Time.timeScale = 1.2f; // one step per frame
        // colliders back on while still kinematic: the bodies join where the animation has them, at rest
        foreach (var b in bones)
        {
            b.detectCollisions = true;
            foreach (var c in b.GetComponents<Collider>()) c.enabled = true;
        }
        host.RunFrame();
        Assert.True(Physics.OverlapSphereCount(bones[0].transform.position, 0.3f) > 0);
        // Guards against reading the ride as motion: a catch-up of 6 m within one 0.02 s step
        // would be reported as 300 m/s.
        foreach (var b in bones) Assert.True(b.velocity.Length() < 0.01f, $"{b.name} reports {b.velocity}");
        foreach (var b in bones)
        {
            b.isKinematic = false;
            b.velocity = Vector3.Zero;
        }
        host.RunFrame();
        for (int i = 0; i < bones.Count; i++)
        {
            // one step of falling from where the animation left it, not a jump back to where it started
            Assert.True(Vector3.Distance(bones[i].transform.position, posed[i]) < 0.05f, $"{bones[i].name} jumped from {posed[i]} to {bones[i].transform.position}");
            // One step of gravity adds only about 0.2 m/s, so 1 m/s leaves room for joint
            // corrections but not for a violent start.
            Assert.True(bones[i].velocity.Length() < 1f, $"{bones[i].name} flung at {bones[i].velocity}");
        }
        Assert.True(Physics.OverlapSphereCount(bones[0].transform.position, 0.3f) > 0);
    }

    /// <summary>
    /// Each crate gets the same spin and the same gravity, and the flags say which of the two may
    /// show. The row without constraints proves that both would otherwise happen.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY, false, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, true, false)]
    [InlineData(RigidbodyConstraints.None, true, true)]
    public void FrozenAxesDoNotMove(RigidbodyConstraints constraints, bool falls, bool turns)
    {
        var host = new HeadlessHost();
        Rigidbody rb = null!;
        Engine.Build(() =>
        {
            rb = Crate("Crate", new Vector3(0, 10, 0));
            rb.constraints = constraints;
        });
        rb.AddTorque(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        host.RunSeconds(0.5f);
        // Free fall for 0.5 s drops the crate about 1.2 m, from 10 to roughly 8.8, which clears
        // the 9 m mark.
        Assert.Equal(falls, rb.transform.position.Y < 9f);
        // A dot product below 0.99 means a turn of more than about 16 degrees, far less than 5
        // rad/s gives in half a second.
        Assert.Equal(turns, MathF.Abs(Quaternion.Dot(rb.transform.rotation, Quaternion.Identity)) < 0.99f);
    }

    /// <summary>
    /// Tests one hinge feature per row. NaN marks a spring or motor as unused, since 0 would be a
    /// valid target or speed.
    /// </summary>
    [Theory]
    // limits on (min, max), spring target, motor speed (deg/s); the hinge angle it ends near
    [InlineData(true, -30f, 30f, float.NaN, float.NaN, 30f)]
    [InlineData(false, 0f, 0f, 40f, float.NaN, 40f)]
    [InlineData(false, 0f, 0f, float.NaN, 90f, 45f)] // half a second at 90 deg/s
    public void HingeLimitsSpringsAndMotorsSetItsAngle(bool useLimits, float min, float max, float springTarget, float motorSpeed, float expectedAngle)
    {
        var host = new HeadlessHost();
        Physics.gravity = Vector3.Zero;
        Rigidbody door = null!;
        HingeJoint hinge = null!;
        Engine.Build(() =>
        {
            door = Crate("Door", new Vector3(1, 0, 0));
            hinge = door.gameObject.AddComponent<HingeJoint>();
            // The door's centre is at x 1 and the anchor is local, so the hinge line passes
            // through the world origin and the centre circles it at radius 1.
            hinge.anchor = new Vector3(-1, 0, 0);
            hinge.axis = Vector3.UnitY;
            hinge.useLimits = useLimits;
            hinge.limits = new JointLimits { min = min, max = max };
            if (!float.IsNaN(springTarget))
            {
                hinge.useSpring = true;
                hinge.spring = new JointSpring { spring = 60f, damper = 8f, targetPosition = springTarget };
            }
            if (!float.IsNaN(motorSpeed))
            {
                hinge.useMotor = true;
                hinge.motor = new JointMotor { targetVelocity = motorSpeed, force = 1000f };
            }
        });
        // a push that would swing it far past every limit
        if (useLimits) door.AddForce(new Vector3(0, 0, -3), ForceMode.VelocityChange);
        // The motor keeps turning, so its angle depends on time and is read after 30 frames, or
        // 0.5 s. The other rows get 3 s to swing out or settle.
        int frames = float.IsNaN(motorSpeed) ? 180 : 30;
        float widest = 0f;
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            widest = MathF.Max(widest, MathF.Abs(hinge.angle));
            // whatever the angle, the door stays on its hinge
            Assert.Equal(1f, Vector3.Distance(door.transform.position, Vector3.Zero), 1);
        }
        // a limited door swings out to its stop and no further; the others end where they are driven
        float angle = useLimits ? widest : MathF.Abs(hinge.angle);
        Assert.InRange(angle, expectedAngle - 5f, expectedAngle + 5f);
    }
}
