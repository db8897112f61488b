/*
 * Builds simple meshes in code and hands out one shared instance of each. A public property or
 * Torus asks Cached for a key, and Cached runs the matching Make method on the first request only.
 * The box and quads get their winding right as they are built; the round shapes lay out a grid of
 * vertices first, then pass through FixWinding or FixWindingByNormals so that each triangle's
 * cross product points outward, as Mesh expects.
 */
using System.Numerics;

namespace ChartRunner.Platform.Rendering;

/// <summary>Shared procedural meshes, each built once. Sizes are unit sizes; scale with the transform.</summary>
public static class Primitives
{
    static readonly Dictionary<string, Mesh> cache = new();

    /// <summary>
    /// Callers receive the same object for the same key, so editing its arrays alters the shape for
    /// everything that uses it. Torus rounds tube to three decimals in its key, so 0.1201 and
    /// 0.1204 share one mesh.
    /// </summary>
    static Mesh Cached(string key, Func<Mesh> make)
    {
        if (!cache.TryGetValue(key, out var m)) { m = make(); m.name = key; cache[key] = m; }
        return m;
    }

    /// <summary>Unit cube centred on the origin (12 triangles).</summary>
    public static Mesh Box => Cached("Box", MakeBox);
    /// <summary>Unit square in the x-z plane facing +y.</summary>
    public static Mesh Plane => Cached("Plane", () => MakeQuad(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY));
    /// <summary>Unit square in the x-y plane facing −z (toward a camera behind it).</summary>
    public static Mesh Quad => Cached("Quad", () => MakeQuad(Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ));
    /// <summary>Unit square in the y-z plane facing +x, the side the game camera looks from.</summary>
    public static Mesh SideQuad => Cached("SideQuad", () => MakeQuad(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX));
    public static Mesh Sphere => Cached("Sphere", () => MakeSphere(12, 8));
    public static Mesh Cylinder => Cached("Cylinder", () => MakeCylinder(14));
    public static Mesh Capsule => Cached("Capsule", () => MakeCapsule(10, 3));

    /// <summary>Ring around the x axis (it faces a camera on the +x side): tube radius relative to a unit ring radius.</summary>
    public static Mesh Torus(float tube = 0.12f, int segments = 24, int sides = 6) =>
        Cached($"Torus{tube:F3}_{segments}_{sides}", () => MakeTorus(tube, segments, sides));

    /// <summary>
    /// Each face gets its own four vertices, 24 in all, because a shared corner could hold only one
    /// normal and the edges would shade as if rounded.
    /// </summary>
    static Mesh MakeBox()
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        Vector3[] dirs = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in dirs)
        {
            // The helper axis must not be parallel to n, or the cross product would be zero. For n
            // = +x, a is +y, giving u = −z and v = +y.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var u = Vector3.Cross(a, n); // u × v = n keeps the winding outward
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            var c = n * 0.5f;
            verts.Add(c - u * 0.5f - v * 0.5f); verts.Add(c + u * 0.5f - v * 0.5f);
            verts.Add(c + u * 0.5f + v * 0.5f); verts.Add(c - u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh { vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>A unit square spanned by u (texture u) and v (texture v), wound to face <paramref name="facing"/>.</summary>
    static Mesh MakeQuad(Vector3 u, Vector3 v, Vector3 facing)
    {
        var n = Vector3.Normalize(facing);
        var verts = new[] { -u * 0.5f - v * 0.5f, u * 0.5f - v * 0.5f, u * 0.5f + v * 0.5f, -u * 0.5f + v * 0.5f };
        // Reverses both triangles when u × v points away from facing. For Plane, x × z is −y while
        // facing is +y, so the second order is used.
        var tris = Vector3.Dot(Vector3.Cross(u, v), n) >= 0 ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
        return new Mesh
        {
            vertices = verts,
            normals = new[] { n, n, n, n },
            uv = new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) },
            triangles = tris,
        };
    }

    /// <summary>
    /// Rows run from the top pole to the bottom at radius 0.5. Each holds seg + 1 vertices, the
    /// last repeating the first position so texture u can reach 1 at the seam instead of running
    /// back to 0.
    /// </summary>
    static Mesh MakeSphere(int seg, int rings)
    {
        var verts = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * 0.5f);
                uvs.Add(new Vector2(s / (float)seg, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                // b lies directly below a on the next row: with seg 12, r 1 and s 2, a is 15 and b
                // is 28.
                int a = r * (seg + 1) + s, b = a + seg + 1;
                tris.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh { vertices = verts.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
        FixWinding(m);
        m.normals = m.vertices.Select(v => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY).ToArray();
        return m;
    }

    /// <summary>
    /// Side vertices come in pairs, bottom at 2s and top at 2s + 1, with radial normals. The caps
    /// repeat the rim positions with vertical normals so the edge stays sharp.
    /// </summary>
    static Mesh MakeCylinder(int seg)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var tris = new List<int>();
        for (int s = 0; s <= seg; s++)
        {
            float th = 2 * MathF.PI * s / seg;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            verts.Add(d * 0.5f + new Vector3(0, -0.5f, 0)); norms.Add(d);
            verts.Add(d * 0.5f + new Vector3(0, 0.5f, 0)); norms.Add(d);
        }
        for (int s = 0; s < seg; s++)
        {
            int a = s * 2;
            tris.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        foreach (float y in new[] { -0.5f, 0.5f })
        {
            int c = verts.Count;
            var n = new Vector3(0, MathF.Sign(y), 0);
            verts.Add(new Vector3(0, y, 0)); norms.Add(n);
            for (int s = 0; s <= seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                verts.Add(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f)); norms.Add(n);
            }
            // Both caps fan from centre c in the same rotation, which faces −y; FixWinding later
            // turns the top one over.
            for (int s = 0; s < seg; s++) tris.AddRange(new[] { c, c + 1 + s, c + 2 + s });
        }
        var m = new Mesh { vertices = verts.ToArray(), normals = norms.ToArray(), uv = new Vector2[verts.Count], triangles = tris.ToArray() };
        FixWinding(m);
        return m;
    }

    /// <summary>Capsule of height 2 and radius 0.5 along y.</summary>
    static Mesh MakeCapsule(int seg, int capRings)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var tris = new List<int>();
        // Each dome has its own equator row. With capRings 3, rows 3 and 4 both have phi at 90
        // degrees but sit at y = 0.5 and −0.5, so the band between them forms the straight wall.
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi, yOff;
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; yOff = 0.5f; }
            else { phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings; yOff = -0.5f; }
            for (int s = 0; s <= seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                verts.Add(n * 0.5f + new Vector3(0, yOff, 0)); norms.Add(n);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = r * (seg + 1) + s, b = a + seg + 1;
                tris.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh { vertices = verts.ToArray(), normals = norms.ToArray(), uv = new Vector2[verts.Count], triangles = tris.ToArray() };
        FixWinding(m);
        return m;
    }

    /// <summary>
    /// Sweeps a tube circle around a ring of radius 1 in the y-z plane, so the outer radius is 1 +
    /// tube.
    /// </summary>
    static Mesh MakeTorus(float tube, int segments, int sides)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var tris = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var ringDir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = 2 * MathF.PI * j / sides;
                var n = ringDir * MathF.Cos(b) + Vector3.UnitX * MathF.Sin(b);
                verts.Add(ringDir * 1f + n * tube); norms.Add(n);
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, b = a + sides + 1;
                tris.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        var m = new Mesh { vertices = verts.ToArray(), normals = norms.ToArray(), uv = new Vector2[verts.Count], triangles = tris.ToArray() };
        FixWindingByNormals(m);
        return m;
    }

    /// <summary>Flips triangles of a convex mesh around its origin so they wind outward.</summary>
    static void FixWinding(Mesh m)
    {
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.vertices[t[i]]; var b = m.vertices[t[i + 1]]; var c = m.vertices[t[i + 2]];
            var centroid = (a + b + c) / 3f;
            // With the origin inside a convex shape, the centroid itself serves as the outward
            // direction. t is the mesh's own array, so swapping two indices reverses the triangle
            // in place.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), centroid) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }

    /// <summary>
    /// Serves the torus, which is not convex: its inner faces point toward the origin, and
    /// FixWinding's centroid test would turn them the wrong way. Normals must be filled in first;
    /// only the sign of the dot product matters, so their sum is not normalised.
    /// </summary>
    static void FixWindingByNormals(Mesh m)
    {
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.vertices[t[i]]; var b = m.vertices[t[i + 1]]; var c = m.vertices[t[i + 2]];
            var n = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }
}
