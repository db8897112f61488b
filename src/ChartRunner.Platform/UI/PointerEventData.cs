/*
 * Carries pointer state to handlers by value, so their edits stay local.
 */
using System.Numerics;

namespace ChartRunner.Platform.UI;

public struct PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public GameObject? pressTarget;
}
