using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Course;

/// <summary>Rocks a prop to and fro on a curve: a buoy on the water, a flag in the wind.</summary>
public class Rock : Behaviour
{
    public AnimationCurve? rockCurve;
    public float rockSpeed = 0.5f;
    public Vector3 rockRotation = new(0f, 0f, 10f);

    public override void Update()
    {
        if (rockCurve == null) return;
        float t = rockSpeed * Time.time;
        float a = rockCurve.Evaluate(t - System.MathF.Floor(t));
        transform.rotation = QuaternionEx.Euler(a * rockRotation.X, a * rockRotation.Y, a * rockRotation.Z);
    }
}
