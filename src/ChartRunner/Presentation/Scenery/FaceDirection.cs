using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Presentation.Scenery;

/// <summary>Holds the object's forward axis along a fixed world direction.</summary>
public sealed class FaceDirection : Behaviour
{
    public Vector3 direction = new(0f, 0f, 1f);

    public override void Update()
    {
        if (direction.LengthSquared() < 1e-12f) return;
        transform.forward = Vector3.Normalize(direction);
    }
}
