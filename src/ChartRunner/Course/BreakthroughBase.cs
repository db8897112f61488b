using System;
using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation;
using ChartRunner.Runner;

namespace ChartRunner.Course;

/// <summary>
/// A price level drawn as a horizontal line in the course plane, split at its middle into two
/// halves. A runner pushes it up from below; pushed far enough it snaps and its loose ends spring
/// apart. The line's points are rewritten in place every frame it moves: nothing is allocated.
/// </summary>
public abstract class BreakthroughBase : Behaviour
{
    public const int PointsPerHalf = 8;
    public const float BreakSeconds = 0.15f;
    /// <summary>A runner this far below the line has left it: the line is whole again.</summary>
    public const float LetGoDrop = 10f;

    public SplineMesh? splineLeft, splineRight;
    [NonSerializedCopy] public Player? player;
    public bool broken;
    public float bendWidth = 8f;
    public float breakHeight = 6f;
    public float height;
    public float width = 120f;
    public float breakPercent;
    public Vector3 breakPoint;

    /// <summary>World z where the line starts: the object's own position, so a wall down the course stays where it was put.</summary>
    [NonSerializedCopy] public float startZ;

    [NonSerializedCopy] readonly Vector3[] left = new Vector3[PointsPerHalf];
    [NonSerializedCopy] readonly Vector3[] right = new Vector3[PointsPerHalf];

    /// <summary>How far above the runner's position the line is pushed from.</summary>
    protected abstract float PushHeight { get; }
    protected abstract float BurstScale { get; }
    protected virtual void OnBreakFeedback() { }

    public float EndZ => startZ + width;

    protected void LayAtRest()
    {
        height = transform.position.Y;
        startZ = transform.position.Z;
        Reset();
    }

    public void Reset()
    {
        broken = false;
        player = null;
        float h = height, w = width;
        for (int i = 0; i < PointsPerHalf; i++)
        {
            left[i] = new Vector3(0f, h, startZ + w * 0.5f * i / 7f);
            right[i] = new Vector3(0f, h, startZ + w - w * 0.5f * i / 7f);
        }
        Write();
    }

    public override void Update() => UpdateSplines();

    public void UpdateSplines()
    {
        float h = height;
        if (player != null && player.transform.position.Y < h - LetGoDrop) Reset();
        if (broken)
        {
            if (breakPercent < 1f) LaySnapped();
            return;
        }
        if (player == null) return;
        var b = player.transform.position + PushHeight * PlayerUp(player);
        if (b.Y < h) b.Y = h;
        LayPushed(b);
        if (b.Y > h + breakHeight) Break(b);
    }

    static Vector3 PlayerUp(Player p) => p.skin != null ? p.skin.transform.up : Vector3.UnitY;

    static float D(int i) => 20f * (8 - i);

    float ClampZ(float z) => Math.Clamp(z, startZ, EndZ);

    void LayPushed(Vector3 b)
    {
        float h = height;
        b.Z = ClampZ(b.Z);
        left[0] = new Vector3(0f, h, startZ);
        right[0] = new Vector3(0f, h, EndZ);
        for (int i = 1; i <= 5; i++)
        {
            // points that would fall past the line's ends stay on them: the line never folds back
            left[i] = new Vector3(b.X, h, ClampZ(b.Z - D(i)));
            right[i] = new Vector3(b.X, h, ClampZ(b.Z + D(i)));
        }
        left[6] = new Vector3(b.X, b.Y, ClampZ(b.Z - bendWidth * 0.5f));
        right[6] = new Vector3(b.X, b.Y, ClampZ(b.Z + bendWidth * 0.5f));
        left[7] = right[7] = b;
        Write();
    }

    void LaySnapped()
    {
        float h = height, t = breakPercent;
        var p = breakPoint;
        left[0] = new Vector3(0f, h, startZ);
        right[0] = new Vector3(0f, h, EndZ);
        for (int i = 1; i <= 5; i++)
        {
            left[i] = new Vector3(p.X, h, ClampZ(p.Z - D(i)));
            right[i] = new Vector3(p.X, h, ClampZ(p.Z + D(i)));
        }
        left[6] = new Vector3(p.X, p.Y - 10f * t, ClampZ(p.Z - bendWidth * 0.5f - 10f * t));
        right[6] = new Vector3(p.X, p.Y - 10f * t, ClampZ(p.Z + bendWidth * 0.5f + 10f * t));
        left[7] = new Vector3(p.X, p.Y + 5f * t, ClampZ(p.Z - 40f * t));
        right[7] = new Vector3(p.X, p.Y + 5f * t, ClampZ(p.Z + 40f * t));
        Write();
    }

    void Write()
    {
        splineLeft?.SetControlPoints(left);
        splineRight?.SetControlPoints(right);
    }

    /// <summary>The current points of one half (for checks; the arrays are reused).</summary>
    public ReadOnlySpan<Vector3> LeftPoints => left;
    public ReadOnlySpan<Vector3> RightPoints => right;

    public void Break(Vector3 b)
    {
        if (broken) return;
        breakPoint = b;
        broken = true;
        if (player != null)
        {
            EffectsManager.Instance?.SpawnConfetti(b, new Vector3(BurstScale), PlayerUp(player));
            OnBreakFeedback();
        }
        StartRoutine(nameof(BreakRoutine), BreakRoutine());
    }

    IEnumerator BreakRoutine()
    {
        float start = Time.time;
        while (Time.time - start <= BreakSeconds)
        {
            breakPercent = (Time.time - start) / BreakSeconds;
            yield return null;
        }
        breakPercent = 1f;
    }

    protected static Player? RunnerOf(Collider other) => other.GetComponentInParent<Player>();
}
