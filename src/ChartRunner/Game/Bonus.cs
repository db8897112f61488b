using ChartRunner.Marketing;
using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>
/// The stretch behind the finish of a bonus level: the runner is turned downward into it and
/// cannot lose there; passing its goal finishes the run.
/// </summary>
public class Bonus : Behaviour
{
    public GameObject? container;
    public Transform? bonusGoal;
    /// <summary>An English-only sign.</summary>
    public GameObject? bullMarket;
    public Behaviour? player, gameManager;
    public float positionZ;
    public bool showing;

    public override void Start()
    {
        transform.position = new Vector3(0f, -200f, 1000f);
        if (!MarketingManager.IsEnglish && bullMarket != null) bullMarket.SetActive(false);
        Hide();
    }

    public void Show()
    {
        showing = true;
        if (container != null) container.SetActive(true);
    }

    public void Hide()
    {
        showing = false;
        if (container != null) container.SetActive(false);
    }
}
