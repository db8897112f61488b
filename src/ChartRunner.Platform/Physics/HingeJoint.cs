/*
 * Pins two bodies together at the anchor and leaves them turning about one axis. CreateConstraints
 * makes the ball socket, angle limit, spring servo and motor together, whatever the settings, and
 * ApplyParams then sets the limit and switches the servo and motor on or off. The setters
 * therefore only mark a change for Joint.PreStep, and the zero angle survives it because nothing
 * is rebuilt.
 */
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace ChartRunner.Platform.Physics;

/// <summary>Lets this body turn about <see cref="Joint.axis"/> through the anchor, optionally limited, sprung or motored.</summary>
public sealed class HingeJoint : Joint
{
    [SerializeField] bool useLimitsValue, useSpringValue, useMotorValue;
    [SerializeField] JointLimits limitsValue;
    [SerializeField] JointSpring springValue;
    [SerializeField] JointMotor motorValue;

    /// <summary>
    /// Can outlive the joint in the solver, so angle checks IsValid before reading it.
    /// </summary>
    HingeAngle? hinge;
    TwistServo? servo;
    AngularMotor? drive;

    public bool useLimits { get => useLimitsValue; set { useLimitsValue = value; SettingsChanged(); } }
    public bool useSpring { get => useSpringValue; set { useSpringValue = value; SettingsChanged(); } }
    public bool useMotor { get => useMotorValue; set { useMotorValue = value; SettingsChanged(); } }
    public JointLimits limits { get => limitsValue; set { limitsValue = value; SettingsChanged(); } }
    public JointSpring spring { get => springValue; set { springValue = value; SettingsChanged(); } }
    public JointMotor motor { get => motorValue; set { motorValue = value; SettingsChanged(); } }

    /// <summary>Current angle about the axis in degrees, zero at the pose the joint was made in.</summary>
    public float angle => hinge != null && hinge.IsValid ? hinge.Angle.Degree : 0f;

    internal override void CreateConstraints(Jitter2.World w, JRigidBody b1, JRigidBody b2, List<Constraint> into)
    {
        var axisW = PhysicsWorld.J(WorldAxis);
        Add<BallSocket>(w, b1, b2, into).Initialize(PhysicsWorld.J(WorldAnchor));
        hinge = Add<HingeAngle>(w, b1, b2, into);
        hinge.Initialize(axisW, AngularLimit.Full);
        servo = Add<TwistServo>(w, b1, b2, into);
        servo.Initialize(axisW, JAngle.FromDegree(0f));
        drive = Add<AngularMotor>(w, b1, b2, into);
        drive.Initialize(axisW);
    }

    internal override void ApplyParams()
    {
        if (hinge == null || servo == null || drive == null || ownEntry == null) return;
        // Limits may come in either order: min 90 with max -30 gives -30 to 90.
        hinge.Limit = useLimitsValue
            ? AngularLimit.FromDegree(MathF.Min(limitsValue.min, limitsValue.max), MathF.Max(limitsValue.min, limitsValue.max))
            : AngularLimit.Full;

        // Preset because SpringToSoft is not called when useSpring is off.
        float soft = 0f, bias = 0f;
        bool sprung = useSpringValue && JointMath.SpringToSoft(springValue.spring, springValue.damper, JointMath.SubstepTime(ownEntry.jb.World), out soft, out bias);
        JointMath.Enable(servo, sprung);
        if (sprung)
        {
            servo.Softness = soft;
            servo.Bias = bias;
            // No torque cap: softness alone sets how strongly the spring pulls.
            servo.MaximumTorque = float.PositiveInfinity;
            // Keeps the target within half a turn, so 200 becomes 179.9.
            servo.TargetAngle = JAngle.FromDegree(Math.Clamp(springValue.targetPosition, -179.9f, 179.9f));
        }

        // A motor without force is disabled, leaving the hinge free to turn.
        bool motored = useMotorValue && motorValue.force > 0f;
        JointMath.Enable(drive, motored);
        if (motored)
        {
            // Converts degrees to radians per second: 90 becomes about 1.571.
            drive.TargetVelocity = motorValue.targetVelocity * MathF.PI / 180f;
            drive.MaximumTorque = JointMath.Cap(motorValue.force);
        }
    }
}
