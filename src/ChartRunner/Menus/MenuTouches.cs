using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Menus;

/// <summary>
/// Reads the finger in the "Characters" scene: a press in the lower half grabs the ring, a drag turns
/// it by the same angle for the same fraction of the screen width on every screen. Presses the
/// interface takes never reach the ring.
/// </summary>
public sealed class MenuTouches : Behaviour
{
    /// <summary>Screen pixels to ring units.</summary>
    public const float DragScale = 0.0021f;
    public const float ReferenceWidth = 480f;
    /// <summary>Presses above this fraction of the height are ignored (the top bar).</summary>
    public const float TrackedBand = 0.8f;
    /// <summary>Presses below this fraction of the height grab the ring.</summary>
    public const float RingBand = 0.5f;

    public Characters? characters;
    public bool mouseDown;
    public Vector3 startingPoint, lastPoint;
    public bool touching;
    public int menuIndex;

    public void SetMenuIndex(int index)
    {
        menuIndex = index;
        if (characters != null) characters.touchingCharactersRing = false;
    }

    public void ResetStartingPoint() => startingPoint = Input.mousePosition;

    public override void Update()
    {
        // a minimised window has no width: nothing can be turned by it this frame
        if (Screen.width <= 0 || Screen.height <= 0) return;
        var m = Input.mousePosition;

        if (mouseDown)
        {
            if (touching && menuIndex == 0 && characters != null)
            {
                var d = (m - lastPoint) * DragScale;
                characters.Touching(d, d / (Screen.width / ReferenceWidth));
            }
            lastPoint = m;
        }

        if (Input.GetMouseButtonDown(0) && !Input.pointerOverUI && m.Y < TrackedBand * Screen.height)
        {
            lastPoint = m;
            mouseDown = true;
            if (m.Y < RingBand * Screen.height)
            {
                touching = true;
                if (menuIndex == 0) characters?.StartedTouching(m);
            }
            startingPoint = m;
        }

        if (Input.GetMouseButtonUp(0))
        {
            if (mouseDown)
            {
                mouseDown = false;
                if (menuIndex == 0) characters?.StoppedTouching();
            }
            touching = false;
        }
    }
}
