using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>
/// The desktop's stand-in for a vibration: each haptic pulse briefly darkens the screen's edges,
/// faint for a light tap, stronger for a heavy one.
/// </summary>
public sealed class HapticFlash : Behaviour
{
    public float thickness = 22f;
    public Color color = new(0.10f, 0.11f, 0.20f, 1f);
    /// <summary>Peak alpha and fade time (seconds) per strength: light, medium, heavy.</summary>
    public Vector3 peaks = new(0.10f, 0.30f, 0.55f);
    public Vector3 fades = new(0.10f, 0.16f, 0.28f);

    [NonSerializedCopy] readonly List<Image> edges = new();
    [NonSerializedCopy] float level, fade = 0.1f;
    [NonSerializedCopy] int seenFrame = -1;

    public override void Awake()
    {
        // left, right, bottom, top strips along the screen's edges
        for (int i = 0; i < 4; i++)
        {
            var rt = (RectTransform)GameObject.CreateUI("Haptic Edge " + i, transform).transform;
            rt.anchorMin = i switch { 1 => new Vector2(1f, 0f), 3 => new Vector2(0f, 1f), _ => Vector2.Zero };
            rt.anchorMax = i switch { 0 => new Vector2(0f, 1f), 2 => new Vector2(1f, 0f), _ => Vector2.One };
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = i < 2 ? new Vector2(thickness, 0f) : new Vector2(0f, thickness);
            rt.anchoredPosition = Vector2.Zero;
            var img = rt.gameObject.AddComponent<Image>();
            img.raycastTarget = false;
            img.color = color.WithAlpha(0f);
            edges.Add(img);
        }
        if (Haptics.last is { } p) seenFrame = p.frame;
    }

    public override void LateUpdate()
    {
        if (Haptics.last is { } p && p.frame != seenFrame)
        {
            seenFrame = p.frame;
            int k = (int)p.strength;
            float peak = k == 0 ? peaks.X : k == 1 ? peaks.Y : peaks.Z;
            if (peak >= level) fade = k == 0 ? fades.X : k == 1 ? fades.Y : fades.Z;
            level = MathF.Max(level, peak);
        }
        else if (level > 0f)
        {
            level = MathF.Max(0f, level - Time.unscaledDeltaTime / MathF.Max(0.01f, fade) * 0.6f);
        }
        foreach (var e in edges) e.color = color.WithAlpha(level);
    }

    /// <summary>How dark the edges are right now (0 when still).</summary>
    public float intensity => level;
}
