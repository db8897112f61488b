/*
 * Slides a panel between its resting place and a point 1.2 screen widths or heights away. Awake
 * must find the panel where the layout wants it to rest: it derives the three off-screen starting
 * coordinates from that position and then parks the panel out of view. The move methods start
 * MoveRoutine, which computes positions from those coordinates, and the flash methods chain a move
 * in, a hold and a move out.
 */
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.UI;

/// <summary>Slides a panel in from (and out to) the left, right or top edge of the screen in 20 frames.</summary>
public sealed class CanvasTransitions : Behaviour
{
    public const int Steps = 20;

    // shared like a material: copies share their template's curve, and none is changed in place

    static readonly AnimationCurve DefaultMoveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public AnimationCurve moveCurve = DefaultMoveCurve;
    /// <summary>
    /// Read only when Awake parks the panel. A panel parked above needs a top move to appear,
    /// because side moves keep the current Y.
    /// </summary>
    public bool moveVertical;
    [NonSerializedCopy] public float startingLeftX, startingRightX, startingTopY;

    public override void Awake()
    {
        var p = transform.position;
        float w = Screen.width, h = Screen.height;
        // With a width of 1000 and a panel resting at x = 500, the left start is -700 and the
        // right start 1700; a full move of 1200 from either ends at 500.
        startingLeftX = p.X - 1.2f * w;
        startingRightX = p.X + 1.2f * w;
        startingTopY = p.Y + 1.2f * h;
        // the vertical park uses the screen width too; the move-out target uses the height
        transform.position = moveVertical ? new Vector3(p.X, p.Y + 1.2f * w, p.Z) : new Vector3(-1.2f * w, p.Y, p.Z);
    }

    public void MoveInLeft() => StartRoutine(nameof(MoveRoutine), MoveRoutine(Side.Left, true));
    public void MoveOutLeft() => StartRoutine(nameof(MoveRoutine), MoveRoutine(Side.Left, false));
    public void MoveInRight() => StartRoutine(nameof(MoveRoutine), MoveRoutine(Side.Right, true));
    public void MoveOutRight() => StartRoutine(nameof(MoveRoutine), MoveRoutine(Side.Right, false));
    public void MoveInTop() => StartRoutine(nameof(MoveRoutine), MoveRoutine(Side.Top, true));
    public void MoveOutTop() => StartRoutine(nameof(MoveRoutine), MoveRoutine(Side.Top, false));

    public void MoveInTopInstant()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, startingTopY - 1.2f * Screen.height, 0f);
    }

    public void FlashLeft() => StartRoutine(nameof(FlashRoutine), FlashRoutine(Side.Left, 70));
    public void FlashTop() => StartRoutine(nameof(FlashRoutine), FlashRoutine(Side.Top, 90));

    enum Side { Left, Right, Top }

    IEnumerator MoveRoutine(Side side, bool moveIn)
    {
        var p0 = transform.position;
        float w = Screen.width, h = Screen.height;
        for (int i = 0; i <= Steps; i++)
        {
            // Moving out plays the same curve backwards, so it begins at the resting place
            // wherever the panel is at that moment.
            int step = moveIn ? i : Steps - i;
            float c = moveCurve.Evaluate(step / (float)Steps);
            transform.position = side switch
            {
                Side.Left => new Vector3(startingLeftX + 1.2f * w * c, p0.Y, 0f),
                Side.Right => new Vector3(startingRightX - 1.2f * w * c, p0.Y, 0f),
                _ => new Vector3(p0.X, startingTopY - 1.2f * h * c, 0f),
            };
            if (i < Steps) yield return null;
        }
    }

    IEnumerator FlashRoutine(Side side, int holdFrames)
    {
        if (side == Side.Left) MoveInLeft(); else MoveInTop();
        // The hold is counted from the start of the slide in, so about 20 of these frames go to
        // the slide; 70 leaves some 50 at rest.
        for (int i = 0; i < holdFrames; i++) yield return null;
        if (side == Side.Left) MoveOutLeft(); else MoveOutTop();
    }
}
