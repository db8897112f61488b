using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;

namespace ChartRunner.Presentation.Effects;

/// <summary>A "combo" badge: pops in by its curve, spins for the first fifth of its frames and fades out.</summary>
public sealed class Combo : Behaviour
{
    public List<Color> colors = new();
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultScaleCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.12f, 1.3f), new Keyframe(0.25f, 1f), new Keyframe(1f, 0.9f));
    public AnimationCurve scaleCurve = DefaultScaleCurve;
    public int frames = 60;
    public ParticleSystem? particles;
    [NonSerializedCopy] public CanvasGroup? group;
    /// <summary>Degrees per frame of the opening spin (±0.7).</summary>
    [NonSerializedCopy] public float spin;
    [NonSerializedCopy] List<TextMesh>? texts;

    public override void Start()
    {
        group = GetComponent<CanvasGroup>();
        transform.localScale = Vector3.Zero;
    }

    public void Show()
    {
        if (particles != null) particles.Play();
        StartRoutine(nameof(ShowRoutine), ShowRoutine());
    }

    void SetOpacity(float a)
    {
        if (group != null) group.alpha = a;
        // world badges draw their texts themselves: carry the group's opacity into them
        texts ??= GetComponentsInChildren<TextMesh>(true);
        foreach (var t in texts) t.color = t.color.WithAlpha(a);
    }

    IEnumerator ShowRoutine()
    {
        group ??= GetComponent<CanvasGroup>();
        SetOpacity(1f);
        var c = colors.Count > 0 ? colors[0] : Color.white;
        foreach (var t in GetComponentsInChildren<TextMesh>(true))
            if (t.gameObject.name == "TextTop" || t.gameObject.name == "TextBottom") t.color = c;
        float r = -0.7f;
        if (GameRandom.Range(0, 2) == 0) r = -r;
        spin = r;
        transform.localRotation = QuaternionEx.Euler(0f, 0f, -17f * r);
        int n = Math.Max(1, frames);
        for (int i = 0; i <= frames; i++)
        {
            float s = scaleCurve.Evaluate(i / (float)n);
            transform.localScale = new Vector3(s, s, s);
            if (i < 0.2f * frames) transform.Rotate(0f, 0f, r);
            SetOpacity(1f - i / (float)n);
            yield return null;
        }
        transform.localScale = Vector3.Zero;
    }
}
