using System.Numerics;

namespace ChartRunner.Platform.Physics;

/// <summary>
/// Bridge between the components and the rigid-body world. Not yet attached to a solver:
/// bodies keep the velocity they are given and queries find nothing.
/// </summary>
internal static class PhysicsWorld
{
    internal static void OnColliderChanged(Collider c) { }
    internal static void OnColliderRemoved(Collider c) { }
    internal static void OnBodyChanged(Rigidbody b) { }
    internal static void OnBodyRemoved(Rigidbody b) { }
    internal static Vector3 GetVelocity(Rigidbody b) => b.velocityValue;
    internal static void SetVelocity(Rigidbody b, Vector3 v) => b.velocityValue = v;
    internal static Vector3 GetAngularVelocity(Rigidbody b) => b.angularVelocityValue;
    internal static void SetAngularVelocity(Rigidbody b, Vector3 v) => b.angularVelocityValue = v;
    internal static void AddForce(Rigidbody b, Vector3 f, ForceMode mode) { }
    internal static void AddForceAtPosition(Rigidbody b, Vector3 f, Vector3 p, ForceMode mode) { }
    internal static void AddTorque(Rigidbody b, Vector3 t, ForceMode mode) { }
    internal static void WakeUp(Rigidbody b) { }
    internal static bool IsSleeping(Rigidbody b) => false;
    internal static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results) => 0;
    internal static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) { hit = default; return false; }
}
