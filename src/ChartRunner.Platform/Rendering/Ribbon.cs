using System.Numerics;

namespace ChartRunner.Platform.Rendering;

/// <summary>
/// A flat strip of constant width through a polyline, facing a given direction (the game's camera
/// looks from +x, so course ribbons face +x). Joints are mitred so bends keep their width.
/// </summary>
public static class Ribbon
{
    /// <summary>Builds (or rebuilds into <paramref name="into"/>) the strip; fewer than two distinct points give an empty mesh.</summary>
    public static Mesh Build(IReadOnlyList<Vector3> points, float width, Vector3 facing, Mesh? into = null)
    {
        var mesh = into ?? new Mesh { name = "Ribbon" };
        // rebuilt every frame for a bending wall: the scratch list and the mesh arrays are reused
        var pts = scratch ??= new List<Vector3>();
        pts.Clear();
        for (int k = 0; k < points.Count; k++)
        {
            var p = points[k];
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-12f) pts.Add(p);
        }
        if (pts.Count < 2 || facing.LengthSquared() < 1e-12f)
        {
            mesh.vertices = Array.Empty<Vector3>(); mesh.normals = Array.Empty<Vector3>();
            mesh.uv = Array.Empty<Vector2>(); mesh.triangles = Array.Empty<int>();
            mesh.MarkChanged();
            return mesh;
        }
        var n = Vector3.Normalize(facing);
        int count = pts.Count;
        var verts = Sized(mesh.vertices, count * 2);
        var norms = Sized(mesh.normals, count * 2);
        var uvs = Sized(mesh.uv, count * 2);
        float half = width * 0.5f, along = 0f;
        for (int i = 0; i < count; i++)
        {
            var tIn = i > 0 ? Vector3.Normalize(pts[i] - pts[i - 1]) : Vector3.Normalize(pts[1] - pts[0]);
            var tOut = i < count - 1 ? Vector3.Normalize(pts[i + 1] - pts[i]) : tIn;
            var t = tIn + tOut;
            if (t.LengthSquared() < 1e-8f) t = tOut;
            t = Vector3.Normalize(t);
            var side = Vector3.Cross(n, t);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(n, Vector3.UnitY);
            side = Vector3.Normalize(side);
            var sideOut = Vector3.Normalize(Vector3.Cross(n, tOut));
            // mitre: stretch the half width at a bend, limited so a hairpin does not spike
            float cos = MathF.Max(0.35f, MathF.Abs(Vector3.Dot(side, sideOut)));
            var s = side * (half / cos);
            if (i > 0) along += Vector3.Distance(pts[i], pts[i - 1]);
            verts[i * 2] = pts[i] - s;
            verts[i * 2 + 1] = pts[i] + s;
            norms[i * 2] = norms[i * 2 + 1] = n;
            uvs[i * 2] = new Vector2(along, 0f);
            uvs[i * 2 + 1] = new Vector2(along, 1f);
        }
        var tris = Sized(mesh.triangles, (count - 1) * 6);
        for (int i = 0; i < count - 1; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            int o = i * 6;
            tris[o] = a; tris[o + 1] = c; tris[o + 2] = b;
            tris[o + 3] = b; tris[o + 4] = c; tris[o + 5] = d;
            // keep the winding outward (toward the facing side) whatever the path's direction
            if (Vector3.Dot(Vector3.Cross(verts[c] - verts[a], verts[b] - verts[a]), n) < 0)
            {
                (tris[o + 1], tris[o + 2]) = (tris[o + 2], tris[o + 1]);
                (tris[o + 4], tris[o + 5]) = (tris[o + 5], tris[o + 4]);
            }
        }
        mesh.vertices = verts; mesh.normals = norms; mesh.uv = uvs; mesh.triangles = tris;
        mesh.MarkChanged();
        return mesh;
    }

    [ThreadStatic] static List<Vector3>? scratch;

    static T[] Sized<T>(T[] existing, int length) => existing.Length == length ? existing : new T[length];
}
