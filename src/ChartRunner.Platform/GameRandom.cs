namespace ChartRunner.Platform;

/// <summary>
/// The one shared, seedable random generator. Floats are uniform with both ends possible;
/// integers exclude the upper end.
/// </summary>
public static class GameRandom
{
    // xorshift128: small, fast and identical on every platform for a given seed
    static uint x, y, z, w;

    static GameRandom() => InitState(Environment.TickCount);

    public static void InitState(int seed)
    {
        uint s = (uint)seed;
        x = s; y = s * 1812433253u + 1u; z = y * 1812433253u + 1u; w = z * 1812433253u + 1u;
        if ((x | y | z | w) == 0) w = 1;
        for (int i = 0; i < 8; i++) NextUInt();
    }

    public static uint NextUInt()
    {
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public static float value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform in [min, max], both ends possible.</summary>
    public static float Range(float min, float max) => RangeAt(min, max, value);

    /// <summary>The point at <paramref name="t"/> in [0, 1] of [min, max], landing exactly on the ends and never past them.</summary>
    internal static float RangeAt(float min, float max, float t)
    {
        // min + (max - min) × 1 is often one step off max in float arithmetic
        if (t <= 0f) return min;
        if (t >= 1f) return max;
        float r = min + (max - min) * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    public static System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Vector3 onUnitSphere
    {
        get
        {
            var v = insideUnitSphere;
            return v.LengthSquared() < 1e-8f ? System.Numerics.Vector3.UnitY : System.Numerics.Vector3.Normalize(v);
        }
    }
}
