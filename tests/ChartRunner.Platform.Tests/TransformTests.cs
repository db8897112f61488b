/*
 * Checks transforms: Euler angles, parenting, conversion of points and directions, and world poses
 * of plain and interface objects. Node builds a posed object, and Rebuilt and RebuiltRotation work
 * out a world pose afresh by walking from a transform up through its parents.
 * ReportsItsRebuiltPose compares that with what the transform itself answers, so a value kept too
 * long after a change above it shows up as a mismatch. Tests that create objects make a
 * HeadlessHost first.
 */
using System.Numerics;

namespace ChartRunner.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// Passes when the points are less than tol apart. A NaN in either one fails, since a
    /// comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The new object has no parent, so the local values set here are its world pose as well, until
    /// a test calls SetParent.
    /// </summary>
    static Transform Node(string name, Vector3 pos, Vector3 euler, float scale = 1f)
    {
        var t = new GameObject(name).transform;
        t.localPosition = pos;
        t.localRotation = QuaternionEx.Euler(euler);
        t.localScale = new Vector3(scale);
        return t;
    }

    /// <summary>
    /// Each row gives angles in degrees, then the expected forward. An unturned transform looks
    /// along +z, so a yaw of 90 brings it to +x.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // turning right points forward along +x
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // pitching down points forward along -y
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]    // a roll keeps forward
    public void EulerAnglesTurnForwardTheUsualWay(float x, float y, float z, float fx, float fy, float fz)
    {
        new HeadlessHost();
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 300f)]
    [InlineData(350f, 10f, 5f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = QuaternionEx.Euler(x, y, z);
        var back = QuaternionEx.Euler(QuaternionEx.ToEuler(q));
        // The rotations are compared, not the angles, because different triples can describe one
        // rotation: 350 degrees and -10 degrees are the same turn.
        Assert.True(QuaternionEx.Angle(q, back) < 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOneAsAsked(bool worldPositionStays)
    {
        new HeadlessHost();
        // The parent is moved, turned and scaled at once, so a reparenting that left out one of
        // the three would shift the child visibly.
        var parent = Node("parent", new Vector3(5, 0, 0), new Vector3(0, 90, 0), 2f);
        var child = Node("child", new Vector3(1, 2, 3), new Vector3(0, 0, 0));
        var worldBefore = child.position;
        child.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(worldBefore, child.position);
            Near(Vector3.UnitZ, child.forward);
            // Keeping a world scale of 1 under a parent scaled by 2 means the child's local scale
            // has to become 0.5.
            Near(Vector3.One, child.lossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.localPosition);
            // Worked through: (1, 2, 3) scaled by 2 is (2, 4, 6), the turn of 90 degrees about y
            // makes it (6, 4, -2), and the parent's position brings it to (11, 4, -2).
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), child.position);
            Near(new Vector3(2, 2, 2), child.lossyScale);
        }
        Assert.Same(parent, child.parent);
        Assert.Equal(1, parent.childCount);
        // The scene's roots list parentless transforms, so a child has to leave it when it gets a
        // parent.
        Assert.DoesNotContain(child, Engine.ActiveScene.Roots);
    }

    [Fact]
    public void PointsAndDirectionsConvertBothWays()
    {
        new HeadlessHost();
        var a = Node("a", new Vector3(1, 2, 3), new Vector3(10, 40, 70), 3f);
        var b = Node("b", new Vector3(0, 1, 0), new Vector3(0, -30, 0), 0.5f);
        // Nesting b in a, each with its own turn and scale, makes the conversions below pass
        // through two levels.
        b.SetParent(a, false);
        var p = new Vector3(4, -5, 6);
        Near(p, b.InverseTransformPoint(b.TransformPoint(p)));
        Near(p, b.InverseTransformDirection(b.TransformDirection(p)));
        Near(b.TransformPoint(Vector3.Zero), b.position);
        Assert.Equal(1f, b.TransformDirection(Vector3.UnitX).Length(), 4); // directions ignore scale
        // The scales of both levels multiply: 3 * 0.5 = 1.5. They are uniform, so the rotation
        // does not alter the length.
        Assert.Equal(1.5f, b.TransformVector(Vector3.UnitX).Length(), 3); // vectors do not
    }

    [Fact]
    public void RotateInSelfAndWorldSpaceDiffer()
    {
        new HeadlessHost();
        var self = Node("s", Vector3.Zero, new Vector3(0, 0, 90));
        var world = Node("w", Vector3.Zero, new Vector3(0, 0, 90));
        self.Rotate(0, 90, 0, Space.Self);
        world.Rotate(0, 90, 0, Space.World);
        Near(new Vector3(0, 1, 0), self.forward);   // about its own up, which the roll turned to -x
        Near(new Vector3(1, 0, 0), world.forward);  // about the world's up
        var orbit = Node("o", new Vector3(2, 0, 0), Vector3.Zero);
        // RotateAround moves the position about the pivot too: a quarter turn about y carries +x
        // to -z, so (2, 0, 0) ends at (0, 0, -2).
        orbit.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -2), orbit.position);
    }

    [Fact]
    public void LookAtAimsForwardAndKeepsUpWhenLookingStraightUp()
    {
        new HeadlessHost();
        var eye = Node("eye", new Vector3(3, 1, -2), Vector3.Zero);
        var target = new Vector3(-1, 4, 6);
        eye.LookAt(target);
        Near(Vector3.Normalize(target - eye.position), eye.forward);
        // Aiming forward leaves the roll open, so this checks that the eye did not end upside
        // down.
        Assert.True(eye.up.Y > 0f);
        // Looking straight up puts the view direction parallel to the world's up, where a sideways
        // axis cannot be taken from the two. The result must still face the target.
        eye.LookAt(eye.position + Vector3.UnitY * 5f);
        Near(Vector3.UnitY, eye.forward);
        var before = eye.rotation;
        eye.LookAt(eye.position); // no direction: no change, no NaN
        Assert.Equal(before, eye.rotation);
    }

    [Fact]
    public void AHierarchyCannotLoopAndMovingUnderAnInactiveParentDisables()
    {
        new HeadlessHost();
        Recorder.Clear();
        var root = Node("root", Vector3.Zero, Vector3.Zero);
        var mid = Node("mid", Vector3.Zero, Vector3.Zero);
        mid.SetParent(root, false);
        // mid already hangs under root, so this would close a loop. The checks after it show that
        // the refused call left the hierarchy as it was.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(mid, false));
        Assert.Same(root, mid.root);
        Assert.Same(mid, root.Find("mid"));

        var r = Recorder.Make("mover");
        var off = Node("off", Vector3.Zero, Vector3.Zero);
        off.gameObject.SetActive(false);
        // Cleared after the mover and the inactive parent are set up, so the log holds just what
        // the reparenting causes.
        Recorder.Clear();
        r.transform.SetParent(off, false);
        Assert.Equal(new[] { "mover:OnDisable" }, Recorder.log);
        // The mover's own active flag was never changed, so leaving the inactive parent is enough
        // to enable it again.
        r.transform.SetParent(null, false);
        Assert.Equal(new[] { "mover:OnDisable", "mover:OnEnable" }, Recorder.log);
        Assert.Contains(r.transform, Engine.ActiveScene.Roots);
    }
    [Fact]
    public void ChildrenJoinOnlyTheirOwnParentEvenAmongLeaves()
    {
        var host = new HeadlessHost();
        // leaves made every way a transform comes about: plain, interface, template, copied
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var ui = GameObject.CreateUI("ui", null).transform;
        var template = GameObject.CreateTemplate("template").transform;
        // Copied from the template while both are leaves, so a child list carried over by the copy
        // would make other appear under the template too.
        var copy = EngineObject.Instantiate(template.gameObject).transform;
        var kid = new GameObject("kid").transform;
        var other = new GameObject("other").transform;

        kid.SetParent(a, false);
        other.SetParent(copy, false);
        other.SetSiblingIndex(0);
        Assert.Equal(new[] { kid }, a.Children);
        Assert.Equal(new[] { other }, copy.Children);
        // If leaves shared one list for their children, kid or other would turn up under these
        // transforms as well.
        Assert.All(new[] { b, ui, template, kid, other }, t => Assert.Equal(0, t.childCount));

        // a parent that loses its last child and gets a new one keeps them to itself as well
        kid.SetParent(null, false);
        Assert.Equal(0, a.childCount);
        other.SetParent(b, false);
        Assert.Equal(new[] { other }, b.Children);
        // copy has moved from the parents to the childless ones, because other now hangs under b.
        Assert.All(new[] { a, ui, template, copy, kid }, t => Assert.Equal(0, t.childCount));
        EngineObject.DestroyImmediate(b.gameObject);
        Assert.Equal(0, ui.childCount);
    }
    /// <summary>The world matrix built afresh from the local values up to the root, as the reference for what a transform reports.</summary>
    static Matrix4x4 Rebuilt(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // scale, then rotation, then translation, and after that the parent's matrix. Putting the
        // translation first would scale and turn the offset.
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? m : m * Rebuilt(t.parent);
    }

    static void ReportsItsRebuiltPose(Transform t)
    {
        var m = Rebuilt(t);
        Near(m.Translation, t.position);
        Near(Vector3.Transform(new Vector3(1, 2, 3), m), t.TransformPoint(new Vector3(1, 2, 3)));
        // Invert gives false for a matrix that flattens space, so this helper suits poses with no
        // zero scale.
        Assert.True(Matrix4x4.Invert(m, out var inv));
        Near(Vector3.Transform(new Vector3(-2, 0, 5), inv), t.InverseTransformPoint(new Vector3(-2, 0, 5)));
        // Forward is checked through the rotations alone, because the matrix also holds scale,
        // which changes its length and, if uneven, can bend its direction.
        Near(Vector3.Transform(Vector3.UnitZ, RebuiltRotation(t)), t.forward);
    }

    /// <summary>
    /// The parent stands on the left here, the reverse of the matrix order, because a quaternion
    /// product applies its right factor first.
    /// </summary>
    static Quaternion RebuiltRotation(Transform t) =>
        t.parent == null ? t.localRotation : Quaternion.Normalize(RebuiltRotation(t.parent) * t.localRotation);

    /// <summary>
    /// Each string picks a case of the switch below and must match its label exactly.
    /// </summary>
    [Theory]
    [InlineData("move the root")]
    [InlineData("turn the middle")]
    [InlineData("scale the root")]
    [InlineData("move the middle to another root")]
    [InlineData("take the middle out")]
    [InlineData("move the other root after the move")]
    [InlineData("set the leaf's world pose")]
    [InlineData("the middle loses its child and gets another")]
    [InlineData("destroy the root")]
    public void WorldPosesFollowEveryChangeAboveThem(string change)
    {
        new HeadlessHost();
        var root = Node("root", new Vector3(5, 1, 0), new Vector3(0, 30, 0), 2f);
        var other = Node("other", new Vector3(-3, 0, 7), new Vector3(10, 0, 45), 0.5f);
        var mid = Node("mid", new Vector3(1, 2, 3), new Vector3(0, 0, 20));
        var leaf = Node("leaf", new Vector3(0, 1, 0), new Vector3(15, 0, 0));
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        // read every pose first, so whatever is kept from these reads is what a change must refresh
        foreach (var t in new[] { root, mid, leaf }) ReportsItsRebuiltPose(t);

        switch (change)
        {
            case "move the root": root.position += new Vector3(0, 4, -1); break;
            case "turn the middle": mid.Rotate(0, 50, 0); break;
            case "scale the root": root.localScale = new Vector3(1, 3, 1); break;
            // Keeping the world pose gives the middle new local values, and the check at the end
            // rebuilds from those.
            case "move the middle to another root": mid.SetParent(other, true); break;
            case "take the middle out": mid.SetParent(null, false); break;
            case "move the other root after the move":
                mid.SetParent(other, false);
                // Reading the leaf between the move and the turn lets it take up the pose from its
                // new root, so the turn that follows has something outdated to refresh, two levels
                // down.
                ReportsItsRebuiltPose(leaf);
                other.rotation = QuaternionEx.Euler(0, -70, 5);
                break;
            case "set the leaf's world pose":
                leaf.position = new Vector3(9, 9, 9);
                leaf.rotation = QuaternionEx.Euler(0, 0, 90);
                // Read after the rotation was set, so it also shows that turning the leaf leaves
                // its world position alone.
                Near(new Vector3(9, 9, 9), leaf.position);
                Near(Vector3.Transform(Vector3.UnitZ, QuaternionEx.Euler(0, 0, 90)), leaf.forward);
                break;
            case "the middle loses its child and gets another":
                leaf.SetParent(null, true);
                // The root moves while the leaf is detached. On its return the leaf must take up
                // this move, which happened while it was not below the root.
                root.position += Vector3.UnitX;
                leaf.SetParent(mid, false);
                break;
            case "destroy the root":
                EngineObject.DestroyImmediate(root.gameObject);
                // what was under it is cut loose: a kept reference reads the pose it is left with
                Near(mid.localPosition, mid.position);
                Near(leaf.localPosition, leaf.position);
                break;
        }
        // Destroyed or inactive transforms are left out. The other root is compared too, since
        // some cases hang the middle under it.
        foreach (var t in new[] { root, mid, leaf, other }) if (t.gameObject.activeSelf && !t.IsDestroyed) ReportsItsRebuiltPose(t);
    }

    [Fact]
    public void AnObjectUnderAnInterfaceTransformFollowsItsLayout()
    {
        new HeadlessHost();
        var canvas = UI.Canvas.Create("canvas", 0);
        var panel = GameObject.CreateUI("panel", canvas.transform);
        var rt = (UI.RectTransform)panel.transform;
        // A plain object sits between the panel and the mark, so the layout change has to reach
        // through a transform that has no layout itself.
        var holder = new GameObject("holder").transform;
        holder.SetParent(rt, false);
        var mark = new GameObject("mark").transform;
        mark.SetParent(holder, false);
        var before = mark.position;
        // a layout value: it moves the panel without touching the transform's own pose setters
        rt.anchoredPosition += new Vector2(100, -40);
        // Without this the next check could pass for nothing: a layout change that moved nothing
        // would leave the rebuilt and the reported pose in agreement.
        Assert.NotEqual(before, mark.position);
        ReportsItsRebuiltPose(mark);
    }
    [Fact]
    public void InterfaceWorldMatricesAreTheLevelByLevelProductOfTheirLayout()
    {
        new HeadlessHost(540, 960);
        var canvas = UI.Canvas.Create("canvas", 0);
        // Makes an interface object and sets its layout values. The calls below mix stretched
        // anchors, where minimum and maximum differ, with point anchors, where they are equal.
        UI.RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 at)
        {
            var rt = (UI.RectTransform)GameObject.CreateUI(name, parent).transform;
            rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.pivot = pivot; rt.sizeDelta = size; rt.anchoredPosition = at;
            return rt;
        }
        var panel = Rect("panel", canvas.transform, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 0), new Vector2(-40, 0), new Vector2(0, 30));
        var row = Rect("row", panel, new Vector2(0.2f, 1), new Vector2(0.8f, 1), new Vector2(0, 1), new Vector2(0, 120), new Vector2(12, -8));
        row.localRotation = QuaternionEx.Euler(0, 0, 10);
        // An uneven scale together with a rotation makes the order of multiplication matter for
        // the button below this row.
        row.localScale = new Vector3(1.5f, 0.8f, 1);
        var button = Rect("button", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(200, 80), new Vector2(-5, 0));
        // an interface piece hung under a plain object (a world-space label)
        var holder = Node("holder", new Vector3(3, 4, 5), new Vector3(0, 40, 0), 0.01f);
        var free = Rect("free", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 100), new Vector2(7, 9));
        // Nested once more, so the chain from a plain object through two interface levels is
        // covered as well.
        var inner = Rect("inner", free, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-20, -20), Vector2.Zero);

        void Check()
        {
            foreach (var rt in new[] { (UI.RectTransform)canvas.transform, panel, row, button, free, inner })
            {
                var m = Rebuilt(rt);
                // Compared exactly, with no tolerance: float products grouped in another way can
                // differ in their last bits, so the transform has to multiply level by level as
                // Rebuilt does.
                Assert.Equal(m, rt.localToWorldMatrix);
                var corners = new Vector3[4];
                rt.GetWorldCorners(corners);
                var r = rt.rect;
                // Corner 0 is the rect's (x, y) and corner 2 the opposite one at (xMax, yMax),
                // both carried through the world matrix.
                Assert.Equal(Vector3.Transform(new Vector3(r.x, r.y, 0), m), corners[0]);
                Assert.Equal(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m), corners[2]);
            }
        }
        // This first pass also reads each matrix once, so the second pass would expose one kept
        // from before the changes.
        Check();
        // layout values change without a pose setter: the next read must see them
        panel.sizeDelta = new Vector2(-100, 50);
        row.anchoredPosition = new Vector2(30, -20);
        // Moving the plain holder has to reach free and inner, whose own layout values do not
        // change.
        holder.position += Vector3.UnitY;
        Check();
    }
}
