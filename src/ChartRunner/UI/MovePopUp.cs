using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.UI;

/// <summary>Bobs an object along a direction forever, or pops it once when the runner comes close (or on <see cref="Pop"/>).</summary>
public sealed class MovePopUp : Behaviour
{
    public Vector3 direction = Vector3.UnitY;
    public float speed = 1f, offset;
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultPopCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve popCurve = DefaultPopCurve;
    public bool popWhenClose;
    public float popDistance = 10f;
    /// <summary>The runner whose approach pops this object (a component on it); may be absent.</summary>
    public Component? player;
    [NonSerializedCopy] public Vector3 startingLocalPosition;
    [NonSerializedCopy] public float startTime;
    [NonSerializedCopy] public bool popped;
    [NonSerializedCopy] bool ready;

    public override void Start()
    {
        startingLocalPosition = transform.localPosition;
        ready = true;
    }

    public override void Update()
    {
        if (!ready) return;
        float t = Time.time;
        if (!popWhenClose)
        {
            float u = speed * t + offset;
            transform.localPosition = startingLocalPosition + direction * popCurve.Evaluate(u - MathF.Floor(u));
        }
        else if (popped)
        {
            float u = speed * (t - startTime);
            transform.localPosition = startingLocalPosition + direction * popCurve.Evaluate(u);
            if (u > 1f) Destroy(this);
        }
        else if (player != null && Vector3.Distance(transform.position, player.transform.position) < popDistance)
        {
            popped = true;
            startTime = t;
        }
    }

    public void Pop()
    {
        popped = true;
        startTime = Time.time;
    }
}
