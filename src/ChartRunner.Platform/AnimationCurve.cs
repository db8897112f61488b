/*
 * Interpolates a value over time between keys held in time order. The constructor and AddKey
 * re-sort the list after adding, and Evaluate relies on that order to find the two keys around a
 * time, so code that edits the public list directly must keep it sorted. The static factories
 * build two-key curves that differ only in values and tangents.
 */
namespace ChartRunner.Platform;

/// <summary>
/// Tangents are slopes, in value per unit of time.
/// </summary>
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = 0; outTangent = 0; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>
/// Hermite curve through keys with in/out tangents. Before the first key and after the last the
/// end values hold (clamped), so evaluation outside the keyed span is always defined.
/// </summary>
public sealed class AnimationCurve
{
    public readonly List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] k)
    {
        keys.AddRange(k);
        keys.Sort((a, b) => a.time.CompareTo(b.time));
    }

    public int length => keys.Count;

    public void AddKey(float time, float value)
    {
        keys.Add(new Keyframe(time, value));
        keys.Sort((a, b) => a.time.CompareTo(b.time));
    }

    public float Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        // A NaN time would fail both range checks and spread into the result, so it takes the
        // first value.
        if (n == 1 || t <= keys[0].time || float.IsNaN(t)) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        // Here t lies strictly between the first and last key times, so the search stops on a
        // valid key.
        int i = 1;
        while (i < n && keys[i].time < t) i++;
        var k0 = keys[i - 1];
        var k1 = keys[i];
        float dt = k1.time - k0.time;
        if (dt <= 0f) return k1.value;
        // an infinite tangent makes a step: the value holds until the next key
        if (!float.IsFinite(k0.outTangent) || !float.IsFinite(k1.inTangent)) return k0.value;
        float s = (t - k0.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Slopes are scaled by dt because s runs from 0 to 1.
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>
    /// Flat ends ease both ways: from 0 to 1, a quarter of the way gives 0.15625.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    public static AnimationCurve Constant(float t0, float t1, float v) =>
        new(new Keyframe(t0, v), new Keyframe(t1, v));
}
