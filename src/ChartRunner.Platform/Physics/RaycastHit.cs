/*
 * Carries one hit's data; transform and rigidbody are read through collider, which must be set
 * first.
 */
using System.Numerics;

namespace ChartRunner.Platform.Physics;

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
