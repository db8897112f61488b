using System;
using ChartRunner.Marketing;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Runner;

/// <summary>The runner's side of the price chart: laying segments and keeping them readable.</summary>
public partial class Player
{
    public void NewChartLine()
    {
        if (!MarketingManager.showChartTrail) return;
        var template = isStairs ? stairSegmentTemplate : slopedSegmentTemplate;
        if (template == null) return;
        var pos = transform.position;
        var line = ChartLine.CopyOf(template, ChartParent);
        if (chartUpMaterial != null) line.chartLineGreen = chartUpMaterial;
        if (isStairs)
        {
            line.SetStartPoint(pos);
            line.SetEndPoint(pos + new Vector3(0f, 0f, 2f));
        }
        else
        {
            var lead = pos + chartLineOffset * SkinTransform.up;
            line.SetStartPoint(lead - 0.1f * SkinTransform.forward);
            line.SetEndPoint(lead);
        }
        chartLines.Add(line);
        float step = IsMultiplying() ? multiplierDirection : direction;
        if (step >= 0f) line.SetGreen(); else line.SetRed();
        if (priceText != null) priceText.color = line.GetColor();
    }

    /// <summary>Segments hang under the map so they go with the scene; a runner copy shares the parent.</summary>
    Transform? ChartParent => gameManager != null && gameManager.map != null ? gameManager.map.transform : null;

    // the width every segment was last given together, and how many segments had it then
    [NonSerializedCopy] float chartPassThickness = float.NaN;
    [NonSerializedCopy] int chartLinesScaled;

    /// <summary>
    /// Keeps the chart as thick on screen as the camera's distance asks. While the width stays
    /// within a segment's own tolerance of the last pass, the old segments would all keep theirs,
    /// so only the segments laid since are visited; a run of thousands costs nothing per step.
    /// </summary>
    public void ScaleChartLines()
    {
        var cam = Camera.main;
        if (cam == null || chartLines.Count == 0) return;
        float thickness = 0.007f * Vector3.Distance(cam.transform.position, transform.position) + 0.4f;
        bool same = MathF.Abs(thickness - chartPassThickness) <= ChartLine.ThicknessTolerance * MathF.Abs(chartPassThickness);
        int from = same ? Math.Min(chartLinesScaled, chartLines.Count) : 0;
        if (!same) chartPassThickness = thickness;
        for (int i = from; i < chartLines.Count; i++)
        {
            var l = chartLines[i];
            if (l is not null) l.SetThickness(thickness);
        }
        chartLinesScaled = chartLines.Count;
    }

    /// <summary>The colour of rising segments: the skin's, else the segment template's green.</summary>
    Color ChartGreen()
    {
        if (chartUpMaterial != null) return chartUpMaterial.color;
        var t = slopedSegmentTemplate != null ? slopedSegmentTemplate.GetComponent<ChartLine>() : null;
        return t != null ? t.GetGreenColor() : new Color(0.1f, 0.8f, 0.3f, 1f);
    }
}
