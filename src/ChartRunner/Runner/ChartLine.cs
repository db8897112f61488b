using System;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Runner;

/// <summary>
/// One straight piece of a runner's price chart: a mesh two units tall along its local y,
/// stretched between two world points, green while the price rose and red while it fell.
/// </summary>
public class ChartLine : Behaviour
{
    public Vector3 startPoint;
    public Vector3 endPoint;
    public Material? chartLineRed;
    public Material? chartLineGreen;
    public float thickness;
    public Vector3 scaler = Vector3.One;
    public MeshRenderer? meshRenderer;
    /// <summary>The solid shape, and the dashed one a falling segment takes in the colour-blind palette (none: always solid).</summary>
    public Mesh? risingMesh, fallingMesh;

    float appliedThickness = float.NaN;
    float halfLength;

    public override void Awake()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        transform.localScale = Vector3.Zero;
    }

    public void SetStartPoint(Vector3 point)
    {
        startPoint = point;
        Recompute();
    }

    public void SetEndPoint(Vector3 point)
    {
        endPoint = point;
        Recompute();
    }

    /// <summary>Relative thickness change below which the drawn width is left alone (invisible at any distance).</summary>
    public const float ThicknessTolerance = 0.01f;

    /// <summary>
    /// Only the cross-section depends on the thickness; it is redrawn once the width changed by more
    /// than a hundredth, so thousands of old segments cost nothing while the camera drifts.
    /// </summary>
    public void SetThickness(float value)
    {
        thickness = value;
        if (MathF.Abs(value - appliedThickness) <= ThicknessTolerance * MathF.Abs(appliedThickness)) return;
        ApplyScale();
    }

    public void Recompute()
    {
        var d = endPoint - startPoint;
        transform.position = (startPoint + endPoint) * 0.5f;
        halfLength = d.Length() * 0.5f;
        var forward = Vector3.Cross(d, Vector3.UnitX);
        if (forward.LengthSquared() > 1e-12f && d.LengthSquared() > 1e-12f)
            transform.rotation = QuaternionEx.LookRotation(forward, d);
        ApplyScale();
    }

    void ApplyScale()
    {
        appliedThickness = thickness;
        var s = new Vector3(thickness * scaler.X, halfLength * scaler.Y, thickness * scaler.Z);
        transform.localScale = s.X == 0f || s.Y == 0f || s.Z == 0f ? Vector3.Zero : s;
    }

    public void SetGreen()
    {
        if (meshRenderer == null) return;
        meshRenderer.sharedMaterial = chartLineGreen;
        if (risingMesh != null) meshRenderer.mesh = risingMesh;
    }

    public void SetRed()
    {
        if (meshRenderer == null) return;
        meshRenderer.sharedMaterial = chartLineRed;
        if (fallingMesh != null && ChartPalette.colorBlind) meshRenderer.mesh = fallingMesh;
    }

    /// <summary>True when this segment is one dash of a falling line; the runner starts the next dash once it is a period long.</summary>
    public bool isDashed => fallingMesh != null && meshRenderer != null && ReferenceEquals(meshRenderer.mesh, fallingMesh);

    public float length => 2f * halfLength;

    /// <summary>
    /// A copy of a segment template. A run lays hundreds of these, so the plain shape (a renderer and
    /// this component, no children) is copied by hand, at a quarter of the general copy's garbage;
    /// anything richer goes through the general copy.
    /// </summary>
    public static ChartLine CopyOf(GameObject template, Transform? parent)
    {
        var src = template.GetComponent<ChartLine>();
        var srcRenderer = template.GetComponent<MeshRenderer>();
        if (src == null || srcRenderer == null || template.transform.childCount > 0 || template.Components.Count != 3)
            return Instantiate(template, parent).GetComponent<ChartLine>()!;
        var go = new GameObject(template.name) { layer = template.layer };
        if (parent != null) go.transform.SetParent(parent, false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = srcRenderer.mesh;
        mr.sharedMaterial = srcRenderer.sharedMaterial;
        mr.batchable = srcRenderer.batchable;
        mr.enabled = srcRenderer.enabled;
        mr.sortingOrder = srcRenderer.sortingOrder;
        mr.castShadows = srcRenderer.castShadows;
        var line = go.AddComponent<ChartLine>();
        line.chartLineGreen = src.chartLineGreen;
        line.chartLineRed = src.chartLineRed;
        line.risingMesh = src.risingMesh;
        line.fallingMesh = src.fallingMesh;
        line.scaler = src.scaler;
        line.thickness = src.thickness;
        line.meshRenderer = mr;
        return line;
    }

    public Color GetColor() => meshRenderer != null && meshRenderer.sharedMaterial != null ? meshRenderer.sharedMaterial.color : Color.white;
    public Color GetGreenColor() => chartLineGreen != null ? chartLineGreen.color : Color.white;
    public Color GetRedColor() => chartLineRed != null ? chartLineRed.color : Color.white;
}
