/*
 * Fades a tunnel in or out by animating one float on its material. Show activates the object, sets
 * the two tints and starts a fade from 0 to 1; Hide runs the same routine from 1 to 0, which
 * deactivates the object when it ends. Both first stop the fade held in activeRoutine, so two
 * fades never write the opacity together.
 */
using System.Collections;
using System.Collections.Generic;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Scenery;

/// <summary>
/// A two-coloured tunnel around the view that fades in and out over a third of a second. Its
/// material's "_Transparency" is its opacity (0 hidden, 1 full).
/// </summary>
public sealed class TunnelShader : Behaviour
{
    public const float FadeSeconds = 0.33f;

    public MeshRenderer? meshRenderer;
    public List<Color> defaultColors = new();
    [NonSerializedCopy] public Routine? activeRoutine;

    public void Show()
    {
        var a = defaultColors.Count > 0 ? defaultColors[0] : Color.white;
        // With one default colour both tints use it; with none both are white.
        var b = defaultColors.Count > 1 ? defaultColors[1] : a;
        Show(a, b);
    }

    public void Show(Color color1, Color color2)
    {
        StopFade();
        var target = meshRenderer != null ? meshRenderer.gameObject : gameObject;
        // A finished Hide leaves the object inactive, so it is switched on before the new fade
        // starts.
        target.SetActive(true);
        var mat = meshRenderer?.sharedMaterial;
        if (mat != null)
        {
            mat.SetColor("_Tint", color1);
            mat.SetColor("_Tint1", color2);
        }
        activeRoutine = StartRoutine("FadeTransparency", FadeTransparency(0f, 1f, FadeSeconds));
    }

    public void Hide()
    {
        StopFade();
        activeRoutine = StartRoutine("FadeTransparency", FadeTransparency(1f, 0f, FadeSeconds));
    }

    void StopFade()
    {
        if (activeRoutine != null) StopRoutine(activeRoutine);
        activeRoutine = null;
    }

    public IEnumerator FadeTransparency(float startVal, float endVal, float duration)
    {
        float start = Time.time;
        while (Time.time - start <= duration)
        {
            // Halfway, at 0.165 of 0.33 seconds, k is 0.5. The zero check avoids dividing by a
            // zero duration.
            float k = duration > 0f ? Mathf.Clamp01((Time.time - start) / duration) : 1f;
            meshRenderer?.sharedMaterial?.SetFloat("_Transparency", startVal + (endVal - startVal) * k);
            yield return null;
        }
        // The loop may end before k reaches 1, so the exact end value is written here.
        meshRenderer?.sharedMaterial?.SetFloat("_Transparency", endVal);
        if (endVal == 0f)
        {
            var target = meshRenderer != null ? meshRenderer.gameObject : gameObject;
            target.SetActive(false);
        }
        activeRoutine = null;
    }
}
