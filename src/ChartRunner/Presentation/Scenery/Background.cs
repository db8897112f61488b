/*
 * Fades a backdrop by stepping the alpha of its renderer's shared material once per frame. Show
 * and Hide both cancel whichever fade is running before starting their own, so only one routine
 * writes the alpha, and a reversal continues from the current value without a jump. Start has to
 * run first, since it fetches the material the routines work on.
 */
using System.Collections;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Scenery;

/// <summary>A backdrop that fades in (0.03 of alpha a frame) and out (0.05 a frame).</summary>
public sealed class Background : Behaviour
{
    public Material? material;
    /// <summary>Fade in as the scene starts, from whatever alpha the material was built with.</summary>
    public bool showOnStart;

    public override void Start()
    {
        // Replaces anything assigned to the field earlier; without a MeshRenderer it becomes null
        // and both fades end at once.
        material = GetComponent<MeshRenderer>()?.sharedMaterial;
        if (showOnStart) Show();
    }

    public void Show()
    {
        StopRoutine("ShowRoutine");
        StopRoutine("HideRoutine");
        StartRoutine("ShowRoutine", ShowRoutine());
    }

    public void Hide()
    {
        StopRoutine("ShowRoutine");
        StopRoutine("HideRoutine");
        StartRoutine("HideRoutine", HideRoutine());
    }

    IEnumerator ShowRoutine()
    {
        while (material != null)
        {
            var c = material.color;
            // Steps can overshoot, as in 0.99 to 1.02, so the last pass pins alpha to exactly 1.
            if (c.a >= 1f) { material.color = c.WithAlpha(1f); material.version++; yield break; }
            material.color = c.WithAlpha(c.a + 0.03f);
            material.version++;
            yield return null;
        }
    }

    IEnumerator HideRoutine()
    {
        while (material != null)
        {
            var c = material.color;
            if (c.a <= 0f) { material.color = c.WithAlpha(0f); material.version++; yield break; }
            material.color = c.WithAlpha(c.a - 0.05f);
            material.version++;
            yield return null;
        }
    }
}
