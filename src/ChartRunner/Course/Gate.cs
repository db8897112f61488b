using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;

namespace ChartRunner.Course;

/// <summary>
/// A count gate: a bar across the course that opens only for a group of at least <see cref="count"/>
/// runners. Opening removes its blocker and swings the bar's middle out of the plane.
/// </summary>
public class Gate : Behaviour
{
    public const float OpenSeconds = 0.5f;
    /// <summary>The bar's half height: 40 units tall, centred on the gate.</summary>
    public const float HalfHeight = 20f;

    static readonly List<Gate> active = new();
    /// <summary>Count gates of the running course, for the automatic player.</summary>
    public static List<Gate> Active => active;

    public SplineMesh? spline;
    public bool opened;
    public float openPercent;
    public Vector3 openPoint;
    public int count = 2;
    public TextMesh? countText;
    public float openAmount = 6f;
    public AnimationCurve? openCurve;
    /// <summary>What stands in the way while the gate is closed (it crashes the runner).</summary>
    public GameObject? obstacleObject;
    [NonSerializedCopy] public GameManager? gameManager;

    [NonSerializedCopy] readonly Vector3[] bar = new Vector3[4];

    public override void OnEnable() { if (!active.Contains(this)) active.Add(this); }
    public override void OnDisable() => active.Remove(this);
    public override void OnDestroy() => active.Remove(this);

    public override void Start()
    {
        var go = GameObject.Find(GameManager.ObjectName);
        gameManager = go != null ? go.GetComponent<GameManager>() : null;
        openPoint = transform.position;
        if (countText != null) countText.text = count.ToString(CultureInfo.InvariantCulture);
        Reset();
    }

    public void Reset()
    {
        opened = false;
        var o = openPoint;
        bar[0] = o + new Vector3(0f, 20f, 0f);
        bar[1] = o + new Vector3(0f, 10f, 0f);
        bar[2] = o + new Vector3(0f, -10f, 0f);
        bar[3] = o + new Vector3(0f, -20f, 0f);
        spline?.SetControlPoints(bar);
    }

    public override void Update()
    {
        UpdateSplines();
        if (opened || gameManager == null || gameManager.players.Count == 0) return;
        var first = gameManager.players[0];
        // the gate opens ahead of a group that matches its number exactly
        if (first != null && VerticalBreakthrough.GroupOf(first) == count) Open();
    }

    void UpdateSplines()
    {
        if (!opened || openPercent >= 1f) return;
        float e = openCurve != null ? openCurve.Evaluate(openPercent) : openPercent;
        float a = openAmount * e;
        var o = openPoint;
        bar[0] = o + new Vector3(0f, 20f, 0f);
        bar[1] = o + new Vector3(a, 10f, 0f);
        bar[2] = o + new Vector3(a, -10f, 0f);
        bar[3] = o + new Vector3(0f, -20f, 0f);
        spline?.SetControlPoints(bar);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var runner = other.GetComponentInParent<Player>();
        if (runner == null) return;
        if (VerticalBreakthrough.GroupOf(runner) < count) return; // the blocker deals with it
        if (countText != null) countText.text = "";
        Open();
    }

    public void Open()
    {
        if (opened) return;
        opened = true;
        if (obstacleObject != null) Destroy(obstacleObject);
        StartRoutine(nameof(OpenRoutine), OpenRoutine());
    }

    IEnumerator OpenRoutine()
    {
        float start = Time.time;
        while (Time.time - start <= OpenSeconds)
        {
            openPercent = (Time.time - start) / OpenSeconds;
            yield return null;
        }
        openPercent = 1f;
    }

    /// <summary>The bar's current points (reused array).</summary>
    public System.ReadOnlySpan<Vector3> BarPoints => bar;
}
