using ChartRunner.Platform;

namespace ChartRunner.Presentation.Scenery;

/// <summary>A constant spin, in degrees per physics step about the object's own axes.</summary>
public sealed class Rotate : Behaviour
{
    public float xSpeed, ySpeed, zSpeed;

    public override void FixedUpdate() => transform.Rotate(xSpeed, ySpeed, zSpeed);
}
