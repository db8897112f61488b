using System.Collections;
using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Menus;

/// <summary>The menu camera: glides in 26 frames between three stations side by side.</summary>
public sealed class MenuCamera : Behaviour
{
    public const int GlideSteps = 25;
    public static readonly Vector3[] Stations = { new(-20f, 0f, -10f), new(0f, 0f, -10f), new(20f, 0f, -10f) };

    public Vector3 endPos;
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultScrollCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve scrollCurve = DefaultScrollCurve;
    /// <summary>The station the last glide went to.</summary>
    [NonSerializedCopy] public int station = 1;

    public void ScrollTo0() => ScrollTo(0);
    public void ScrollTo1() => ScrollTo(1);
    public void ScrollTo2() => ScrollTo(2);

    public void ScrollTo(int index)
    {
        station = Math.Clamp(index, 0, Stations.Length - 1);
        endPos = Stations[station];
        // one glide at a time: a second one started mid-way takes over from where the camera is
        StopRoutine(nameof(ScrollRoutine));
        StartRoutine(nameof(ScrollRoutine), ScrollRoutine());
    }

    public bool IsGliding => IsRoutineRunning("ScrollRoutine");

    IEnumerator ScrollRoutine()
    {
        var start = transform.localPosition;
        var end = endPos;
        for (int i = 0; i <= GlideSteps; i++)
        {
            transform.localPosition = start + (end - start) * scrollCurve.Evaluate(i / (float)GlideSteps);
            if (i < GlideSteps) yield return null;
        }
    }
}
