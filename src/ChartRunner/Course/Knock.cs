using ChartRunner.Platform;

namespace ChartRunner.Course;

/// <summary>Marks a standing character that a runner can knock over; the runner does the knocking.</summary>
public class Knock : Behaviour
{
}
