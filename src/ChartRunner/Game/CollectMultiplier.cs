using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Game;

/// <summary>
/// The swinging needle of the collect screen: the zone under it when the player taps decides the
/// multiplier of a rewarded collect. Outside the "Last Version" cohort it previews the reward live.
/// </summary>
public sealed class CollectMultiplier : Behaviour
{
    /// <summary>The needle's pivot.</summary>
    public Transform? arrowContainer;
    public float maxArrowAngle = 70f;
    /// <summary>Radians per second of game time.</summary>
    public float arrowSpeed = 2.6f;
    public float zone1Angle = 14f, zone2Angle = 42f;
    public float zone1Multiplier = 5f, zone2Multiplier = 3f, zone3Multiplier = 2f;
    public GameManager? gameManager;
    public Text? multipliedPriceText;
    [NonSerializedCopy] public bool collected;
    [NonSerializedCopy] public bool betterUI;

    public override void Start()
    {
        if (Sdk.GetPlayerCohortName() == UIManager.LastVersionCohort)
        {
            var parent = multipliedPriceText != null ? multipliedPriceText.transform.parent : null;
            if (parent != null) parent.gameObject.SetActive(false);
        }
        else betterUI = true;
    }

    public override void Update()
    {
        if (!collected && arrowContainer != null)
            arrowContainer.localEulerAngles = new Vector3(0f, 0f, maxArrowAngle * MathF.Sin(Time.time * arrowSpeed));
        if (betterUI && multipliedPriceText != null)
        {
            long collectedDollars = CrossSceneData.Instance != null ? CrossSceneData.Instance.collectedDollars : 0;
            // whole dollars in 64 bits: a big win must not wrap around into a negative preview
            multipliedPriceText.text = MoneyText.Added((long)((double)GetMultiplier() * collectedDollars));
        }
    }

    /// <summary>Multiplier of the zone under the needle; a needle exactly on a zone edge counts as the inner zone.</summary>
    const float EdgeTolerance = 1e-3f;

    public float GetMultiplier()
    {
        float angle = arrowContainer != null ? WrapAngle(arrowContainer.localEulerAngles.Z) : 0f;
        // the angle comes back from a rotation, a hair off what was set; an edge still counts as inside
        float a = MathF.Abs(angle) - EdgeTolerance;
        if (a <= zone1Angle) return zone1Multiplier;
        if (a <= zone2Angle) return zone2Multiplier;
        return zone3Multiplier;
    }

    /// <summary>An angle in degrees wrapped into (−180, 180].</summary>
    public static float WrapAngle(float angle)
    {
        angle %= 360f;
        if (angle > 180f) angle -= 360f;
        else if (angle <= -180f) angle += 360f;
        return angle;
    }

    public void Collect()
    {
        if (collected) return;
        collected = true;
        float m = GetMultiplier();
        HapticManager.Medium();
        if (gameManager != null && gameManager.music != null) gameManager.music.Stop();
        if (CrossSceneData.Instance != null) CrossSceneData.Instance.collectedRv = true;
        MyAdsManager.Instance?.ShowRewardedVideoCollect(m);
        SceneManager.LoadScene("Main");
    }
}
