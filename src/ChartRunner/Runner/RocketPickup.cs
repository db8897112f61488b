using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.UI;

namespace ChartRunner.Runner;

/// <summary>A rocket token on the course: taken by a runner outside a multiplier run, it flies off past the top-right corner and lights a HUD icon.</summary>
public sealed class RocketPickup : Behaviour
{
    public const float FlyTime = 0.5f;

    public bool pickedUp;
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultScaleCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.1f));
    public AnimationCurve scaleCurve = DefaultScaleCurve;
    public float moveWeight = 0.12f;
    public Player? player;

    public override void OnTriggerEnter(Collider other)
    {
        var p = other.GetComponentInParent<Player>();
        if (p == null) return;
        TakeBy(p);
    }

    public void TakeBy(Player runner)
    {
        if (pickedUp || runner.IsMultiplying()) return;
        pickedUp = true;
        player = runner;
        if (runner.gameManager != null) runner.gameManager.PickupRocket();
        // the idle pulse sits on the rocket's body (so the trigger keeps its size); it stops here
        var pulse = GetComponentInChildren<Pulse>();
        if (pulse != null) Destroy(pulse);
        // flying off it is only a picture: it touches nothing any more
        foreach (var c in GetComponents<Collider>()) c.enabled = false;
        StartRoutine(nameof(FlyRoutine), FlyRoutine());
    }

    IEnumerator FlyRoutine()
    {
        var cam = Camera.main;
        if (cam == null) { Destroy(gameObject); yield break; }
        transform.SetParent(cam.transform, true);
        // just above the top-right corner, one unit in front of the lens, in the camera's own frame
        var corner = cam.ScreenToWorldPoint(new Vector3(Screen.width, 2f * Screen.height, 1f));
        var end = cam.transform.InverseTransformPoint(corner);
        float start = Time.time;
        float s0 = transform.localScale.X;
        while (Time.time - start <= FlyTime)
        {
            float s = s0 * scaleCurve.Evaluate((Time.time - start) / FlyTime);
            transform.localScale = new Vector3(s, s, s);
            transform.localPosition = moveWeight * end + (1f - moveWeight) * transform.localPosition;
            yield return null;
        }
        Destroy(gameObject);
    }
}
