using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Services;

namespace ChartRunner.Course;

/// <summary>
/// The wall without a runner count. It removes itself as it starts (after its line is laid once),
/// so one placed in a course never takes part in a run.
/// </summary>
public class Breakthrough : BreakthroughBase
{
    protected override float PushHeight => player != null && player.skin != null ? player.skin.height : 0f;
    protected override float BurstScale => 3f;

    public override void Start()
    {
        Destroy(gameObject);
        if (splineRight != null && splineRight.controlPoints.Count > 0) width = splineRight.controlPoints[0].Z - transform.position.Z;
        LayAtRest();
    }

    protected override void OnBreakFeedback() => HapticManager.Heavy();

    public override void OnTriggerEnter(Collider other)
    {
        var runner = RunnerOf(other);
        if (runner != null) player = runner;
    }
}
