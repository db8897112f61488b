/*
 * Reads and changes the motion of a Rigidbody through its BodyEntry in the physics world. Most
 * calls go through LiveEntry, which flushes a queued body first, and then touch the backend body
 * only if the entry is dynamic; otherwise the values stored on the Rigidbody stand in. Forces,
 * torques and angular impulses are gathered on the Rigidbody and turned into velocity by
 * ApplyPending, while linear impulses and velocity changes act at once. Code that sets a dynamic
 * body moving also activates it and raises wakePending.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ChartRunner.Platform.Physics;

/// <summary>The rigid-body operations the components call: velocities, forces, impulses, sleeping.</summary>
internal sealed partial class PhysicsWorld
{
    // ---- bodies -------------------------------------------------------------------------------------------

    BodyEntry? LiveEntry(Rigidbody b)
    {
        // Flushing first means the entry returned reflects changes still waiting in the queue.
        if (b.physicsQueued) Flush();
        return EntryOf(b);
    }

    internal static Vector3 GetVelocity(Rigidbody b)
    {
        var be = instance?.LiveEntry(b);
        return be != null && be.motion == MotionType.Dynamic ? V(be.jb.Velocity) : b.velocityValue;
    }

    internal static void SetVelocity(Rigidbody b, Vector3 v)
    {
        // Stored even when the backend takes the value too, since GetVelocity falls back to it
        // while there is no dynamic entry.
        b.velocityValue = v;
        var be = instance?.LiveEntry(b);
        if (be == null || be.motion != MotionType.Dynamic) return;
        be.jb.Velocity = J(v);
        // A zero velocity does not wake the body, so stopping a sleeper leaves it asleep.
        if (v != Vector3.Zero) { be.jb.SetActivationState(true); wakePending = true; }
    }

    internal static Vector3 GetAngularVelocity(Rigidbody b)
    {
        var be = instance?.LiveEntry(b);
        return be != null && be.motion == MotionType.Dynamic ? V(be.jb.AngularVelocity) : b.angularVelocityValue;
    }

    internal static void SetAngularVelocity(Rigidbody b, Vector3 v)
    {
        b.angularVelocityValue = v;
        var be = instance?.LiveEntry(b);
        if (be == null || be.motion != MotionType.Dynamic) return;
        be.jb.AngularVelocity = J(v);
        if (v != Vector3.Zero) { be.jb.SetActivationState(true); wakePending = true; }
    }

    static BodyEntry? DynamicEntry(Rigidbody b)
    {
        var be = instance?.LiveEntry(b);
        return be != null && be.motion == MotionType.Dynamic ? be : null;
    }

    /// <summary>
    /// With mass 2 and a step of 0.02, a Force of 10 adds 0.1 to the velocity in ApplyPending, an
    /// Acceleration of 10 adds 0.2, and an Impulse of 10 adds 5 immediately.
    /// </summary>
    internal static void AddForce(Rigidbody b, Vector3 f, ForceMode mode)
    {
        if (b.kinematic) return;
        float mass = b.mass > 0f ? b.mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: b.pendingForce += f; break;
            case ForceMode.Acceleration: b.pendingForce += f * mass; break;
            case ForceMode.Impulse: AddVelocity(b, f / mass); break;
            case ForceMode.VelocityChange: AddVelocity(b, f); break;
        }
    }

    static void AddVelocity(Rigidbody b, Vector3 dv)
    {
        var be = DynamicEntry(b);
        // Without a dynamic entry the change accumulates in the stored velocity instead of being
        // lost.
        if (be == null) { b.velocityValue += dv; return; }
        be.jb.Velocity = J(V(be.jb.Velocity) + dv);
        { be.jb.SetActivationState(true); wakePending = true; }
    }

    internal static void AddForceAtPosition(Rigidbody b, Vector3 f, Vector3 p, ForceMode mode)
    {
        if (b.kinematic) return;
        float mass = b.mass > 0f ? b.mass : 1f;
        // The lever arm runs from the centre of mass, so a push straight through it gives no
        // torque.
        var arm = p - GetWorldCenterOfMass(b);
        var torque = Vector3.Cross(arm, f);
        switch (mode)
        {
            case ForceMode.Force: b.pendingForce += f; b.pendingTorque += torque; break;
            case ForceMode.Acceleration: b.pendingForce += f * mass; b.pendingTorque += torque * mass; break;
            // The linear part acts now, but the turning part waits for ApplyPending, where the
            // inverse inertia is applied.
            case ForceMode.Impulse: AddVelocity(b, f / mass); b.pendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: AddVelocity(b, f); b.pendingAngularImpulse += torque * mass; break;
        }
    }

    internal static void AddTorque(Rigidbody b, Vector3 t, ForceMode mode)
    {
        if (b.kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: b.pendingTorque += t; break;
            case ForceMode.Acceleration: b.pendingTorque += t * (b.mass > 0f ? b.mass : 1f); break;
            case ForceMode.Impulse: b.pendingAngularImpulse += t; break;
            case ForceMode.VelocityChange:
            {
                var be = DynamicEntry(b);
                if (be == null) { b.angularVelocityValue += t; break; }
                // A velocity change is added directly, without going through the inertia.
                be.jb.AngularVelocity = J(V(be.jb.AngularVelocity) + t);
                { be.jb.SetActivationState(true); wakePending = true; }
                break;
            }
        }
    }

    /// <summary>Integrates the forces and torque impulses gathered since the last step into the body's velocities.</summary>
    static void ApplyPending(BodyEntry be, float dt)
    {
        var rb = be.rb!;
        // Returning early when nothing was gathered keeps a sleeping body from being woken on each
        // call.
        if (rb.pendingForce == Vector3.Zero && rb.pendingTorque == Vector3.Zero && rb.pendingAngularImpulse == Vector3.Zero) return;
        var jb = be.jb;
        var dv = rb.pendingForce * (dt / (jb.Mass > 0f ? jb.Mass : 1f));
        var angular = rb.pendingTorque * dt + rb.pendingAngularImpulse;
        // Cleared before the motion check, so pushes gathered on a body that is not dynamic are
        // dropped rather than released later.
        rb.pendingForce = rb.pendingTorque = rb.pendingAngularImpulse = Vector3.Zero;
        if (be.motion != MotionType.Dynamic) return;
        // the inverse inertia is in body space
        var q = jb.Orientation;
        // The angular impulse is turned into body space, scaled by the inverse inertia there, then
        // turned back to world space for the velocity.
        var local = JVector.ConjugatedTransform(J(angular), q);
        var inv = jb.InverseInertia;
        var dwLocal = JVector.Transform(local, inv);
        var dw = JVector.Transform(dwLocal, q);
        jb.Velocity = J(V(jb.Velocity) + dv);
        jb.AngularVelocity = J(V(jb.AngularVelocity) + V(dw));
        { jb.SetActivationState(true); wakePending = true; }
    }

    internal static void Wake(BodyEntry be)
    {
        // Takes an entry directly and does not flush, so it has to skip removed ones itself.
        if (be.motion != MotionType.Dynamic || be.removed) return;
        if (!be.jb.IsActive) be.jb.SetActivationState(true);
        wakePending = true;
    }

    internal static void WakeUp(Rigidbody b)
    {
        var be = DynamicEntry(b);
        if (be != null) { be.jb.SetActivationState(true); wakePending = true; }
    }

    internal static bool IsSleeping(Rigidbody b)
    {
        var be = DynamicEntry(b);
        return be != null && !be.jb.IsActive;
    }

    internal static Vector3 GetWorldCenterOfMass(Rigidbody b)
    {
        var be = instance?.LiveEntry(b);
        // The backend position serves as the centre of mass; without an entry the transform's
        // position is the nearest substitute.
        return be != null ? V(be.jb.Position) : b.transform.position;
    }
}
