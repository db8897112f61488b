using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Runner;

/// <summary>
/// A figure standing on the course. A runner that touches it recruits it: it rides behind the runner (or
/// behind the previous recruit) in single file, surfing, and falls off as a ragdoll when the runner crashes.
/// </summary>
public sealed class PlayerPickup : Behaviour
{
    /// <summary>Most a recruit turns toward its heading in one physics step, in degrees.</summary>
    public const float MaxTurnPerStep = 50f;

    public bool pickedUp;
    public bool crashed;
    public Transform? followTransform;
    public Character? character;
    public float followDistance = 1f;
    public Vector3 lastPosition;
    public Vector3 averageVelocity = new(0f, 0f, 1f);
    /// <summary>The little platform it stands on while it waits; put away once it rides.</summary>
    public GameObject? stand;
    /// <summary>Who recruited it.</summary>
    [NonSerializedCopy] public Player? player;

    public override void Start() => lastPosition = transform.position;

    public override void OnTriggerEnter(Collider other)
    {
        var p = other.GetComponentInParent<Player>();
        if (p == null) return;
        Recruit(p);
    }

    /// <summary>Joins <paramref name="runner"/>'s train; only the first runner to touch it gets it.</summary>
    public void Recruit(Player runner)
    {
        if (pickedUp) return;
        pickedUp = true;
        player = runner;
        var last = runner.GetLastPlayerPickedUp();
        followTransform = last != null ? last.transform : runner.skin != null ? runner.skin.transform : runner.transform;
        runner.PickupPlayer(this);
        if (stand != null) stand.SetActive(false);
        if (character != null)
        {
            // it stood turned toward the camera; riding, it faces the way the train goes
            character.transform.localRotation = Quaternion.Identity;
            character.Surf();
        }
    }

    public override void FixedUpdate()
    {
        var f = followTransform;
        if (f == null) return;
        var target = f.position - followDistance * f.forward;
        var pos = 0.2f * target + 0.8f * transform.position;
        transform.position = pos;
        if (crashed) return;
        averageVelocity = 0.5f * (pos - lastPosition) + 0.5f * averageVelocity;
        if (averageVelocity.LengthSquared() > 1e-10f)
        {
            var up = Vector3.Cross(averageVelocity, Vector3.UnitX);
            var want = QuaternionEx.LookRotation(averageVelocity, up);
            transform.rotation = QuaternionEx.RotateTowards(transform.rotation, want, MaxTurnPerStep);
        }
        lastPosition = pos;
    }

    /// <summary>Falls off the train as a ragdoll (once).</summary>
    public void Crash()
    {
        if (crashed) return;
        crashed = true;
        transform.SetParent(null, true);
        if (character != null) character.Ragdoll();
    }
}
