using System.Collections.Generic;
using System.Globalization;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;
using ChartRunner.Services;

namespace ChartRunner.Course;

/// <summary>
/// A resistance level: a wall at one price that only a big enough group breaks. A runner with too
/// few followers crashes into it; a big enough group pushes the line up until it snaps.
/// </summary>
public class VerticalBreakthrough : BreakthroughBase
{
    /// <summary>Above the runner's position: about the top of the rider's head.</summary>
    public const float HeadHeight = 7.2f;

    static readonly List<VerticalBreakthrough> active = new();
    /// <summary>Walls of the running course, for the automatic player.</summary>
    public static List<VerticalBreakthrough> Active => active;

    public int count = 2;
    public TextMesh? countText;

    protected override float PushHeight => HeadHeight;
    protected override float BurstScale => 2f;

    public override void OnEnable() { if (!active.Contains(this)) active.Add(this); }
    public override void OnDisable() => active.Remove(this);
    public override void OnDestroy() => active.Remove(this);

    public override void Start()
    {
        if (countText != null) countText.text = count.ToString(CultureInfo.InvariantCulture);
        LayAtRest();
    }

    // the snap is felt as well as seen
    protected override void OnBreakFeedback()
    {
        if (player != null && !player.isBot) HapticManager.Heavy();
    }

    /// <summary>The runner and the followers riding behind it.</summary>
    public static int GroupOf(Player p) => p.GetPlayerPickupCount() + 1;

    public override void OnTriggerEnter(Collider other)
    {
        var runner = RunnerOf(other);
        if (runner == null) return;
        if (GroupOf(runner) < count)
        {
            runner.Crash(CrashCause.Wall);
            return;
        }
        player = runner;
        if (countText != null) countText.text = "";
    }
}
