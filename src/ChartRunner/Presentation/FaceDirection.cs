using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Presentation;

/// <summary>Keeps the object's forward axis on a world direction every frame, however its parent turns.</summary>
public sealed class FaceDirection : Behaviour
{
    public Vector3 direction = Vector3.UnitZ;

    public override void Update()
    {
        if (direction.LengthSquared() < 1e-8f || !float.IsFinite(direction.X + direction.Y + direction.Z)) return;
        transform.rotation = QuaternionEx.LookRotation(direction, Vector3.UnitY);
    }
}
