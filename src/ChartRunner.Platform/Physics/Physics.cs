using System.Numerics;

namespace ChartRunner.Platform.Physics;

/// <summary>World queries and settings.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0f, -9.81f, 0f);
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every collider touching the sphere, triggers included.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers)
    {
        var list = new List<Collider>();
        PhysicsWorld.OverlapSphere(center, radius, layerMask, list);
        return list.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere(Vector3, float, int)"/> without allocating; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.AllLayers)
    {
        results.Clear();
        return PhysicsWorld.OverlapSphere(center, radius, layerMask, results);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(new Ray(origin, direction), maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(ray, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Raycast(new Ray(origin, direction), maxDistance, layerMask, out _);
}
