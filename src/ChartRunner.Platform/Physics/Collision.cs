/*
 * Carries one contact's data to a collision callback; gameObject and transform read through
 * collider, so collider must be set before either is used.
 */
using System.Numerics;

namespace ChartRunner.Platform.Physics;

/// <summary>What a collision callback receives.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public Rigidbody? rigidbody;
    public Vector3 relativeVelocity;
    public Vector3 contactPoint;
    public Vector3 contactNormal;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
