using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>
/// Moves a control to another corner on a screen wider than tall. In landscape the view shows far
/// more course ahead than the runner can climb to, so the top-right corner is where reachable gates
/// come in; a control there would hide them.
/// </summary>
public sealed class WideScreenSpot : Behaviour
{
    public Vector2 wideAnchor, widePosition;
    /// <summary>Width over height from which the wide spot is used.</summary>
    public float wideFrom = 1.2f;
    [NonSerializedCopy] Vector2 narrowAnchor, narrowPosition;
    [NonSerializedCopy] bool captured;

    public override void Awake() => Place();
    public override void LateUpdate() => Place();

    public void Place()
    {
        if (transform is not RectTransform rt || Screen.height <= 0) return;
        if (!captured)
        {
            narrowAnchor = rt.anchorMin;
            narrowPosition = rt.anchoredPosition;
            captured = true;
        }
        bool wide = Screen.width >= wideFrom * Screen.height;
        var anchor = wide ? wideAnchor : narrowAnchor;
        var position = wide ? widePosition : narrowPosition;
        if (rt.anchorMin != anchor || rt.anchorMax != anchor) rt.anchorMin = rt.anchorMax = anchor;
        if (rt.anchoredPosition != position) rt.anchoredPosition = position;
    }
}
