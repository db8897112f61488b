using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner;

namespace ChartRunner.Course;

/// <summary>Something in the air that crashes a runner touching it; it shrinks away when hidden.</summary>
public class Obstacle : Behaviour
{
    /// <summary>The shove a crashed rider gets: back along the course and down.</summary>
    public static readonly Vector3 CrashPush = new(0f, -5f, -15f);

    static readonly List<Obstacle> active = new();

    /// <summary>Obstacles currently active in the scene (read it; the obstacles keep it).</summary>
    public static List<Obstacle> Active => active;

    /// <summary>What the end screen says hit the runner.</summary>
    public CrashCause cause = CrashCause.Obstacle;
    public bool hidden;

    public override void OnEnable() { if (!active.Contains(this)) active.Add(this); }
    public override void OnDisable() => active.Remove(this);
    public override void OnDestroy() => active.Remove(this);

    public override void OnTriggerEnter(Collider other) => Hit(other.gameObject);
    public override void OnCollisionEnter(Collision collision) => Hit(collision.gameObject);

    void Hit(GameObject other)
    {
        if (hidden) return;
        var runner = other.GetComponentInParent<Player>();
        if (runner == null) return;
        // a crash ignored (in a climb, already over) leaves the rig where it is
        if (!runner.Crash(cause)) return;
        var rig = runner.skin != null ? runner.skin.character : null;
        rig?.AddForce(CrashPush);
        GetComponent<Explosive>()?.Explode();
    }

    /// <summary>Out of the way at once for the physics (colliders off), then shrinks and switches off; once.</summary>
    public void Hide()
    {
        if (hidden) return;
        hidden = true;
        foreach (var c in GetComponentsInChildren<Collider>()) c.enabled = false;
        StartRoutine(nameof(HideRoutine), HideRoutine());
    }

    IEnumerator HideRoutine()
    {
        var s0 = transform.localScale;
        float t0 = Time.time;
        while (Time.time - t0 < 0.3f)
        {
            transform.localScale = s0 * (1f - (Time.time - t0) / 0.3f);
            yield return null;
        }
        gameObject.SetActive(false);
    }
}
