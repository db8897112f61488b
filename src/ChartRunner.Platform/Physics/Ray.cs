/*
 * Pairs an origin with a direction the constructor normalizes, so GetPoint takes a distance along
 * it.
 */
using System.Numerics;

namespace ChartRunner.Platform.Physics;

public struct Ray
{
    public Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float d) => origin + direction * d;
}
