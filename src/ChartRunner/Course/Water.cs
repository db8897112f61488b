using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner;

namespace ChartRunner.Course;

/// <summary>
/// A pool on the course floor. Blocks dropped into it splash; a runner skimming the floor over it
/// goes under with a splash (when <see cref="drownsRunners"/>).
/// </summary>
public class Water : Behaviour
{
    static readonly List<Water> active = new();
    /// <summary>Pools of the running course, for the automatic player.</summary>
    public static List<Water> Active => active;

    public GameObject? splashTemplate;
    public bool drownsRunners = true;
    /// <summary>Where the pool starts and ends along the course (world z).</summary>
    public float startZ, endZ;

    public override void OnEnable() { if (!active.Contains(this)) active.Add(this); }
    public override void OnDisable() => active.Remove(this);
    public override void OnDestroy() => active.Remove(this);

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        var p = other.transform.position;
        if (go.name.ToLowerInvariant().Contains("block"))
        {
            AddSplash(new Vector3(p.X, transform.position.Y, p.Z), 2.5f);
            return;
        }
        if (!drownsRunners) return;
        var runner = other.GetComponentInParent<Player>();
        if (runner == null) return;
        if (runner.Crash(CrashCause.Water)) AddSplash(new Vector3(p.X, transform.position.Y, p.Z), 3f);
    }

    public void AddSplash(Vector3 pos, float scale)
    {
        if (splashTemplate == null) return;
        var s = Instantiate(splashTemplate, pos, Quaternion.Identity);
        s.transform.localScale = new Vector3(scale);
    }
}
