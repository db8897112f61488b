using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;

namespace ChartRunner.Runner;

/// <summary>
/// Turns the primary pointer into the game controller's touch callbacks: one start per press,
/// a held report every frame, one stop per release and one report per swipe direction.
/// </summary>
public class Touches : Behaviour
{
    /// <summary>Presses in the top quarter belong to the interface bar, not to steering.</summary>
    public const float TopBand = 0.75f;
    public const float ReferenceWidth = 480f;

    public GameManager? gameManager;
    /// <summary>Another receiver than the game controller (menu scenes); the controller when unset.</summary>
    public ITouchReceiver? receiver;
    public bool mouseDown;
    public Vector3 startingPoint;
    public Vector3 lastPoint;
    public float swipeSensitivity = 150f;
    public bool lastRight, lastUp, lastDown, lastLeft;

    /// <summary>Space taps like a click on the desktop; it counts as a press in the middle of the screen.</summary>
    public bool spaceTaps = true;

    public override void Update()
    {
        ITouchReceiver? gm = receiver ?? (gameManager != null ? gameManager : null);
        if (gm == null || GamePause.active) return; // the pause screen owns every press
        var p = Input.mousePosition;

        if (mouseDown)
        {
            float scale = Screen.width / ReferenceWidth;
            var deltaStart = new Vector2((p.X - startingPoint.X) / scale, (p.Y - startingPoint.Y) / scale);
            var deltaStep = new Vector2((p.X - lastPoint.X) / scale, (p.Y - lastPoint.Y) / scale);
            gm.Touching(deltaStart, deltaStep);
            lastPoint = p;
            Swipe(gm, p);
        }

        if (Input.GetMouseButtonDown(0) && !Input.pointerOverUI && p.Y < TopBand * Screen.height)
        {
            mouseDown = true;
            gm.StartedTouching(p);
            startingPoint = lastPoint = p;
        }

        if (Input.GetMouseButtonUp(0) && mouseDown)
        {
            mouseDown = false;
            gm.StoppedTouching();
            lastRight = lastUp = lastDown = lastLeft = false;
        }

        if (spaceTaps && Input.GetKeyDown(KeyCode.Space))
        {
            var centre = new Vector3(Screen.width * 0.5f, Screen.height * 0.3f, 0f);
            gm.StartedTouching(centre);
            gm.StoppedTouching();
        }
    }

    void Swipe(ITouchReceiver gm, Vector3 p)
    {
        float dx = p.X - startingPoint.X, dy = p.Y - startingPoint.Y;
        if (dx > swipeSensitivity)
        {
            if (!lastRight) { gm.SwipeRight(); SetLast(right: true); }
        }
        else if (dx < -swipeSensitivity)
        {
            if (!lastLeft) { gm.SwipeLeft(); SetLast(left: true); }
        }
        else if (dy > swipeSensitivity)
        {
            if (!lastUp) { gm.SwipeUp(); SetLast(up: true); }
        }
        else if (dy < -swipeSensitivity)
        {
            if (!lastDown) { gm.SwipeDown(); SetLast(down: true); }
        }
        else
        {
            return;
        }
        startingPoint = p;
    }

    void SetLast(bool right = false, bool left = false, bool up = false, bool down = false)
    {
        lastRight = right; lastLeft = left; lastUp = up; lastDown = down;
    }

    public void ResetStartingPoint() => startingPoint = Input.mousePosition;
}
