using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>A gate that changes the price of the runner passing through it.</summary>
public class Multiplier : Behaviour
{
    public enum Operation
    {
        Multiply,
        Divide,
        Add,
        Subtract,
        Percent,
        PlayerMultiply,
        PlayerDivide,
    }

    public Operation operation;
    public float amount;
}
