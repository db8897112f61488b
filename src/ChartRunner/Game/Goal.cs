using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>Marks the finish line of a level's course; runners finish 30 units before it.</summary>
public class Goal : Behaviour
{
}
