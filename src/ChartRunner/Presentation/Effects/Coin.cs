using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Effects;

/// <summary>One spinning coin of a burst: flies out, slows, then homes in on the on-screen coin counter "CornerCoin".</summary>
public sealed class Coin : Behaviour
{
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultScaleCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 1.2f), new Keyframe(0.25f, 1f), new Keyframe(0.85f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve scaleCurve = DefaultScaleCurve;
    public Vector3 randomRotation;
    public Vector3 direction;
    public float scaleMultiplier = 1f;
    public bool movingToEnd;
    public Vector3 endingPos;
    /// <summary>Frames of this coin's flight, drawn when it starts (60 to 89).</summary>
    [NonSerializedCopy] public int flightFrames;
    /// <summary>Step of the flight at which it starts homing (flightFrames − 30), −1 until it does.</summary>
    [NonSerializedCopy] public int homingStep = -1;

    public override void Awake()
    {
        randomRotation = new Vector3(GameRandom.Range(-4f, 4f), GameRandom.Range(-4f, 4f), GameRandom.Range(-4f, 4f));
        StartRoutine(nameof(ScaleRoutine), ScaleRoutine());
    }

    public void SetDirection(Vector3 direction) => this.direction = direction;
    public void SetScaleMultiplier(float scaleMultiplier) => this.scaleMultiplier = scaleMultiplier;

    public override void Update()
    {
        transform.Rotate(randomRotation);
        transform.position += scaleMultiplier * direction;
        randomRotation *= 0.95f;
        direction *= 0.92f;
        if (movingToEnd) transform.position = 0.9f * transform.position + 0.1f * endingPos;
    }

    IEnumerator ScaleRoutine()
    {
        int n = GameRandom.Range(60, 90);
        flightFrames = n;
        var corner = GameObject.Find("CornerCoin");
        var cam = Camera.main;
        float distance = cam != null ? Vector3.Distance(transform.position, cam.transform.position) : 0f;
        for (int i = 0; i <= n; i++)
        {
            if (cam != null && corner != null)
            {
                var ray = cam.ScreenPointToRay(corner.transform.position);
                endingPos = ray.GetPoint(distance);
            }
            transform.localScale = scaleMultiplier * scaleCurve.Evaluate(i / (float)n) * new Vector3(1f, 0.1f, 1f);
            if (i == n - 30 && corner != null) { movingToEnd = true; homingStep = i; }
            if (i == n) yield break;
            yield return null;
        }
    }
}
