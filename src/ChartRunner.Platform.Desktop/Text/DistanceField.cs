namespace ChartRunner.Platform.Desktop.Text;

/// <summary>
/// Signed distance fields of glyph bitmaps, for text that stays crisp at any size and takes its
/// outline from the same texture: 128 on the glyph's edge, higher inside, lower outside, one
/// step per <c>spread / 127.5</c> pixels. Exact Euclidean distances (two separable passes),
/// with the anti-aliased edge pixels placing the edge inside their pixel.
/// </summary>
public static class DistanceField
{
    /// <summary>
    /// The field of an 8-bit coverage bitmap, grown by <paramref name="pad"/> pixels on every side.
    /// Returns (w + 2 pad) × (h + 2 pad) bytes, rows top to bottom like the input.
    /// </summary>
    public static byte[] Make(ReadOnlySpan<byte> coverage, int w, int h, int pad, float spread)
    {
        int W = w + 2 * pad, H = h + 2 * pad, n = W * H;
        var cov = new float[n];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                cov[(y + pad) * W + x + pad] = coverage[y * w + x] / 255f;

        // squared distance of every pixel to the nearest inside pixel, and to the nearest outside one
        var toInside = new float[n];
        var toOutside = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool inside = cov[i] >= 0.5f;
            toInside[i] = inside ? 0f : Inf;
            toOutside[i] = inside ? Inf : 0f;
        }
        var scratch = new Scratch(Math.Max(W, H));
        Transform2D(toInside, W, H, scratch);
        Transform2D(toOutside, W, H, scratch);

        var field = new byte[n];
        float scale = 127.5f / MathF.Max(1e-3f, spread);
        for (int i = 0; i < n; i++)
        {
            float c = cov[i];
            float d; // signed, in pixels, positive inside
            if (c > 0f && c < 1f) d = c - 0.5f; // an edge pixel: the edge crosses it at about its coverage
            else if (c >= 0.5f) d = MathF.Sqrt(toOutside[i]) - 0.5f;
            else d = 0.5f - MathF.Sqrt(toInside[i]);
            field[i] = (byte)Math.Clamp((int)MathF.Round(127.5f + d * scale), 0, 255);
        }
        return field;
    }

    const float Inf = 1e20f;

    sealed class Scratch
    {
        public readonly double[] f, z;
        public readonly int[] v;
        public Scratch(int n) { f = new double[n]; z = new double[n + 1]; v = new int[n]; }
    }

    static void Transform2D(float[] grid, int w, int h, Scratch s)
    {
        for (int x = 0; x < w; x++) Transform1D(grid, x, w, h, s);
        for (int y = 0; y < h; y++) Transform1D(grid, y * w, 1, w, s);
    }

    /// <summary>In place along one row or column: g[q] = min over p of (q − p)² + g[p] (lower envelope of parabolas).</summary>
    static void Transform1D(float[] grid, int offset, int stride, int length, Scratch s)
    {
        var f = s.f; var v = s.v; var z = s.z;
        v[0] = 0; z[0] = -Inf; z[1] = Inf; f[0] = grid[offset];
        for (int q = 1, k = 0; q < length; q++)
        {
            f[q] = grid[offset + q * stride];
            double q2 = (double)q * q, sx;
            do
            {
                int r = v[k];
                sx = (f[q] - f[r] + q2 - (double)r * r) / (q - r) / 2.0;
            } while (sx <= z[k] && --k > -1);
            k++;
            v[k] = q; z[k] = sx; z[k + 1] = Inf;
        }
        for (int q = 0, k = 0; q < length; q++)
        {
            while (z[k + 1] < q) k++;
            int r = v[k];
            double qr = q - r;
            grid[offset + q * stride] = (float)Math.Min(Inf, f[r] + qr * qr);
        }
    }
}
