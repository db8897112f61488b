using Jitter2.Dynamics.Constraints;

namespace ChartRunner.Platform.Physics;

/// <summary>Turns spring and damper constants into the solver's softness and bias for one sub-step.</summary>
internal static class JointMath
{
    internal static float SubstepTime(Jitter2.World w) => Time.fixedDeltaTime / MathF.Max(1, w.SubstepCount);

    /// <summary>
    /// A spring k with damper c over a sub-step h behaves like a constraint with compliance 1/(h k + c)
    /// and error reduction h k/(h k + c); returns false when there is nothing to drive.
    /// </summary>
    internal static bool SpringToSoft(float spring, float damper, float h, out float softness, out float bias)
    {
        spring = MathF.Max(spring, 0f);
        damper = MathF.Max(damper, 0f);
        float d = h * spring + damper;
        if (d <= 1e-9f) { softness = 0f; bias = 0f; return false; }
        softness = 1f / d;
        bias = h * spring / d;
        return true;
    }

    internal static float Cap(float maximum) => maximum >= float.MaxValue || float.IsInfinity(maximum) ? float.PositiveInfinity : MathF.Max(maximum, 0f);

    internal static void Enable(Constraint c, bool on)
    {
        if (c.IsEnabled != on) c.IsEnabled = on;
    }
}
