using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.TestSupport;

/// <summary>Moves its object round a small circle in the y-z plane (the smoke scene's trail).</summary>
public sealed class Orbit : Behaviour
{
    public float radius = 0.9f;
    public float speed = 2.2f;
    Vector3 centre;

    public override void Start() => centre = transform.position;

    public override void Update()
    {
        float a = Time.time * speed;
        transform.position = centre + new Vector3(0f, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
    }
}
