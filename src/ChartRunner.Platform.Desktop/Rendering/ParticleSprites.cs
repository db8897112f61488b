/*
 * Draws particle shapes on the CPU into 64×64 textures, each made the first time it is asked for
 * and kept until Dispose. For looks in the cache; on a miss Make samples Coverage at every texel
 * centre and the pixels are uploaded. Colour holds only a grey shade, while alpha holds the shape.
 * For and Dispose touch GL, so they belong on its thread.
 */
using System.Numerics;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>Small generated textures for particle shapes (soft circle, star, note, smoke, spark, coin).</summary>
public sealed class ParticleSprites : IDisposable
{
    const int Size = 64;
    readonly Dictionary<ParticleShape, Raylib_cs.Texture2D> made = new();

    public (uint texture, Vector4 uv) For(ParticleShape shape)
    {
        // These shapes fill their whole quad, so rlgl's default texture does. It never enters the
        // cache, so Dispose leaves it alone.
        if (shape is ParticleShape.Quad or ParticleShape.Confetti or ParticleShape.Streamer)
            return (Rlgl.GetTextureIdDefault(), new Vector4(0, 0, 1, 1));
        if (!made.TryGetValue(shape, out var tex))
        {
            tex = TextureCache.Upload(Size, Size, Make(shape), true, false, false);
            made[shape] = tex;
        }
        return (tex.Id, new Vector4(0, 0, 1, 1));
    }

    /// <summary>Coverage of a shape at a point of the unit square centred on 0 (−1…1), anti-aliased by one texel.</summary>
    public static float Coverage(ParticleShape shape, float x, float y)
    {
        // One texel's width in −1…1 units: 2 / 64 = 0.03125.
        float aa = 2f / Size;
        float r = MathF.Sqrt(x * x + y * y);
        switch (shape)
        {
            case ParticleShape.Circle:
                return Edge(0.92f - r, aa);
            case ParticleShape.Coin:
                return Edge(0.92f - r, aa);
            case ParticleShape.Smoke:
                // Squared falloff with no rim: 1 at the centre, 0.25 at r = 0.5, 0 from r = 1
                // outwards.
                return Mathf.Clamp01(1f - r) * Mathf.Clamp01(1f - r);
            case ParticleShape.Spark:
                // A tall thin diamond: it reaches 0.95 along y but only 0.95 / 3.2 ≈ 0.3 along x.
                return Edge(0.95f - (MathF.Abs(x) * 3.2f + MathF.Abs(y)), aa);
            case ParticleShape.Star:
            {
                // The quarter turn puts one tip at negative y. k is 1 on the five tips (radius
                // 0.92) and 0 midway between them (radius 0.42); the power narrows the arms.
                float a = MathF.Atan2(y, x) + MathF.PI / 2f;
                float k = MathF.Cos(5f * a) * 0.5f + 0.5f;
                float edge = 0.42f + 0.5f * MathF.Pow(k, 2.2f);
                return Edge(edge - r, aa);
            }
            case ParticleShape.Note:
            {
                // a quaver: an oval head, a stem and a flag
                float hx = (x + 0.25f) / 0.42f, hy = (y + 0.5f) / 0.3f;
                // Distance here is in head radii, not square units, so the one-texel ramp is
                // widened to match: 0.03125 / 0.3 ≈ 0.1.
                float head = Edge(1f - MathF.Sqrt(hx * hx + hy * hy), aa * 3f);
                float stem = x > 0.08f && x < 0.22f && y > -0.5f && y < 0.85f ? 1f : 0f;
                float flag = x > 0.15f && x < 0.6f && y > 0.45f - (x - 0.15f) * 0.9f && y < 0.85f - (x - 0.15f) * 0.9f ? 1f : 0f;
                return MathF.Max(head, MathF.Max(stem, flag));
            }
            default:
                return 1f;
        }
    }

    /// <summary>
    /// Turns a signed distance (positive inside) into coverage: 0.5 on the outline, reaching 0 and
    /// 1 half of aa to either side.
    /// </summary>
    static float Edge(float d, float aa) => Mathf.Clamp01(d / aa + 0.5f);

    static Color[] Make(ParticleShape shape)
    {
        var px = new Color[Size * Size];
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
            {
                // Texel centres, so the samples run symmetrically from −0.984 to 0.984.
                float x = (i + 0.5f) / Size * 2f - 1f, y = (j + 0.5f) / Size * 2f - 1f;
                float a = Coverage(shape, x, y);
                float shade = 1f;
                if (shape == ParticleShape.Coin)
                {
                    float r = MathF.Sqrt(x * x + y * y);
                    shade = r > 0.7f ? 0.78f : (y > 0.15f && r < 0.55f ? 1f : 0.92f);
                }
                px[j * Size + i] = new Color(shade, shade, shade, a);
            }
        return px;
    }

    public void Dispose()
    {
        foreach (var t in made.Values) Raylib.UnloadTexture(t);
        made.Clear();
    }
}
