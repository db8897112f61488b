using System.Numerics;

namespace ChartRunner.Platform.UI;

/// <summary>
/// A colour-picking panel: a saturation/value square for the current hue and a hue strip under it,
/// a swatch of the colour being picked, and OK / cancel. One pick at a time: <see cref="Open"/>
/// starts it with a colour, OK ends it with the picked colour, cancel ends it with none.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    /// <summary>Pixels across the square's picture; redrawn when the hue changes.</summary>
    public const int SquareResolution = 48;
    public const int StripResolution = 96;

    public Image? square, strip, swatch;
    /// <summary>Markers on the square and the strip showing the current pick.</summary>
    public RectTransform? squareMarker, stripMarker;
    [NonSerializedCopy] public float hue, saturation, value = 1f;

    /// <summary>The end of a pick: the colour, or none for a cancel.</summary>
    public UIEvent<Color> onPickEnded = new();
    public UIEvent onCancelled = new();

    System.Action<Color>? pending;
    float drawnHue = -1f;
    Color[]? squarePixels;

    public Color color
    {
        get => Color.HSVToRGB(hue, saturation, value);
        set
        {
            Color.RGBToHSV(value, out hue, out saturation, out this.value);
            Refresh();
        }
    }

    /// <summary>Opens the panel on <paramref name="start"/>; <paramref name="done"/> gets the pick when it is confirmed.</summary>
    public void Open(Color start, System.Action<Color>? done)
    {
        pending = done;
        gameObject.SetActive(true);
        color = start;
    }

    public void Confirm()
    {
        var c = color;
        var done = pending;
        pending = null;
        gameObject.SetActive(false);
        done?.Invoke(c);
        onPickEnded.Invoke(c);
    }

    public void Cancel()
    {
        pending = null;
        gameObject.SetActive(false);
        onCancelled.Invoke();
    }

    /// <summary>Hides the panel without ending a pick (nothing is reported).</summary>
    public void Close()
    {
        pending = null;
        gameObject.SetActive(false);
    }

    public bool isPicking => pending != null;

    /// <summary>A point of the square, both in [0, 1]: saturation across, value up.</summary>
    public void PickSquare(Vector2 normalized)
    {
        saturation = Mathf.Clamp01(normalized.X);
        value = Mathf.Clamp01(normalized.Y);
        Refresh();
    }

    /// <summary>A point of the strip in [0, 1] is the hue.</summary>
    public void PickStrip(float normalized)
    {
        hue = Mathf.Clamp01(normalized);
        Refresh();
    }

    public void Refresh()
    {
        if (swatch != null) swatch.color = color;
        if (squareMarker != null)
        {
            squareMarker.anchorMin = squareMarker.anchorMax = new Vector2(saturation, value);
            squareMarker.anchoredPosition = Vector2.Zero;
        }
        if (stripMarker != null)
        {
            stripMarker.anchorMin = new Vector2(hue, 0f);
            stripMarker.anchorMax = new Vector2(hue, 1f);
            stripMarker.anchoredPosition = Vector2.Zero;
        }
        if (square != null && hue != drawnHue) DrawSquare();
    }

    void DrawSquare()
    {
        drawnHue = hue;
        const int n = SquareResolution;
        squarePixels ??= new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                squarePixels[y * n + x] = Color.HSVToRGB(hue, x / (float)(n - 1), y / (float)(n - 1));
        if (square!.sprite == null || square.sprite.pixels != squarePixels)
            square.sprite = Sprite.FromPixels("Colour Square", n, n, squarePixels);
        else
            square.sprite.version++;
    }

    /// <summary>The hue strip's picture: every hue at full saturation and value, left to right.</summary>
    public static Sprite HueStrip()
    {
        const int n = StripResolution;
        var px = new Color[n];
        for (int x = 0; x < n; x++) px[x] = Color.HSVToRGB(x / (float)(n - 1), 1f, 1f);
        return Sprite.FromPixels("Hue Strip", n, 1, px);
    }
}
