using System.Collections;
using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.UI;

/// <summary>A pushable buy or sell button of the button-control mode: it dips along its curve for 0.3 s.</summary>
public sealed class StockButton : Behaviour
{
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultPushCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, -1f), new Keyframe(1f, 0f));
    public AnimationCurve pushCurve = DefaultPushCurve;
    public float pushAmount = 0.4f;
    [NonSerializedCopy] public Vector3 startPos;

    public override void Awake() => startPos = transform.localPosition;

    public void Push()
    {
        StopRoutine(nameof(PushRoutine));
        StartRoutine(nameof(PushRoutine), PushRoutine());
    }

    IEnumerator PushRoutine()
    {
        float start = Time.time;
        while (true)
        {
            float e = Time.time - start;
            // past the end the button rests where the last frame put it
            if (e > 0.3f) yield break;
            transform.localPosition = new Vector3(startPos.X, startPos.Y + pushAmount * pushCurve.Evaluate(e / 0.3f), startPos.Z);
            yield return null;
        }
    }
}
