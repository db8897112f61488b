/*
 * Shows a hint hand with a caption and loops one of two motions, a tap that changes the picture's
 * scale or a swipe that changes its position. ShowPress and ShowSwipe both go through Hide first,
 * then start their routine and make picture and caption visible. Hiding works by alpha alone: the
 * objects stay active, and the canvas group's alpha is also what IsShowing reads.
 */
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>The tutorial hint hand: taps once every 120 frames, or swipes up and down, with a caption.</summary>
public sealed class Hand : Behaviour
{
    public Sprite? hand, handPressing;
    public Text? handText;
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultSwipeCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve swipeCurve = DefaultSwipeCurve;
    /// <summary>The picture; it carries a canvas group that fades it.</summary>
    public Image? handImage;
    /// <summary>Held for scenes that point the hand at the runner; not used by the motions.</summary>
    public Component? player;
    [NonSerializedCopy] public Vector3 startingPoint, startingHandPos, lastHandImagePos;

    /// <summary>
    /// Null when the picture or its canvas group is missing; fading is then skipped and IsShowing
    /// answers false.
    /// </summary>
    CanvasGroup? Group => handImage != null ? handImage.GetComponent<CanvasGroup>() : null;

    public override void Awake()
    {
        Hide();
        startingPoint = transform.localPosition;
        // The resting position is taken once, before a swipe can move the picture, and serves as
        // the base of each swipe step.
        if (handImage != null) startingHandPos = handImage.transform.localPosition;
        lastHandImagePos = startingHandPos;
    }

    public override void Start()
    {
        if (handImage != null) handImage.sprite = hand;
    }

    public void Hide()
    {
        // Both loops are endless and end only by being stopped. Stopping the two here keeps a tap
        // and a swipe from running together when the hint changes.
        StopRoutine(nameof(PressRoutine));
        StopRoutine(nameof(SwipeRoutine));
        var g = Group;
        if (g != null) g.alpha = 0f;
        HideHandText();
    }

    public void ShowPress(string text)
    {
        Hide();
        if (handImage != null)
        {
            handImage.sprite = hand;
            handImage.transform.localScale = Vector3.One;
        }
        StartRoutine(nameof(PressRoutine), PressRoutine());
        Show(text);
    }

    public void ShowSwipe(string text)
    {
        Hide();
        if (handImage != null) handImage.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        StartRoutine(nameof(SwipeRoutine), SwipeRoutine());
        Show(text);
    }

    void Show(string text)
    {
        if (handText != null) handText.text = text;
        var g = Group;
        if (g != null) g.alpha = 1f;
        ShowHandText();
    }

    public void ShowHandText() { if (handText != null) handText.color = handText.color.WithAlpha(1f); }
    public void HideHandText() { if (handText != null) handText.color = handText.color.WithAlpha(0f); }

    /// <summary>
    /// The exact comparison works because this class sets the alpha only to 0 or 1; a group faded
    /// partway by other code counts as not showing.
    /// </summary>
    public bool IsShowing() { var g = Group; return g != null && g.alpha == 1f; }

    public void Remove() => Destroy(gameObject);

    IEnumerator PressRoutine()
    {
        while (true)
        {
            for (int f = 0; f < 120; f++)
            {
                // Frames 30 to 89 are drawn at 0.8, the rest at full size. The cycle starts and
                // ends at full size, so 60 unpressed frames separate two taps.
                float s = f >= 30 && f < 90 ? 0.8f : 1f;
                if (handImage != null) handImage.transform.localScale = new Vector3(s, s, 1f);
                yield return null;
            }
        }
    }

    IEnumerator SwipeRoutine()
    {
        while (true)
        {
            for (int step = 0; step <= 180; step++)
            {
                // The offset is added to the fixed resting position, so repeated swipes do not
                // drift. The curve rises and falls within one pass: 0 at step 0, 130 units up at
                // step 90 and back to 0 at step 180, which lets the loop restart without a jump.
                lastHandImagePos = new Vector3(startingHandPos.X, startingHandPos.Y + swipeCurve.Evaluate(step / 180f) * 130f, startingHandPos.Z);
                if (handImage != null) handImage.transform.localPosition = lastHandImagePos;
                yield return null;
            }
        }
    }
}
