using ChartRunner.Platform;

namespace ChartRunner.Runner;

/// <summary>One segment of a runner's price chart.</summary>
public class ChartLine : Behaviour
{
}
