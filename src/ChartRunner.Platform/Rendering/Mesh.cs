using System.Numerics;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform.Rendering;

/// <summary>
/// Triangle mesh data. Triangles wind so that Cross(b − a, c − a) points along the outward normal.
/// Backends upload a mesh once and again whenever <see cref="version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[]? colors;
    public int[] triangles = Array.Empty<int>();
    public int version;
    /// <summary>The drawing backend's own record of this mesh (its GPU copy), kept here so finding it is one read; the engine never looks at it.</summary>
    internal object? backendSlot;
    /// <summary>Changes often (ribbons rebuilt per frame); backends keep it in a dynamic buffer.</summary>
    public bool dynamic;

    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;

    public Bounds bounds
    {
        get
        {
            if (vertices.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            var mn = vertices[0]; var mx = vertices[0];
            foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return new Bounds((mn + mx) * 0.5f, mx - mn);
        }
    }

    public void MarkChanged() => version++;

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        version++;
    }
}
