using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>Scale pulse of an interface element (or a world object): the curve's value is the scale.</summary>
public sealed class Pulse : Behaviour
{
    /// <summary>A pop: up past full size and back.</summary>
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultPulseCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.35f, 1.18f), new Keyframe(1f, 1f));
    public AnimationCurve pulseCurve = DefaultPulseCurve;
    public int frames = 30;
    public bool autoStartPulsing;
    [NonSerializedCopy] public bool isPulsing;

    public override void OnEnable()
    {
        if (autoStartPulsing) StartPulsing();
    }

    public override void Start()
    {
        // a pulse asked for before the first frame keeps counting as pulsing
        isPulsing = IsRoutineRunning("SinglePulseRoutine") || IsRoutineRunning("PulseLoopRoutine");
        if (autoStartPulsing) StartPulsing();
    }

    // deactivation stops the motions, so nothing is pulsing any more
    public override void OnDisable() => isPulsing = false;

    public void StartPulsing()
    {
        StopRoutine(nameof(PulseLoopRoutine));
        isPulsing = true;
        StartRoutine(nameof(PulseLoopRoutine), PulseLoopRoutine());
    }

    public void StopPulsing()
    {
        StopRoutine(nameof(PulseLoopRoutine));
        isPulsing = false;
    }

    public void SinglePulse()
    {
        StopRoutine(nameof(SinglePulseRoutine));
        isPulsing = true;
        StartRoutine(nameof(SinglePulseRoutine), SinglePulseRoutine(false));
    }

    public void SinglePulseAndFade()
    {
        StopRoutine(nameof(SinglePulseRoutine));
        isPulsing = true;
        StartRoutine(nameof(SinglePulseRoutine), SinglePulseRoutine(true));
    }

    void SetStep(int step)
    {
        float p = pulseCurve.Evaluate(frames <= 0 ? 1f : step / (float)frames);
        transform.localScale = new Vector3(p, p, p);
    }

    IEnumerator PulseLoopRoutine()
    {
        while (true)
        {
            for (int step = 0; step <= frames; step++)
            {
                SetStep(step);
                yield return null;
            }
        }
    }

    IEnumerator SinglePulseRoutine(bool fade)
    {
        var group = fade ? GetComponent<CanvasGroup>() : null;
        int m = (int)(frames * 0.5f);
        for (int step = 0; step <= frames; step++)
        {
            SetStep(step);
            if (group != null)
                group.alpha = step > m ? 1f - (step - m) / (float)(frames - m) : 1f;
            if (step == frames) break;
            yield return null;
        }
        isPulsing = false;
    }
}
