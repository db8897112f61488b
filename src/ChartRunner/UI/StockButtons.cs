using ChartRunner.Platform;

namespace ChartRunner.UI;

/// <summary>Holds the buy and sell buttons of the button-control mode.</summary>
public sealed class StockButtons : Behaviour
{
    public StockButton? buyButton, sellButton;
}
