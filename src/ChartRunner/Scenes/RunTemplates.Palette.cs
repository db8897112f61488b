using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;

namespace ChartRunner.Scenes;

public static partial class RunTemplates
{
    static Mesh? dashQuad;

    /// <summary>A chart quad drawn over only the first part of its length: one dash and its gap.</summary>
    public static Mesh DashQuad => dashQuad ??= MakeDashQuad();

    static Mesh MakeDashQuad()
    {
        var src = ChartQuad;
        float top = -1f + 2f * ChartPalette.DashFill;
        var v = (System.Numerics.Vector3[])src.vertices.Clone();
        for (int i = 0; i < v.Length; i++) if (v[i].Y > 0f) v[i].Y = top;
        return new Mesh { name = "Chart Dash", vertices = v, normals = src.normals, uv = src.uv, triangles = src.triangles };
    }

    /// <summary>Recolours the shared chart and gate materials for the chosen palette; every segment and gate follows at once.</summary>
    public static void ApplyPalette()
    {
        Paint(ChartGreen, ChartPalette.RisingColor);
        Paint(ChartRed, ChartPalette.FallingColor);
        Paint(RivalGreen, Color.Lerp(ChartPalette.RisingColor, Color.white, 0.55f));
        Paint(RivalRed, Color.Lerp(ChartPalette.FallingColor, Color.white, 0.55f));
        if (gateGreen != null) Paint(gateGreen, ChartPalette.RisingColor);
        if (gateRed != null) Paint(gateRed, ChartPalette.FallingColor);
        if (gateBlue != null) Paint(gateBlue, ChartPalette.ExtraColor);
    }

    static void Paint(Material m, Color c)
    {
        if (m.color.Equals(c)) return;
        m.SetColor("_Color", c);
    }
}
