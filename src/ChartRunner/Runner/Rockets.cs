/*
 * Keeps the row's fill level in count, which is also the index of the next icon to light. Pickup
 * lights that icon and, once count equals the list's length, Activate calls Fever at once and
 * starts a routine that pulses the icons in turn and ends in Reset. Until a Reset, the full count
 * makes further pickups do nothing.
 */
using System.Collections;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.UI;

namespace ChartRunner.Runner;

/// <summary>The HUD row of rocket icons: each rocket taken lights one; a full row starts the fever and resets.</summary>
public sealed class Rockets : Behaviour
{
    public List<Image> rockets = new();
    public Sprite? rocketColored, rocketBlank;
    public int count;
    public GameManager? gameManager;

    public static readonly Color BlankColor = new(0f, 0f, 0f, 0.5f);

    public override void Start() => Reset();

    public void Pickup()
    {
        // Also true for an empty list, so a row without icons cannot start the fever.
        if (count >= rockets.Count) return;
        var icon = rockets[count];
        if (icon != null && icon.gameObject.activeSelf)
        {
            icon.sprite = rocketColored;
            icon.color = new Color(1f, 1f, 1f, 1f);
            PulseOf(icon)?.SinglePulse();
        }
        count++;
        if (count == rockets.Count) Activate();
    }

    void Activate()
    {
        if (gameManager != null) gameManager.Fever();
        if (gameObject.activeInHierarchy) StartRoutine(nameof(ActivateRoutine), ActivateRoutine());
    }

    IEnumerator ActivateRoutine()
    {
        // With four icons the full row shows for about 0.2 + 4 × 0.1 + 0.5 = 1.1 seconds.
        yield return Wait.Seconds(0.2f);
        foreach (var icon in rockets)
        {
            if (icon != null && icon.gameObject.activeSelf) PulseOf(icon)?.SinglePulse();
            yield return Wait.Seconds(0.1f);
        }
        yield return Wait.Seconds(0.5f);
        Reset();
    }

    public void Reset()
    {
        foreach (var icon in rockets)
        {
            if (icon == null) continue;
            icon.sprite = rocketBlank;
            icon.color = BlankColor;
        }
        count = 0;
    }

    static Pulse? PulseOf(Image icon) => icon.GetComponent<Pulse>();
}
