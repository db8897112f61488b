using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// The game's world steps its solver only once something dynamic is awake: the first ragdoll of
/// the process. That first solve compiled the solver, its contact and joint paths (12-23 ms on
/// the frame of the first crash). A throwaway world with a small jointed chain falling onto a
/// floor runs the same paths once, on a worker, before any run starts.
/// </summary>
public static class SolverWarmUp
{
    static int started;
    static Task? task;

    /// <summary>Starts the warm-up on a worker, once per process.</summary>
    public static Task Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return task ?? Task.CompletedTask;
        return task = Task.Run(() =>
        {
            try { Run(); }
            catch (Exception) { } // only compiles code ahead; a fault here shows again, and is reported, where it matters
        });
    }

    /// <summary>
    /// A few steps of a world like the game's: its settings, the shapes and every joint kind the
    /// game makes. Returns the chain's lowest body's height at the end (it falls onto the floor).
    /// </summary>
    internal static float Run(int steps = 30)
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
        };
        world.CcdIterations = 1;
        world.Gravity = new JVector(0f, -9.81f, 0f);
        try
        {
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(20f, 1f, 20f));
            floor.Position = new JVector(0f, -0.5f, 0f);
            floor.MotionType = MotionType.Static;

            RigidBody Limb(RigidBodyShape shape, float y)
            {
                var b = world.CreateRigidBody();
                b.AddShape(shape);
                b.Position = new JVector(0f, y, 0f);
                b.Damping = (0.01f, 0.05f);
                return b;
            }
            var hips = Limb(new BoxShape(0.6f, 0.4f, 0.4f), 2.0f);
            var chest = Limb(new CapsuleShape(0.25f, 0.4f), 2.6f);
            var head = Limb(new SphereShape(0.2f), 3.2f);
            var arm = Limb(new CapsuleShape(0.1f, 0.4f), 2.6f);
            var leg = Limb(new CapsuleShape(0.12f, 0.5f), 1.2f);
            var foot = Limb(new BoxShape(0.2f, 0.1f, 0.3f), 0.6f);
            var up = JVector.UnitY;

            // a character joint: ball socket, cone (and elliptical cone) limit, twist limit
            world.CreateConstraint<BallSocket>(hips, chest).Initialize(new JVector(0f, 2.3f, 0f));
            world.CreateConstraint<ConeLimit>(hips, chest).Initialize(up, AngularLimit.FromDegree(0f, 40f));
            world.CreateConstraint<TwistAngle>(hips, chest).Initialize(up, up, AngularLimit.FromDegree(-20f, 20f));
            world.CreateConstraint<BallSocket>(chest, head).Initialize(new JVector(0f, 2.95f, 0f));
            world.CreateConstraint<EllipticalConeLimit>(chest, head).Initialize(up, JVector.UnitX, AngularLimit.FromDegree(0f, 30f), AngularLimit.FromDegree(0f, 45f));
            // a configurable joint: linear servos, a hinge limit and a rotation servo
            var servo = world.CreateConstraint<LinearAxisServo>(chest, arm);
            servo.Initialize(JVector.UnitX, new JVector(0f, 2.6f, 0f), new JVector(0f, 2.6f, 0f), 0f);
            world.CreateConstraint<HingeAngle>(chest, arm).Initialize(JVector.UnitX, AngularLimit.FromDegree(-60f, 60f));
            world.CreateConstraint<AngularServo>(chest, arm).Initialize();
            // a hinge joint: ball socket, hinge, twist servo and motor
            world.CreateConstraint<BallSocket>(hips, leg).Initialize(new JVector(0f, 1.7f, 0f));
            world.CreateConstraint<HingeAngle>(hips, leg).Initialize(JVector.UnitX, AngularLimit.Full);
            world.CreateConstraint<TwistServo>(hips, leg).Initialize(JVector.UnitX, JAngle.FromDegree(0f));
            world.CreateConstraint<AngularMotor>(hips, leg).Initialize(JVector.UnitX);
            // a fixed joint
            world.CreateConstraint<BallSocket>(leg, foot).Initialize(new JVector(0f, 0.8f, 0f));
            world.CreateConstraint<FixedAngle>(leg, foot).Initialize();

            hips.Velocity = new JVector(0.5f, -2f, 0.3f);
            for (int i = 0; i < steps; i++) world.Step(1f / 50f, false);
            return foot.Position.Y;
        }
        finally { world.Dispose(); }
    }
}
