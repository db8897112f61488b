/*
 * Builds a joint from one solver constraint set per group of axes and drives it with spring
 * servos. Joint.Build calls CreateConstraints, with the connected body or the world's null body as
 * body 1 and this body as body 2, and then ApplyParams. The motion setters rebuild the joint
 * because a motion decides which constraints exist; the drive and target setters only mark the
 * settings, and Joint.PreStep applies them before the next step. ApplyParams depends on the
 * servos, start orientation and frame that CreateConstraints stored.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// A joint built per axis: each linear and angular axis of the joint frame (<see cref="Joint.axis"/>,
/// <see cref="secondaryAxis"/> and their cross product) is locked, limited or free, and five spring
/// drives pull the body toward <see cref="targetPosition"/> and <see cref="targetRotation"/>.
/// The target rotation is in joint space relative to the pose the joint was made in: the identity keeps
/// that pose, and a bone whose frame matches its parent's follows localRotation = start × inverse(target).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    public Vector3 secondaryAxis = Vector3.UnitY;
    [SerializeField] ConfigurableJointMotion xMotionValue = ConfigurableJointMotion.Free, yMotionValue = ConfigurableJointMotion.Free, zMotionValue = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion angularXMotionValue = ConfigurableJointMotion.Free, angularYMotionValue = ConfigurableJointMotion.Free, angularZMotionValue = ConfigurableJointMotion.Free;
    public SoftJointLimit linearLimit;
    /// <summary>
    /// Read only while the constraints are being made, so a new value reaches the solver at the
    /// next build.
    /// </summary>
    public SoftJointLimit lowAngularXLimit = new(-45f), highAngularXLimit = new(45f), angularYLimit = new(45f), angularZLimit = new(45f);
    public RotationDriveMode rotationDriveMode;

    [SerializeField] JointDrive xDriveValue = new(0f, 0f), yDriveValue = new(0f, 0f), zDriveValue = new(0f, 0f);
    [SerializeField] JointDrive angularXDriveValue = new(0f, 0f), angularYZDriveValue = new(0f, 0f), slerpDriveValue = new(0f, 0f);
    [SerializeField] Vector3 targetPositionValue;
    [SerializeField] Quaternion targetRotationValue = Quaternion.Identity;

    /// <summary>
    /// Holds the servos that the drives may tune; an entry is null where the axis is locked.
    /// </summary>
    readonly LinearAxisServo?[] linear = new LinearAxisServo?[3];
    AngularServo? rotationServo;
    /// <summary>
    /// Orientation of body 2 as seen from body 1 at build time; target rotations are measured from
    /// it.
    /// </summary>
    JQuaternion startRelative = JQuaternion.Identity;
    Quaternion frame = Quaternion.Identity;

    /// <summary>
    /// On a live joint, a motion change also makes the current pose the new rest pose, because the
    /// rebuild reads both bodies' orientations again.
    /// </summary>
    public ConfigurableJointMotion xMotion { get => xMotionValue; set { xMotionValue = value; Rebuild(); } }
    public ConfigurableJointMotion yMotion { get => yMotionValue; set { yMotionValue = value; Rebuild(); } }
    public ConfigurableJointMotion zMotion { get => zMotionValue; set { zMotionValue = value; Rebuild(); } }
    public ConfigurableJointMotion angularXMotion { get => angularXMotionValue; set { angularXMotionValue = value; Rebuild(); } }
    public ConfigurableJointMotion angularYMotion { get => angularYMotionValue; set { angularYMotionValue = value; Rebuild(); } }
    public ConfigurableJointMotion angularZMotion { get => angularZMotionValue; set { angularZMotionValue = value; Rebuild(); } }

    public JointDrive xDrive { get => xDriveValue; set { xDriveValue = value; SettingsChanged(); } }
    public JointDrive yDrive { get => yDriveValue; set { yDriveValue = value; SettingsChanged(); } }
    public JointDrive zDrive { get => zDriveValue; set { zDriveValue = value; SettingsChanged(); } }
    public JointDrive angularXDrive { get => angularXDriveValue; set { angularXDriveValue = value; SettingsChanged(); } }
    public JointDrive angularYZDrive { get => angularYZDriveValue; set { angularYZDriveValue = value; SettingsChanged(); } }
    public JointDrive slerpDrive { get => slerpDriveValue; set { slerpDriveValue = value; SettingsChanged(); } }
    public Vector3 targetPosition { get => targetPositionValue; set { targetPositionValue = value; SettingsChanged(); } }
    public Quaternion targetRotation { get => targetRotationValue; set { targetRotationValue = Quaternion.Normalize(value); SettingsChanged(); } }

    /// <summary>The joint frame's axes in world space: primary, secondary, and their cross product.</summary>
    (Vector3 x, Vector3 y, Vector3 z) WorldFrame()
    {
        var x = WorldAxis;
        var y0 = SafeNormal(transform.TransformDirection(secondaryAxis), Vector3.UnitY);
        var z = Vector3.Cross(x, y0);
        // A secondary axis nearly parallel to the primary gives no usable cross product, so a
        // world axis stands in. With both along Y, x.Y is 1, so UnitX is chosen, z becomes -Z and
        // y becomes X.
        if (z.LengthSquared() < 1e-8f) z = Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        z = Vector3.Normalize(z);
        // Recomputed so the three axes are perpendicular even when the secondary axis is not: axis
        // X with secondary (1, 1, 0) still gives y = Y.
        var y = Vector3.Cross(z, x);
        return (x, y, z);
    }

    /// <summary>
    /// Builds the same frame as WorldFrame but in this object's local space, as a rotation taking
    /// X, Y and Z to the joint axes. The default axes give the identity.
    /// </summary>
    static Quaternion LocalFrame(Vector3 axis, Vector3 secondary)
    {
        var x = SafeNormal(axis, Vector3.UnitX);
        var z = Vector3.Cross(x, SafeNormal(secondary, Vector3.UnitY));
        if (z.LengthSquared() < 1e-8f) z = Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        z = Vector3.Normalize(z);
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so each joint axis fills a row; filling columns
        // would give the inverse rotation.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal override void CreateConstraints(Jitter2.World w, JRigidBody b1, JRigidBody b2, List<Constraint> into)
    {
        var (fx, fy, fz) = WorldFrame();
        var a2 = PhysicsWorld.J(WorldAnchor);
        var a1 = PhysicsWorld.J(WorldConnectedAnchor);
        // Forgets the servos of an earlier build, so ApplyParams cannot write to removed
        // constraints on axes that are now locked.
        Array.Clear(linear);
        rotationServo = null;

        var motions = new[] { xMotionValue, yMotionValue, zMotionValue };
        // With all three axes locked, one ball socket does the work of three servos, and linear
        // stays empty, so the linear drives have no effect.
        if (motions[0] == ConfigurableJointMotion.Locked && motions[1] == ConfigurableJointMotion.Locked && motions[2] == ConfigurableJointMotion.Locked)
        {
            Add<BallSocket>(w, b1, b2, into).Initialize(a2);
        }
        else
        {
            var axes = new[] { fx, fy, fz };
            for (int i = 0; i < 3; i++)
            {
                var s = Add<LinearAxisServo>(w, b1, b2, into);
                s.Initialize(PhysicsWorld.J(axes[i]), a1, a2, 0f);
                // A locked servo is kept out of linear on purpose: ApplyParams disables a servo
                // whose drive has no spring or damper, which would release the lock.
                if (motions[i] == ConfigurableJointMotion.Locked)
                {
                    // a locked axis is a stiff servo that never gives up
                    s.MaximumForce = float.PositiveInfinity;
                    s.Softness = 0f;
                }
                else linear[i] = s;
            }
        }

        var ax = angularXMotionValue; var ay = angularYMotionValue; var az = angularZMotionValue;
        var jx = PhysicsWorld.J(fx);
        // A fully locked rotation leaves rotationServo null, so the angular drives are skipped.
        if (ax == ConfigurableJointMotion.Locked && ay == ConfigurableJointMotion.Locked && az == ConfigurableJointMotion.Locked)
        {
            Add<FixedAngle>(w, b1, b2, into).Initialize();
        }
        else
        {
            // Here the X axis is not locked, so only twist remains and a hinge covers it, with or
            // without a limit.
            if (ay == ConfigurableJointMotion.Locked && az == ConfigurableJointMotion.Locked)
                Add<HingeAngle>(w, b1, b2, into).Initialize(jx, ax == ConfigurableJointMotion.Limited ? TwistLimit() : AngularLimit.Full);
            else
            {
                if (ay == ConfigurableJointMotion.Limited || az == ConfigurableJointMotion.Limited)
                {
                    // The cone is round, so Y and Z share the larger limit: 45 and 20 give 45 both
                    // ways. The clamp keeps it between 1 and 179 degrees.
                    float swing = Math.Clamp(MathF.Max(MathF.Abs(angularYLimit.limit), MathF.Abs(angularZLimit.limit)), 1f, 179f);
                    Add<ConeLimit>(w, b1, b2, into).Initialize(jx, AngularLimit.FromDegree(0f, swing));
                }
                if (ax == ConfigurableJointMotion.Locked) Add<TwistAngle>(w, b1, b2, into).Initialize(jx, jx);
                else if (ax == ConfigurableJointMotion.Limited) Add<TwistAngle>(w, b1, b2, into).Initialize(jx, jx, TwistLimit());
            }
            // Added beside any limits; Build calls ApplyParams straight afterwards, which sets its
            // strength or disables it.
            rotationServo = Add<AngularServo>(w, b1, b2, into);
            rotationServo.Initialize();
        }
        var q1 = b1.Orientation; var q2 = b2.Orientation;
        // Must be taken in the same pose the constraints were initialised in, since an identity
        // target returns to it.
        startRelative = JQuaternion.ConjugateMultiply(q1, q2);
        frame = LocalFrame(axis, secondaryAxis);
    }

    AngularLimit TwistLimit()
    {
        // Sorting accepts limits given in either order, and clamping keeps them within 179
        // degrees: -200 and 30 become -179 and 30.
        float lo = Math.Clamp(MathF.Min(lowAngularXLimit.limit, highAngularXLimit.limit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(lowAngularXLimit.limit, highAngularXLimit.limit), -179f, 179f);
        return AngularLimit.FromDegree(lo, hi);
    }

    internal override void ApplyParams()
    {
        // Before a build or after a drop there is no world to read, and the servo fields may still
        // hold removed constraints.
        if (ownEntry == null) return;
        // Softness and bias depend on the sub-step length: a 0.02 s step with 4 sub-steps gives
        // 0.005 s.
        float h = JointMath.SubstepTime(ownEntry.jb.World);
        for (int i = 0; i < 3; i++)
        {
            var s = linear[i];
            if (s == null) continue;
            var d = i == 0 ? xDriveValue : i == 1 ? yDriveValue : zDriveValue;
            // A spring of 100 with damper 1 over 0.005 s gives 100 × 0.005 + 1 = 1.5, so softness
            // is 0.667 and bias 0.333. Without spring and damper, or with no force allowed, the
            // servo is disabled and the axis moves freely.
            bool on = JointMath.SpringToSoft(d.positionSpring, d.positionDamper, h, out var soft, out var bias) && d.maximumForce > 0f;
            JointMath.Enable(s, on);
            if (!on) continue;
            s.Softness = soft;
            s.Bias = bias;
            // Cap turns float.MaxValue, the default of the JointDrive constructor, into infinity.
            s.MaximumForce = JointMath.Cap(d.maximumForce);
            s.TargetPosition = i == 0 ? targetPositionValue.X : i == 1 ? targetPositionValue.Y : targetPositionValue.Z;
        }

        if (rotationServo != null)
        {
            float spring, damper, max;
            if (rotationDriveMode == RotationDriveMode.Slerp)
            {
                spring = slerpDriveValue.positionSpring; damper = slerpDriveValue.positionDamper; max = slerpDriveValue.maximumForce;
            }
            else
            {
                // one solver servo turns all three axes: it takes the mean of the twist and swing drives
                spring = 0.5f * (angularXDriveValue.positionSpring + angularYZDriveValue.positionSpring);
                damper = 0.5f * (angularXDriveValue.positionDamper + angularYZDriveValue.positionDamper);
                // Takes the larger cap, so a zero cap on one drive does not switch off the servo
                // both share.
                max = MathF.Max(angularXDriveValue.maximumForce, angularYZDriveValue.maximumForce);
            }
            bool on = JointMath.SpringToSoft(spring, damper, h, out var soft, out var bias) && max > 0f;
            JointMath.Enable(rotationServo, on);
            if (on)
            {
                rotationServo.Softness = soft;
                rotationServo.Bias = bias;
                rotationServo.MaximumTorque = JointMath.Cap(max);
                // The rightmost factor acts first: go from body space into joint space, undo the
                // target there, and come back. A target of 30 degrees about joint X becomes -30
                // degrees about the joint's axis in body space.
                var local = Quaternion.Normalize(frame * Quaternion.Inverse(targetRotationValue) * Quaternion.Inverse(frame));
                var jl = PhysicsWorld.JQ(local);
                // Multiplying on the right turns the body within its own starting frame; an
                // identity target leaves exactly startRelative.
                var target = JQuaternion.Multiply(startRelative, jl);
                JQuaternion.NormalizeInPlace(ref target);
                rotationServo.TargetRelativeOrientation = target;
            }
        }
    }
}
