using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>One entry of the level catalogue: the template of its course.</summary>
public sealed class Level
{
    public string name = "";
    public GameObject? levelTemplate;
}
