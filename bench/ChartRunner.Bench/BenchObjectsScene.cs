using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Bench;

/// <summary>
/// The engine's reference load: 500 objects, each with a behaviour that runs Update and one timed
/// routine, and a box collider. Frame cost here is the engine's own overhead per object.
/// </summary>
public static class BenchObjectsScene
{
    public const string Name = "BenchObjects";
    public const int ObjectCount = 500;

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Application.targetFrameRate = 60;
        for (int i = 0; i < ObjectCount; i++)
        {
            var go = new GameObject("Bench Object " + i);
            // a 25 × 20 wall of pieces along the course, 2 units apart
            go.transform.position = new Vector3(0f, (i / 25) * 2f, (i % 25) * 2f);
            go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
            var b = go.AddComponent<BenchBehaviour>();
            b.phase = i * 0.37f;
            b.period = 0.25f + (i % 5) * 0.05f; // a few distinct waits, as game code has
        }
    }
}

/// <summary>Per-frame work of a typical small component, plus a routine that wakes up a few times a second.</summary>
public sealed class BenchBehaviour : Behaviour
{
    public float phase;
    public float period = 0.25f;
    public float bob;
    public int wakes;

    public override void Start() => StartRoutine(nameof(PulseRoutine), PulseRoutine());

    public override void Update()
    {
        phase += Time.deltaTime;
        bob = MathF.Sin(phase * 3f) * 0.1f + transform.position.Y * 0.001f;
    }

    IEnumerator PulseRoutine()
    {
        while (true)
        {
            yield return Wait.Seconds(period);
            wakes++;
            transform.Rotate(0f, 15f, 0f); // moves the collider, as a turning gate would
        }
    }
}
