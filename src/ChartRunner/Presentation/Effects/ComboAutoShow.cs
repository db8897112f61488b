using ChartRunner.Platform;

namespace ChartRunner.Presentation.Effects;

/// <summary>Shows a spawned combo badge on its first frame, so a spawn alone plays it.</summary>
public sealed class ComboAutoShow : Behaviour
{
    public override void Start()
    {
        var c = GetComponent<Combo>();
        if (c != null) c.Show();
        Destroy(gameObject, 3f);
    }
}
