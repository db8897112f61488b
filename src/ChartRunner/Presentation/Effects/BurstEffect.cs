using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Presentation.Effects;

/// <summary>
/// Plays every particle system under it once, sized by the object's scale (so a burst spawned at scale 3
/// spreads three times as far with three times larger pieces), and removes the object afterwards.
/// </summary>
public sealed class BurstEffect : Behaviour
{
    /// <summary>Seconds before the object removes itself.</summary>
    public float lifetime = 3f;

    public override void Start()
    {
        var ls = transform.lossyScale;
        float s = MathF.Max(0.01f, (MathF.Abs(ls.X) + MathF.Abs(ls.Y) + MathF.Abs(ls.Z)) / 3f);
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.startSpeedMin *= s; ps.startSpeedMax *= s;
            ps.startSizeMin *= s; ps.startSizeMax *= s;
            ps.shapeRadius *= s;
            ps.gravityModifier *= s;
            ps.Play();
        }
        Destroy(gameObject, lifetime);
    }
}
