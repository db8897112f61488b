using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>The finish line of a level's course.</summary>
public class Goal : Behaviour
{
}
