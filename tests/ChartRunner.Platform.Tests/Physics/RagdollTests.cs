/*
 * Builds a ten-bone figure and checks that it falls, settles, repeats exactly and treats contacts
 * between its own bones correctly. BuildRagdoll is shared with DynamicsTests and is called inside
 * Engine.Build after a HeadlessHost exists. RunOnce plays a complete drop and flattens the final
 * poses into numbers, so that two runs can be compared. The last test uses a simpler chain of
 * balls, with ContactLog recording what touches the first one.
 */
using System.Numerics;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform.Tests.Physics;

using Physics = ChartRunner.Platform.Physics.Physics;

/// <summary>A small test figure: ten capsule bones nested like a rig and tied by character joints.</summary>
public class RagdollTests
{
    public RagdollTests() => TestLayers.Define();

    /// <summary>
    /// Returns the bones with parents ahead of their children and the hips at index 0, followed by
    /// chest, left arm, left leg, right arm and right leg. Callers rely on that order when they
    /// parent the figure by its first bone or skip the root.
    /// </summary>
    internal static List<Rigidbody> BuildRagdoll(Vector3 hipsAt, Quaternion facing)
    {
        var bones = new List<Rigidbody>();
        Rigidbody Bone(string name, Transform? parent, Vector3 localPos, int dir, float radius, float height, Vector3 center, float mass, Vector3 twist)
        {
            var go = new GameObject(name) { layer = TestLayers.Bones };
            if (parent != null) go.transform.SetParent(parent, false);
            // Set after parenting, because the position is relative to the parent: it is the
            // socket where this bone attaches.
            go.transform.localPosition = localPos;
            var cap = go.AddComponent<CapsuleCollider>();
            cap.direction = dir; cap.radius = radius; cap.height = height; cap.center = center;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
            // The root has no parent and gets no joint, so it is free to move and the rest of the
            // figure hangs from it.
            if (parent != null)
            {
                var j = go.AddComponent<CharacterJoint>();
                j.axis = twist;
                j.connectedBody = parent.GetComponent<Rigidbody>();
            }
            bones.Add(rb);
            return rb;
        }

        var hips = Bone("Hips", null, Vector3.Zero, 0, 0.12f, 0.35f, Vector3.Zero, 3f, Vector3.UnitY);
        // Placed before the other bones exist, which then take their world pose from the hips
        // through their local positions.
        hips.transform.position = hipsAt;
        hips.transform.rotation = facing;
        var chest = Bone("Chest", hips.transform, new Vector3(0, 0.15f, 0), 1, 0.15f, 0.6f, new Vector3(0, 0.25f, 0), 3f, Vector3.UnitY);
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            // Multiplying x by the side mirrors position, capsule and twist axis together. The
            // capsule's centre is shifted outward so that the bone's origin stays at the joint.
            var upperArm = Bone(s + "UpperArm", chest.transform, new Vector3(0.2f * side, 0.45f, 0), 0, 0.06f, 0.35f, new Vector3(0.15f * side, 0, 0), 1f, Vector3.UnitX * side);
            Bone(s + "LowerArm", upperArm.transform, new Vector3(0.3f * side, 0, 0), 0, 0.05f, 0.3f, new Vector3(0.14f * side, 0, 0), 0.8f, Vector3.UnitX * side);
            var upperLeg = Bone(s + "UpperLeg", hips.transform, new Vector3(0.1f * side, -0.05f, 0), 1, 0.07f, 0.45f, new Vector3(0, -0.22f, 0), 2f, -Vector3.UnitY);
            Bone(s + "LowerLeg", upperLeg.transform, new Vector3(0, -0.45f, 0), 1, 0.06f, 0.45f, new Vector3(0, -0.22f, 0), 1.5f, -Vector3.UnitY);
        }
        return bones;
    }

    static void Ground()
    {
        var g = new GameObject("Ground") { layer = TestLayers.Ground };
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
    }

    /// <summary>
    /// Drops a tilted figure with a sideways push and watches it for 300 frames, about 5 s. Speed,
    /// height and ground depth are checked during the fall, rest and joint lengths at the end.
    /// </summary>
    [Fact]
    public void TenBoneRagdollDroppedOnGroundSettlesWithoutExploding()
    {
        var host = new HeadlessHost();
        List<Rigidbody> bones = null!;
        Engine.Build(() =>
        {
            Ground();
            bones = BuildRagdoll(new Vector3(0, 2.2f, 0), QuaternionEx.Euler(20f, 30f, 10f));
            bones[0].AddForce(new Vector3(1, 0, 0.5f), ForceMode.VelocityChange);
        });
        Assert.Equal(10, bones.Count);
        // Measured before the first frame, as the reference for the joint check at the end. For a
        // bone with a parent this length is the distance to its parent's origin.
        var boneLengths = bones.Select(b => b.transform.localPosition.Length()).ToArray();
        float maxSpeed = 0f, maxHeight = 0f;
        for (int frame = 0; frame < 300; frame++)
        {
            host.RunFrame();
            foreach (var b in bones)
            {
                var p = b.transform.position;
                // Adding the coordinates tests them together, since one NaN makes the sum NaN.
                // Testing it first gives a clear message before the comparisons below fail on it.
                Assert.False(float.IsNaN(p.X + p.Y + p.Z), "a bone's pose became NaN");
                maxSpeed = MathF.Max(maxSpeed, b.velocity.Length());
                maxHeight = MathF.Max(maxHeight, p.Y);
                Assert.True(p.Y > -0.15f, $"{b.name} sank through the ground at frame {frame}: {p}");
            }
        }
        // a 2 m fall reaches about 6.5 m/s; an exploding solver flings bones far faster and higher
        Assert.True(maxSpeed < 12f, $"max speed {maxSpeed}");
        Assert.True(maxHeight < 3.2f, $"max height {maxHeight}");
        foreach (var b in bones)
        {
            Assert.True(b.velocity.Length() < 0.3f, $"{b.name} still moves at {b.velocity.Length()}");
            Assert.True(b.transform.position.Y < 0.6f, $"{b.name} did not come down: {b.transform.position}");
            Assert.True(b.transform.position.Length() < 4f, $"{b.name} slid away: {b.transform.position}");
        }
        // the joints held: every bone still sits where its parent's socket is
        for (int i = 1; i < bones.Count; i++)
            Assert.InRange(bones[i].transform.localPosition.Length(), boneLengths[i] - 0.06f, boneLengths[i] + 0.06f);
    }

    /// <summary>
    /// Makes its own host and scene on every call, so two calls start from the same setup. The
    /// loose crate falling onto the figure adds contacts between separate bodies to what must
    /// repeat.
    /// </summary>
    static float[] RunOnce()
    {
        var host = new HeadlessHost();
        List<Rigidbody> bones = null!;
        Engine.Build(() =>
        {
            Ground();
            bones = BuildRagdoll(new Vector3(0, 1.8f, 0), QuaternionEx.Euler(35f, 0f, 25f));
            var box = new GameObject("Crate");
            box.transform.position = new Vector3(0.2f, 3f, 0.1f);
            box.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            box.AddComponent<Rigidbody>();
        });
        // The same impulse gives lighter bones more speed, so the limbs pull against their joints
        // from the start: 3 kg hips gain 0.67 m/s along x, a 0.8 kg lower arm 2.5.
        foreach (var b in bones) b.AddForce(new Vector3(2, 1, -1), ForceMode.Impulse);
        host.RunFrames(150);
        var list = new List<float>();
        foreach (var b in bones)
        {
            var p = b.transform.position; var q = b.transform.rotation;
            // Seven numbers per bone, so index 1 of the result is the height of the hips.
            list.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        return list.ToArray();
    }

    [Fact]
    public void TwoIdenticalRunsEndInIdenticalPoses()
    {
        var first = RunOnce();
        var second = RunOnce();
        // Compares the floats element by element with no tolerance, so even a rounding difference
        // or a changed solving order fails.
        Assert.Equal(first, second);
        // and the figure really moved, so the comparison means something
        Assert.NotEqual(1.8f, first[1]);
    }

    sealed class ContactLog : Behaviour
    {
        public readonly List<string> entered = new();
        public override void OnCollisionEnter(Collision c) => entered.Add(c.gameObject.name);
    }

    /// <summary>
    /// The end ball is never jointed directly to the start, so leaving out jointed pairs alone
    /// cannot explain a missing contact between them. Layer and figure membership decide the
    /// result.
    /// </summary>
    [Theory]
    // the far end of one jointed figure of bones overlaps its start: the figure ignores itself
    [InlineData(TestLayers.Bones, false, false)]
    // the same figure on an ordinary layer keeps every contact but the jointed pairs'
    [InlineData(LayerMask.Default, false, true)]
    // a bone of another figure is not part of this one and still collides
    [InlineData(TestLayers.Bones, true, true)]
    public void BonesOfOneFigureDoNotCollideWithEachOther(int layer, bool endIsAnotherFigure, bool collides)
    {
        var host = new HeadlessHost();
        ContactLog log = null!;
        Rigidbody start = null!, end = null!;
        Engine.Build(() =>
        {
            Rigidbody Ball(string name, Vector3 at, Rigidbody? joinedTo)
            {
                var go = new GameObject(name) { layer = layer };
                go.transform.position = at;
                go.AddComponent<SphereCollider>().radius = 0.3f;
                var rb = go.AddComponent<Rigidbody>();
                // With gravity off, only contacts and joints can change the distance between the
                // balls.
                rb.useGravity = false;
                if (joinedTo != null) go.AddComponent<FixedJoint>().connectedBody = joinedTo;
                return rb;
            }
            start = Ball("Start", Vector3.Zero, null);
            log = start.gameObject.AddComponent<ContactLog>();
            var middle = Ball("Middle", new Vector3(0f, 1f, 0f), start);
            // The other figure's first ball stands 3 m away in z, so it touches nothing itself and
            // only gives the end ball a different figure to belong to.
            var other = endIsAnotherFigure ? Ball("Other", new Vector3(0f, 1f, 3f), null) : middle;
            // Two radii of 0.3 reach 0.6 while the centres are 0.2 apart, so the balls overlap by
            // 0.4 from the first step.
            end = Ball("End", new Vector3(0.2f, 0f, 0f), other); // overlapping the start
        });
        var before = end.transform.position - start.transform.position;
        host.RunFrames(30);
        var after = end.transform.position - start.transform.position;

        // Looks for one name instead of comparing the whole list, because only the contact between
        // start and end is in question.
        Assert.Equal(collides, log.entered.Contains("End"));
        // a contact pushes the overlapping pair apart; without one they stay as the joints hold them
        if (collides) Assert.True(after.Length() > before.Length() + 0.05f, $"{before.Length()} -> {after.Length()}");
        else Assert.InRange(after.Length(), before.Length() - 0.02f, before.Length() + 0.02f);
    }
}
