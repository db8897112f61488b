/*
 * Animates a button with routines that step once a frame: pointer events start a press or release
 * scaling, while a separate endless loop sweeps the glare strip across the face. Awake records the
 * resting scale and the size that these animations compute from, so it has to run before them.
 * glareEnabled holds the wish for a glare and glareShowing tells whether the loop runs; Disable
 * stops the loop but keeps the wish, so Enable can start it again.
 */
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>A button that squashes when pressed, springs back on release and carries a moving glare.</summary>
public sealed class ButtonUI : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool glareEnabled;
    public Image? glare;
    public Text? buttonText;
    public Image? buttonImage;
    public Image? buttonFront;
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultPressCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.9f);
    public AnimationCurve pressCurve = DefaultPressCurve;
    static readonly AnimationCurve DefaultReleaseCurve = new AnimationCurve(new Keyframe(0f, 0.9f), new Keyframe(0.5f, 1.06f), new Keyframe(1f, 1f));
    public AnimationCurve releaseCurve = DefaultReleaseCurve;
    [NonSerializedCopy] public Vector2 size;
    [NonSerializedCopy] public Vector3 startingScale = Vector3.One;
    [NonSerializedCopy] public bool glareShowing;

    Selectable? Control => GetComponent<Selectable>();
    /// <summary>
    /// A button without a Selectable counts as enabled.
    /// </summary>
    bool ControlEnabled { get { var c = Control; return c == null || c.interactable; } }

    public override void Awake()
    {
        startingScale = transform.localScale;
        if (transform is RectTransform rt) size = rt.rect.size;
        if (glare != null) glare.transform.localPosition = new Vector3(-size.X, 0f, 0f);
        if (glareEnabled) ShowGlare();
    }

    public void OnPointerDown(PointerEventData e) => Pressed();
    public void OnPointerUp(PointerEventData e) => Released();

    // the running press and release scalings; a new press or release replaces its own kind
    [NonSerializedCopy] Routine? pressing, releasing;

    public void Pressed()
    {
        if (!ControlEnabled) return;
        StopRoutine(pressing);
        pressing = StartRoutine(ScaleRoutine(pressCurve, 8));
    }

    public void Released()
    {
        if (!ControlEnabled) return;
        // Stops only an earlier release. A press still under way goes on writing the scale as
        // well, but its 8 steps end before these 10, so the release has the last word.
        StopRoutine(releasing);
        releasing = StartRoutine(ScaleRoutine(releaseCurve, 10));
    }

    IEnumerator ScaleRoutine(AnimationCurve curve, int steps)
    {
        // Each value is computed from startingScale, not from the current scale, so interrupted
        // scalings do not add up. The inclusive bound lands on the curve's end: a release gives
        // 1.06 at step 5 and 1 at step 10.
        for (int step = 0; step <= steps; step++)
        {
            transform.localScale = startingScale * curve.Evaluate(step / (float)steps);
            if (step < steps) yield return null;
        }
    }

    public void ShowGlare()
    {
        // Without this check a second loop would move the same strip.
        if (glareShowing) return;
        glareShowing = true;
        StartRoutine(nameof(GlareRoutine), GlareRoutine());
    }

    public void HideGlare()
    {
        if (!glareShowing) return;
        glareShowing = false;
        StopRoutine(nameof(GlareRoutine));
        // The stopped loop may have left the strip halfway across the face, so it is moved off and
        // hidden here.
        ParkGlare();
    }

    void ParkGlare()
    {
        if (glare == null) return;
        glare.transform.localPosition = new Vector3(-size.X, 0f, 0f);
        glare.enabled = false;
    }

    IEnumerator GlareRoutine()
    {
        while (true)
        {
            for (int step = 0; step <= 40; step++)
            {
                if (glare != null)
                {
                    // Runs from -size.X to +size.X and is centred at step 20. With a face 200 wide
                    // and a strip 30 wide, x is 10 × step - 200 and halfFace is 85, so the strip
                    // is drawn from step 12 to step 28.
                    float x = size.X * (step / 40f * 2f) - size.X;
                    glare.transform.localPosition = new Vector3(x, 0f, 0f);
                    // the strip is only drawn while it crosses the face (no clipping mask)
                    float halfFace = size.X * 0.5f - glareHalfWidth;
                    glare.enabled = MathF.Abs(x) <= halfFace;
                }
                yield return null;
            }
            ParkGlare();
            yield return Wait.Seconds(2f);
        }
    }

    float glareHalfWidth => glare != null && glare.transform is RectTransform g ? g.rect.width * 0.5f : 0f;

    public void EnableGlare() { glareEnabled = true; ShowGlare(); }
    public void DisableGlare() { glareEnabled = false; HideGlare(); }

    public void Enable()
    {
        var c = Control;
        if (c != null) c.interactable = true;
        SetAlphas(1f);
        if (glareEnabled) ShowGlare();
    }

    public void Disable(bool dim)
    {
        var c = Control;
        if (c != null) c.interactable = false;
        SetAlphas(dim ? 0.7f : 1f);
        HideGlare();
    }

    void SetAlphas(float a)
    {
        if (buttonFront != null) buttonFront.color = buttonFront.color.WithAlpha(a);
        if (buttonText != null) buttonText.color = buttonText.color.WithAlpha(a);
        if (buttonImage != null) buttonImage.color = buttonImage.color.WithAlpha(a);
    }

    public void SetButtonText(string text) { if (buttonText != null) buttonText.text = text; }
    /// <summary>
    /// Replaces the alpha too, so a colour set after Disable(true) overrides the dimming of the
    /// front.
    /// </summary>
    public void SetButtonColor(Color color) { if (buttonFront != null) buttonFront.color = color; }
}
