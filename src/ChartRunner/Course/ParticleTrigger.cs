using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Game;

namespace ChartRunner.Course;

/// <summary>Plays its particles while something of the chosen layers is inside the trigger.</summary>
public class ParticleTrigger : Behaviour
{
    /// <summary>Bit mask of physics layers that switch it.</summary>
    public int includeLayers = 1 << Layers.Player;
    public ParticleSystem? particles;
    /// <summary>How many such colliders are inside: it stops only when the last one leaves.</summary>
    [NonSerializedCopy] public int inside;

    bool Counts(Collider other) => (includeLayers & (1 << other.gameObject.layer)) != 0;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other)) return;
        if (inside++ == 0) particles?.Play();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!Counts(other) || inside == 0) return;
        if (--inside == 0) particles?.Stop();
    }
}
