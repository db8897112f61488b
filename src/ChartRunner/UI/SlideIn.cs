using ChartRunner.Platform;

namespace ChartRunner.UI;

/// <summary>Slides its panel in from the top of the screen each time it is shown (needs a vertical <see cref="CanvasTransitions"/>).</summary>
public sealed class SlideIn : Behaviour
{
    public override void OnEnable()
    {
        var t = GetComponent<CanvasTransitions>();
        if (t != null) t.MoveInTop();
    }
}
