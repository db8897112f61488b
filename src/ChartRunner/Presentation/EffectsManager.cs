/*
 * Copies a template assigned on this object for each request and hands the copy back, or null when
 * that template is missing, so callers must check the result. Bursts and combo badges go through
 * Spawn, which settles rotation and scale; slices and gate pops then recolour their particle
 * systems. Floating texts skip Spawn: they are created unrotated, started through
 * FloatingText.Show and given a sorting order from the shared floatingTextIndex.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation.Effects;

namespace ChartRunner.Presentation;

/// <summary>
/// The one spawner of particle bursts, floating texts and badges, alive from the first scene that holds
/// it until the game quits. Each spawn copies a template at a world position and scale (optionally
/// turned so its up axis points along <c>up</c>); the copies end themselves.
/// </summary>
public sealed class EffectsManager : Singleton<EffectsManager>
{

    public GameObject? confettiTemplate, streamersTemplate, smokeRingTemplate, explosionTemplate, mergeSplashTemplate;
    public GameObject? combo2Template, combo3Template, combo4Template, sliceTemplate, dollarsTemplate, floatingTextTemplate;
    /// <summary>The pop of a taken gate.</summary>
    public GameObject? gatePopTemplate;
    /// <summary>
    /// Indexed directly by combo count, so entry 0 serves counts of zero or less and the last entry
    /// serves all counts past the end.
    /// </summary>
    public List<Color> comboColors = new();
    public int floatingTextIndex = 1;

    /// <summary>The manager when it is alive (the same as <see cref="Singleton{T}.Instance"/>).</summary>
    public static EffectsManager? Live => Instance;

    GameObject? Spawn(GameObject? template, Vector3 position, Vector3 scale, Vector3? up)
    {
        if (template == null) return null;
        // A missing up, or one shorter than about 1e-6, gives no usable direction, so the
        // template's own rotation is kept.
        var rot = up.HasValue && up.Value.LengthSquared() > 1e-12f
            ? QuaternionEx.FromToRotation(Vector3.UnitY, up.Value)
            : template.transform.rotation;
        var go = Instantiate(template, position, rot);
        // BurstEffect multiplies its particle speeds and sizes by the object's scale in its Start,
        // so the scale has to be in place before that runs.
        go.transform.localScale = scale;
        return go;
    }

    public GameObject? SpawnConfetti(Vector3 position, Vector3 scale, Vector3 up) => Spawn(confettiTemplate, position, scale, up);
    public GameObject? SpawnConfetti(Vector3 position, Vector3 scale) => Spawn(confettiTemplate, position, scale, null);
    public GameObject? SpawnStreamers(Vector3 position, Vector3 scale, Vector3 up) => Spawn(streamersTemplate, position, scale, up);
    public GameObject? SpawnSmokeRing(Vector3 position, Vector3 scale, Vector3 up) => Spawn(smokeRingTemplate, position, scale, up);
    public GameObject? SpawnExplosion(Vector3 position, Vector3 scale, Vector3 up) => Spawn(explosionTemplate, position, scale, up);
    public GameObject? SpawnMergeSplash(Vector3 position, Vector3 scale, Vector3 up) => Spawn(mergeSplashTemplate, position, scale, up);
    public GameObject? SpawnCombo2(Vector3 position, Vector3 scale, Vector3 up) => Spawn(combo2Template, position, scale, up);
    public GameObject? SpawnCombo3(Vector3 position, Vector3 scale, Vector3 up) => Spawn(combo3Template, position, scale, up);
    public GameObject? SpawnCombo4(Vector3 position, Vector3 scale, Vector3 up) => Spawn(combo4Template, position, scale, up);
    public GameObject? SpawnDollars(Vector3 position, Vector3 scale) => Spawn(dollarsTemplate, position, scale, null);
    public GameObject? SpawnDollars(Vector3 position, Vector3 scale, Vector3 up) => Spawn(dollarsTemplate, position, scale, up);

    public GameObject? SpawnSlice(Vector3 position, Vector3 scale, Vector3 up, Color color)
    {
        var go = Spawn(sliceTemplate, position, scale, up);
        var ps = go != null ? go.GetComponentInChildren<ParticleSystem>(true) : null;
        // Recolours just the first particle system found, inactive ones included. Assigning a new
        // list instead of editing the old one leaves any list shared with the template untouched.
        if (ps != null) ps.startColors = new List<Color> { color };
        return go;
    }

    /// <summary>A gate's pop in its colour: a white core flash, then stars and bits of the ring's colour.</summary>
    public GameObject? SpawnGatePop(Vector3 position, float scale, Color color)
    {
        var go = Spawn(gatePopTemplate, position, new Vector3(scale), null);
        if (go == null) return null;
        // Moves the colour 55% of the way to white: a channel of 0.2 becomes 0.2 + 0.55 * 0.8 =
        // 0.64.
        var light = Color.Lerp(color, Color.white, 0.55f);
        // The child's name decides its palette: "Flash" gets the pale tint alone at 0.85 alpha,
        // the others get the colour, the tint and white. Renaming that child in the template
        // changes its look.
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true))
            ps.startColors = ps.gameObject.name == "Flash" ? new List<Color> { new(light.r, light.g, light.b, 0.85f) } : new List<Color> { color, light, Color.white };
        return go;
    }

    public GameObject? SpawnFloatingText(Vector3 position, Vector3 scale, string text)
    {
        if (floatingTextTemplate == null) return null;
        var go = Instantiate(floatingTextTemplate, position, Quaternion.Identity);
        go.transform.localScale = scale;
        var ft = go.GetComponent<FloatingText>();
        if (ft != null)
        {
            // Show needs the scale as well, because its routine rewrites localScale at every step
            // and would otherwise use the component's own value.
            ft.Show(text, scale);
            ft.SetSortingOrder(floatingTextIndex);
        }
        // Goes up with every copy, shared by plain and combo texts, so a later text gets a higher
        // sorting order than the earlier ones.
        floatingTextIndex++;
        return go;
    }

    public GameObject? SpawnFloatingTextCombo(Vector3 position, Vector3 scale, string topText, string textBottom, int comboCount)
    {
        if (floatingTextTemplate == null) return null;
        var go = Instantiate(floatingTextTemplate, position, Quaternion.Identity);
        go.transform.localScale = scale;
        var ft = go.GetComponent<FloatingText>();
        if (ft != null)
        {
            // With four colours a count of 2 picks index 2 and a count of 7 picks index 3. The
            // empty list is handled first because Math.Clamp throws when its maximum, here -1, is
            // below its minimum.
            var color = comboColors.Count == 0 ? Color.white : comboColors[Math.Clamp(comboCount, 0, comboColors.Count - 1)];
            ft.Show(topText, textBottom, scale, color);
            ft.SetSortingOrder(floatingTextIndex);
        }
        floatingTextIndex++;
        return go;
    }
}
