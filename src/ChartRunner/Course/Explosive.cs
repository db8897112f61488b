using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Presentation;

namespace ChartRunner.Course;

/// <summary>A barrel that goes off once: an explosion where it stood, and it is gone.</summary>
public class Explosive : Behaviour
{
    public bool exploded;

    public override void OnTriggerEnter(Collider other) { }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        EffectsManager.Instance?.SpawnExplosion(transform.position, Vector3.One, Vector3.UnitY);
        Destroy(gameObject);
    }
}
