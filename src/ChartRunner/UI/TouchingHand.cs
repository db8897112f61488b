/*
 * Start hides the hand container, then Update shows it on the press of button 0, moves it to the
 * pointer while mouseDown is set and hides it on release.
 */
using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.UI;

/// <summary>A hand that follows the finger while it is down, for screen recordings.</summary>
public sealed class TouchingHand : Behaviour
{
    public bool showWhenTouching;
    public GameObject? handContainer;
    [NonSerializedCopy] public bool mouseDown;

    public override void Start()
    {
        if (handContainer != null) handContainer.SetActive(false);
    }

    public override void Update()
    {
        if (!showWhenTouching || handContainer == null) return;
        if (Input.GetMouseButtonDown(0))
        {
            mouseDown = true;
            handContainer.SetActive(true);
        }
        if (Input.GetMouseButtonUp(0))
        {
            mouseDown = false;
            handContainer.SetActive(false);
        }
        // Checked after both button edges, so the hand is placed in the very frame it appears.
        if (mouseDown)
        {
            var p = Input.mousePosition;
            handContainer.transform.position = new Vector3(p.X, p.Y, 0f);
        }
    }
}
