using System.Numerics;

namespace ChartRunner.Platform.UI;

/// <summary>
/// Root of a screen-space interface. Scales from a 1080 × 1920 reference by matching the shorter
/// screen side, so a 540 × 960 window shows the layout at half size.
/// </summary>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> canvases = new();

    /// <summary>The portrait phone screen interfaces are laid out for, in canvas units.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public Vector2 referenceResolution = DefaultReferenceResolution;
    public int sortingOrder;

    public static IReadOnlyList<Canvas> all => canvases;

    public float scaleFactor
    {
        get
        {
            float refShort = MathF.Min(referenceResolution.X, referenceResolution.Y);
            return MathF.Max(1e-4f, MathF.Min(Screen.width, Screen.height) / refShort);
        }
    }

    /// <summary>The screen in canvas units.</summary>
    public Vector2 canvasSize => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    public RectTransform rectTransform => (RectTransform)transform;

    public override void OnEnable()
    {
        if (!canvases.Contains(this)) canvases.Add(this);
        canvases.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    public override void OnDisable() => canvases.Remove(this);
    public override void OnDestroy() => canvases.Remove(this);

    /// <summary>Creates a canvas object in the active scene.</summary>
    public static Canvas Create(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }
}

/// <summary>Fades and gates a whole subtree of the interface.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Product of the alphas of every group from this object up to the canvas.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                a *= g.alpha;
                if (g.ignoreParentGroups) break;
            }
        }
        return a;
    }

    public static bool Interactable(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    public static bool BlocksRaycasts(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                if (!g.blocksRaycasts) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }
}
