using System;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>
/// Finds where on screen the end of a run is framed: the largest rectangle of the free area that
/// no panel covers, measured by how big a subject of a given shape could be drawn in it.
/// </summary>
public static class FocusArea
{
    /// <summary>Most panels taken into account; more are ignored.</summary>
    public const int MaxBlockers = 12;

    /// <summary>
    /// The free rectangle inside <paramref name="bounds"/> clear of every blocker in which a subject
    /// <paramref name="aspect"/> times as wide as tall is largest; <paramref name="bounds"/> itself when nothing blocks it.
    /// Past <paramref name="enough"/> pixels of subject height every rectangle is as good, and the one nearest the middle wins.
    /// Candidate edges are the bounds' and the blockers' own, so the answer is exact for axis-aligned panels.
    /// </summary>
    public static Rect Largest(Rect bounds, ReadOnlySpan<Rect> blockers, float aspect, float enough = float.PositiveInfinity)
    {
        int n = Math.Min(blockers.Length, MaxBlockers);
        Span<float> xs = stackalloc float[2 * MaxBlockers + 2];
        Span<float> ys = stackalloc float[2 * MaxBlockers + 2];
        int nx = 0, ny = 0;
        xs[nx++] = bounds.xMin; xs[nx++] = bounds.xMax;
        ys[ny++] = bounds.yMin; ys[ny++] = bounds.yMax;
        for (int i = 0; i < n; i++)
        {
            var b = blockers[i];
            xs[nx++] = Math.Clamp(b.xMin, bounds.xMin, bounds.xMax);
            xs[nx++] = Math.Clamp(b.xMax, bounds.xMin, bounds.xMax);
            ys[ny++] = Math.Clamp(b.yMin, bounds.yMin, bounds.yMax);
            ys[ny++] = Math.Clamp(b.yMax, bounds.yMin, bounds.yMax);
        }
        var bx = xs[..nx];
        var by = ys[..ny];
        bx.Sort();
        by.Sort();

        aspect = aspect > 0f ? aspect : 1f;
        var best = bounds;
        float bestScore = -1f, bestOff = float.PositiveInfinity, bestArea = 0f;
        float cx = bounds.x + 0.5f * bounds.width, cy = bounds.y + 0.5f * bounds.height;
        for (int a = 0; a < nx; a++)
            for (int b = a + 1; b < nx; b++)
            {
                float w = bx[b] - bx[a];
                if (w <= 1f) continue;
                for (int c = 0; c < ny; c++)
                    for (int d = c + 1; d < ny; d++)
                    {
                        float h = by[d] - by[c];
                        if (h <= 1f) continue;
                        // as big a subject as fits (no bigger than enough); of equals, the one nearest the
                        // middle of the screen, then the roomier one
                        float score = MathF.Min(MathF.Min(w / aspect, h), enough);
                        if (score < bestScore - 0.5f) continue;
                        float off = MathF.Abs(bx[a] + 0.5f * w - cx) + MathF.Abs(by[c] + 0.5f * h - cy);
                        if (score < bestScore + 0.5f && (off > bestOff + 0.5f || (off > bestOff - 0.5f && w * h <= bestArea))) continue;
                        var r = new Rect(bx[a], by[c], w, h);
                        if (Blocked(r, blockers[..n])) continue;
                        best = r;
                        bestScore = MathF.Max(score, bestScore);
                        bestOff = off;
                        bestArea = w * h;
                    }
            }
        return best;
    }

    static bool Blocked(Rect r, ReadOnlySpan<Rect> blockers)
    {
        foreach (var b in blockers)
            if (r.xMin < b.xMax - 0.5f && b.xMin < r.xMax - 0.5f && r.yMin < b.yMax - 0.5f && b.yMin < r.yMax - 0.5f) return true;
        return false;
    }
}
