namespace ChartRunner.Course;

/// <summary>What ended a run: the end screen can say it in words that fit.</summary>
public enum CrashCause
{
    None = 0,
    /// <summary>A post, spike ball or other hazard in the air.</summary>
    Obstacle = 1,
    /// <summary>A resistance wall the group was too small to break.</summary>
    Wall = 2,
    /// <summary>The blocker of a count gate that stayed shut.</summary>
    CountGate = 3,
    /// <summary>Skimmed the floor over water.</summary>
    Water = 4,
    /// <summary>Flew into an explosive.</summary>
    Explosion = 5,
}
