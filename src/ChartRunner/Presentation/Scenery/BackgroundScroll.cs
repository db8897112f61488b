using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Runner;

namespace ChartRunner.Presentation.Scenery;

/// <summary>
/// Keeps a backdrop with the runner: level with it along the course (farther ahead on wider
/// screens) and following its height by a fraction.
/// </summary>
public sealed class BackgroundScroll : Behaviour
{
    public Player? player;
    public float forwardOffset;
    public float verticalScroll = 1f;
    public float screenScale = 1f;

    int seenWidth, seenHeight;

    public override void Start() => UpdateScreenScale();

    /// <summary>(width ÷ height) ÷ 0.75: 1 on a 4:3 screen, 0.75 on a 9:16 phone.</summary>
    public void UpdateScreenScale()
    {
        seenWidth = Screen.width;
        seenHeight = Screen.height;
        screenScale = seenHeight > 0 ? (float)seenWidth / seenHeight / 0.75f : 1f;
    }

    public override void Update()
    {
        // the window can be resized at any time
        if (Screen.width != seenWidth || Screen.height != seenHeight) UpdateScreenScale();
        if (player == null) return;
        var p = player.transform.position;
        var own = transform.position;
        transform.position = new Vector3(own.X, p.Y * verticalScroll, p.Z + screenScale * forwardOffset);
    }
}
