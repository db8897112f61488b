using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;

namespace ChartRunner.Presentation;

/// <summary>
/// Graph paper behind the course: a sheet that follows the camera, fine grid lines fixed in the
/// world, and labelled price lines at round prices ($1, $2, $5, $10 …) at the heights that carry them.
/// </summary>
public class GraphBackdrop : Behaviour
{
    /// <summary>The paper sits this far behind the course plane, away from the camera.</summary>
    public float depth = -40f;
    public float cellSize = 10f;
    public Material? paperMaterial, gridMaterial, priceLineMaterial;
    public Color labelColor = new(0.35f, 0.42f, 0.55f, 1f);
    public float priceMultiplier = Runner.Player.DefaultPriceMultiplier;

    /// <summary>
    /// Interface controls the price labels keep clear of: a label that would sit under one that is
    /// showing is not drawn, so the buttons along the right edge never cover half a price.
    /// </summary>
    [NonSerializedCopy] public List<RectTransform> keepClear = new();
    /// <summary>Further screen areas to keep clear (pixels, origin bottom left), such as a tile the services draw; asked each frame.</summary>
    public Func<Rect?>? keepClearArea;

    [NonSerializedCopy] readonly List<Transform> vertical = new(), horizontal = new();
    [NonSerializedCopy] readonly List<Transform> priceLines = new();
    [NonSerializedCopy] readonly List<TextMesh> priceLabels = new();
    [NonSerializedCopy] readonly List<int> shownPrices = new();
    Transform? paper;

    const int GridLines = 48, PriceLines = 12;

    public override void Awake()
    {
        paper = Strip("Paper", Primitives.SideQuad, paperMaterial, false);
        for (int i = 0; i < GridLines; i++) vertical.Add(Strip("Grid V", Primitives.SideQuad, gridMaterial, true));
        for (int i = 0; i < GridLines; i++) horizontal.Add(Strip("Grid H", Primitives.SideQuad, gridMaterial, true));
        for (int i = 0; i < PriceLines; i++)
        {
            priceLines.Add(Strip("Price Line", Primitives.SideQuad, priceLineMaterial, true));
            var go = new GameObject("Price Label");
            go.transform.SetParent(transform, false);
            go.transform.rotation = QuaternionEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
            var t = go.AddComponent<TextMesh>();
            t.color = labelColor;
            t.outlineWidth = 0f;
            t.anchor = TextAnchor.LowerRight;
            t.alignment = TextAlignment.Right;
            priceLabels.Add(t);
            shownPrices.Add(-1);
        }
    }

    Transform Strip(string name, Mesh mesh, Material? mat, bool batch)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = mat;
        mr.batchable = batch;
        return go.transform;
    }

    public override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || paper == null) return;
        var cp = cam.transform.position;
        float distance = MathF.Max(1f, cp.X - depth);
        float halfH = distance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * 1.3f;
        float halfW = halfH * MathF.Max(cam.aspect, 0.6f) * 1.3f;
        // the view leans ahead of the camera; centre the sheet on what it looks at
        var f = cam.transform.forward;
        float along = MathF.Abs(f.X) > 0.05f ? (cp.X - depth) / -f.X : 0f;
        var c = cp + f * MathF.Max(0f, along);
        float cy = c.Y, cz = c.Z;

        float viewHalfW = distance * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * cam.aspect;
        PinLabels(cz + 0.92f * viewHalfW, distance);
        HideLabelsUnderControls(cam);
        // re-laying a hundred strips every frame is wasted work: the sheet is laid three views wide
        // and only laid again once the view has drifted a good part of the way to its edge
        if (laidDistance > 0f && MathF.Abs(cy - laidY) < 0.6f * halfH && MathF.Abs(cz - laidZ) < 0.6f * halfW
            && MathF.Abs(distance - laidDistance) < 0.15f * laidDistance) return;
        laidY = cy; laidZ = cz; laidDistance = distance;
        Relay(cy, cz, halfH * 1.6f, halfW * 1.6f, distance);
    }

    void Relay(float cy, float cz, float halfH, float halfW, float distance)
    {
        var paper = this.paper!;
        paper.position = new Vector3(depth - 0.2f, cy, cz);
        paper.localScale = new Vector3(1f, 4f * halfH, 4f * halfW);

        float lineWidth = MathF.Max(0.08f, distance * 0.0016f);
        float cell = cellSize;
        // coarser cells far out so the paper never turns into a grey wash
        while (halfW * 2f / cell > GridLines - 4 || halfH * 2f / cell > GridLines - 4) cell *= 5f;
        // plain loops, not placing callbacks: a lambda capturing these locals is a closure and two delegates each relay
        float first = FirstGridLine(vertical.Count, cz, cell);
        for (int i = 0; i < vertical.Count; i++)
        {
            var t = vertical[i];
            t.position = new Vector3(depth, cy, first + i * cell);
            t.localScale = new Vector3(1f, 4f * halfH, lineWidth);
        }
        first = FirstGridLine(horizontal.Count, cy, cell);
        for (int i = 0; i < horizontal.Count; i++)
        {
            var t = horizontal[i];
            t.position = new Vector3(depth, first + i * cell, cz);
            t.localScale = new Vector3(1f, lineWidth, 4f * halfW);
        }
        LayPriceLines(cy - halfH * 1.5f, cy + halfH * 1.5f, cz - halfW * 0.5f, cz, halfW, lineWidth, distance);
    }

    float laidY, laidZ, laidDistance;

    /// <summary>Price labels ride along the right edge of the view, on their lines.</summary>
    void PinLabels(float z, float distance)
    {
        for (int i = 0; i < priceLabels.Count; i++)
        {
            var l = priceLabels[i];
            if (!l.gameObject.activeSelf) continue;
            var p = l.transform.position;
            l.transform.position = new Vector3(p.X, p.Y, z);
        }
    }

    [NonSerializedCopy] readonly Vector3[] corners = new Vector3[4];

    [NonSerializedCopy] readonly List<Rect> clearRects = new();

    void HideLabelsUnderControls(Camera cam)
    {
        // the showing controls' rectangles once a frame, then each label against them
        clearRects.Clear();
        if (keepClearArea?.Invoke() is { } extra) clearRects.Add(extra);
        for (int k = 0; k < keepClear.Count; k++)
        {
            var rt = keepClear[k];
            if (rt == null || !rt.gameObject.activeInHierarchy) continue;
            rt.GetWorldCorners(corners);
            clearRects.Add(Bounds(corners));
        }
        for (int i = 0; i < priceLabels.Count; i++)
        {
            var l = priceLabels[i];
            if (!l.gameObject.activeSelf) continue;
            var r = LabelScreenRect(cam, l);
            bool covered = false;
            for (int k = 0; k < clearRects.Count && !covered; k++) covered = Overlap(r, clearRects[k]);
            l.enabled = !covered;
        }
    }

    /// <summary>Where a price label is drawn on screen (pixels, origin bottom left): it ends at its position and reads leftward.</summary>
    public static Rect LabelScreenRect(Camera cam, TextMesh label)
    {
        var p = label.transform.position;
        float size = label.characterSize;
        // the font's digits run about 0.62 of the size wide; the line is about the size tall
        float width = 0.62f * size * label.text.Length;
        var a = cam.WorldToScreenPoint(p);
        var b = cam.WorldToScreenPoint(p + label.transform.up * size - label.transform.right * width);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static Rect Bounds(Vector3[] c)
    {
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>Where the first of <paramref name="count"/> lines a cell apart goes, so they straddle <paramref name="centre"/> on the cell grid.</summary>
    static float FirstGridLine(int count, float centre, float cell) => MathF.Floor(centre / cell - count * 0.5f) * cell;

    void LayPriceLines(float yMin, float yMax, float labelZ, float cz, float halfW, float width, float distance)
    {
        int used = 0;
        float labelSize = distance * 0.022f, lastH = float.NegativeInfinity;
        float lo = Price(MathF.Max(0f, yMin)), hi = Price(MathF.Max(0f, yMax));
        for (long p = 1, step = 0; p <= MaxRoundPrice && p <= hi; p = NextRoundPrice(p, step++))
        {
            if (p < lo) continue;
            int price = (int)p;
            if (used >= priceLines.Count) break;
            float h = MathF.Sqrt(price / priceMultiplier);
            // near the floor the round prices crowd together; keep only lines a label apart
            if (h - lastH < 1.4f * labelSize) continue;
            lastH = h;
            var line = priceLines[used];
            line.gameObject.SetActive(true);
            line.position = new Vector3(depth + 0.1f, h, cz);
            line.localScale = new Vector3(1f, width * 2.5f, 4f * halfW);
            var label = priceLabels[used];
            label.gameObject.SetActive(true);
            label.transform.position = new Vector3(depth + 0.2f, h + width * 3f, labelZ);
            label.characterSize = labelSize;
            if (shownPrices[used] != price)
            {
                shownPrices[used] = price;
                label.text = ShortMoney(price);
            }
            used++;
        }
        for (int i = used; i < priceLines.Count; i++)
        {
            priceLines[i].gameObject.SetActive(false);
            priceLabels[i].gameObject.SetActive(false);
        }
    }

    float Price(float height) => priceMultiplier * height * height;

    /// <summary>Every 1-2-5 price from lo to hi (at most a billion), lowest first.</summary>
    public static IEnumerable<int> RoundPricesBetween(float lo, float hi)
    {
        for (long p = 1, step = 0; p <= MaxRoundPrice && p <= hi; p = NextRoundPrice(p, step++))
            if (p >= lo) yield return (int)p;
    }

    const long MaxRoundPrice = 1_000_000_000L;

    /// <summary>1, 2, 5, 10, 20, 50, …: the round price after <paramref name="p"/>, the <paramref name="step"/>-th of the walk.</summary>
    static long NextRoundPrice(long p, long step) => step % 3 == 1 ? p / 2 * 5 : p * 2;

    /// <summary>"$500", "$2K", "$5M": short enough to read at a glance.</summary>
    public static string ShortMoney(long price)
    {
        if (price >= 1_000_000_000L) return "$" + (price / 1_000_000_000L).ToString(CultureInfo.InvariantCulture) + "B";
        if (price >= 1_000_000L) return "$" + (price / 1_000_000L).ToString(CultureInfo.InvariantCulture) + "M";
        if (price >= 1_000L) return "$" + (price / 1_000L).ToString(CultureInfo.InvariantCulture) + "K";
        return "$" + price.ToString(CultureInfo.InvariantCulture);
    }
}
