/*
 * Keeps the point data for two kinds of ribbon. TrailRenderer samples its object's position in
 * LateUpdate, oldest point first, and SplineMesh holds a path that callers replace whole.
 */
using System.Numerics;

namespace ChartRunner.Platform.Rendering;

/// <summary>A fading ribbon behind a moving object; points older than <see cref="time"/> drop off.</summary>
public sealed class TrailRenderer : Behaviour
{
    public float time = 0.5f;
    public float startWidth = 0.3f, endWidth = 0f;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;

    [NonSerializedCopy] public readonly List<(Vector3 position, float time)> points = new();

    public void Clear() => points.Clear();

    public override void LateUpdate()
    {
        float now = Time.time;
        while (points.Count > 0 && now - points[0].time > time) points.RemoveAt(0);
        // Checked after expiry, so a trail that stops emitting still shrinks away.
        if (!emitting) return;
        var p = transform.position;
        // Squared distances avoid a square root. The newest point can trail the object by up to
        // minVertexDistance.
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1].position, p) >= minVertexDistance * minVertexDistance)
            points.Add((p, now));
    }
}

/// <summary>A flat ribbon through world-space control points, replaced in one call.</summary>
public sealed class SplineMesh : Component
{
    public float width = 0.3f;
    public Material? material;
    public bool enabled = true;
    [NonSerializedCopy] public readonly List<Vector3> controlPoints = new();
    public int version;

    /// <summary>
    /// Copies the points, so later edits to the caller's list have no effect; version rises with
    /// each call to signal the change.
    /// </summary>
    public void SetControlPoints(IReadOnlyList<Vector3> points)
    {
        controlPoints.Clear();
        controlPoints.AddRange(points);
        version++;
    }
}
