using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// A throwaway physics world run on a worker while the game boots: much of the physics library's
/// code is not precompiled, so the first frame that adds a scene's bodies and queries them (the
/// game scene's first frame: its colliders go in and the first gates look for room) compiled it
/// there, 10 ms and more. Here offset shapes on static, kinematic and dynamic bodies are added,
/// stepped and queried once, on their own world, touching nothing of the game's
/// (<see cref="SolverWarmUp"/> does the same for the solver's joint kinds).
/// </summary>
internal static class PhysicsRehearsal
{
    internal static void Run()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
        };
        try
        {
            world.CcdIterations = 1;
            world.Gravity = new JVector(0f, -9.81f, 0f);
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.AddShape(new TransformedShape(new BoxShape(40f, 1f, 40f), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            var mover = world.CreateRigidBody();
            mover.AddShape(new TransformedShape(new CapsuleShape(0.4f, 1f), new JVector(0f, 0.5f, 0f), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            mover.MotionType = MotionType.Kinematic;
            mover.Position = new JVector(0f, 3f, 0f);
            // a chain of bones as a ragdoll has: boxes, capsules and spheres held by ball sockets with swing and twist limits
            RigidBody? last = null;
            for (int i = 0; i < 12; i++)
            {
                var b = world.CreateRigidBody();
                RigidBodyShape inner = (i % 3) switch { 0 => new BoxShape(0.3f, 0.5f, 0.3f), 1 => new CapsuleShape(0.15f, 0.4f), _ => new SphereShape(0.2f) };
                b.AddShape(new TransformedShape(inner, JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
                b.Position = new JVector(0.1f * i, 2f + 0.6f * i, 0f);
                b.MotionType = MotionType.Dynamic;
                if (last != null)
                {
                    var axis = JVector.UnitY;
                    world.CreateConstraint<BallSocket>(last, b).Initialize(new JVector(0.1f * i, 1.7f + 0.6f * i, 0f));
                    if (i % 2 == 0) world.CreateConstraint<ConeLimit>(last, b).Initialize(axis, AngularLimit.FromDegree(0f, 40f));
                    else world.CreateConstraint<EllipticalConeLimit>(last, b).Initialize(axis, JVector.UnitX, AngularLimit.FromDegree(0f, 30f), AngularLimit.FromDegree(0f, 50f));
                    world.CreateConstraint<TwistAngle>(last, b).Initialize(axis, axis, AngularLimit.FromDegree(-20f, 20f));
                }
                last = b;
            }
            var candidates = new List<IDynamicTreeProxy>();
            for (int step = 0; step < 40; step++)
            {
                mover.Position = new JVector(0f, 3f, 0.2f * step);
                world.Step(0.02f, false);
                candidates.Clear();
                world.DynamicTree.Query(candidates, new JBoundingBox(new JVector(-2f, 0f, -2f), new JVector(2f, 8f, 2f)));
                foreach (var c in candidates)
                    if (c is RigidBodyShape s && s.RigidBody is { } rb)
                        NarrowPhase.Overlap(SupportPrimitives.CreateSphere(1f), s, JQuaternion.Identity, rb.Orientation, new JVector(0f, 3f, 0f), rb.Position);
            }
            world.Remove(mover);
        }
        finally { world.Dispose(); }
    }
}
