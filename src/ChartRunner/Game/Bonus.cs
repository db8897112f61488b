using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>The bonus stage behind the finish of a bonus level.</summary>
public class Bonus : Behaviour
{
    public GameObject? bonusGoal;
}
