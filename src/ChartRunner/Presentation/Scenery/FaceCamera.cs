using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Scenery;

/// <summary>Turns the object toward the main camera every frame (or directly away from it).</summary>
public sealed class FaceCamera : Behaviour
{
    public bool reverseDirection;

    public override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = transform.position;
        var c = cam.transform.position;
        transform.LookAt(reverseDirection ? p + (p - c) : c, System.Numerics.Vector3.UnitY);
    }
}
