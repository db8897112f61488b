/*
 * Moves a bar toward a target that Add raises by 192 units a call, so three calls make one
 * 576-unit segment; Update does the walking and PauseRoutine holds it still during the flash.
 */
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>A segmented bar that grows 20 units a frame, flashes full for 21 frames at every 576 passed, then starts over.</summary>
public sealed class Progress : Behaviour
{
    public const float BaseWidth = 31f, Height = 117f, Segment = 576f, Step = 192f;

    public RectTransform? extraBallsBarInner;
    [NonSerializedCopy] public float currentWidth, totalWidth;
    [NonSerializedCopy] public float nextAddWidth = Segment;
    [NonSerializedCopy] public int addCount;
    [NonSerializedCopy] public bool paused;

    public override void Awake() => SetWidth(BaseWidth);

    void SetWidth(float w) { if (extraBallsBarInner != null) extraBallsBarInner.sizeDelta = new Vector2(w, Height); }

    public void Add()
    {
        totalWidth = Step * (addCount + 1);
        addCount++;
    }

    public override void Update()
    {
        if (paused || currentWidth >= totalWidth) return;
        // Steps of 20 can overshoot: the first target, 192, is passed at 200, and the third, 576,
        // at 580, which sets off the flash.
        currentWidth += 20f;
        if (currentWidth >= nextAddWidth)
        {
            SetWidth(Segment + BaseWidth);
            nextAddWidth += Segment;
            StartRoutine(nameof(PauseRoutine), PauseRoutine());
        }
        else SetWidth(currentWidth % Segment + BaseWidth);
    }

    IEnumerator PauseRoutine()
    {
        paused = true;
        for (int i = 0; i < 21; i++) yield return null;
        paused = false;
        // The surplus carries into the new segment: 580 leaves 4, so the bar resumes 35 wide.
        SetWidth(currentWidth % Segment + BaseWidth);
    }
}
