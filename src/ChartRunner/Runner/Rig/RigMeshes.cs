using System.Numerics;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Runner.Rig;

/// <summary>
/// Low-poly lathed shapes for the mannequins (capsules, spheres, domes, cones, tubes), each built once
/// per size. Segment counts are kept small: a whole character stays within a few hundred triangles.
/// </summary>
public static class RigMeshes
{
    static readonly Dictionary<string, Mesh> cache = new();

    static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var m)) { m = make(); m.name = key; cache[key] = m; }
            return m;
        }
    }

    /// <summary>Capsule along y centred on the origin; <paramref name="length"/> includes both caps.</summary>
    public static Mesh Capsule(float radius, float length, int segments, int capRings) =>
        Cached($"cap{radius:F3}_{length:F3}_{segments}_{capRings}", () =>
        {
            var prof = new List<(float r, float y, float nr, float ny)>();
            float half = MathF.Max(0f, length * 0.5f - radius);
            prof.Add((0f, half + radius, 0f, 1f));
            for (int i = 1; i <= capRings; i++)
            {
                float a = MathF.PI * 0.5f * i / capRings;
                prof.Add((radius * MathF.Sin(a), half + radius * MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
            }
            for (int i = capRings; i >= 1; i--)
            {
                float a = MathF.PI * 0.5f * i / capRings;
                prof.Add((radius * MathF.Sin(a), -half - radius * MathF.Cos(a), MathF.Sin(a), -MathF.Cos(a)));
            }
            prof.Add((0f, -half - radius, 0f, -1f));
            return Lathe(prof, segments);
        });

    /// <summary>Ellipsoid of the given radii centred on the origin.</summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments, int rings) =>
        Cached($"ell{radii.X:F3}_{radii.Y:F3}_{radii.Z:F3}_{segments}_{rings}", () =>
        {
            var prof = new List<(float r, float y, float nr, float ny)>();
            for (int i = 0; i <= rings; i++)
            {
                float a = MathF.PI * i / rings;
                prof.Add((MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
            }
            var m = Lathe(prof, segments);
            Stretch(m, radii);
            return m;
        });

    /// <summary>Upper half of an ellipsoid (hair, caps, helmets), open at the bottom.</summary>
    public static Mesh Dome(Vector3 radii, int segments, int rings) =>
        Cached($"dome{radii.X:F3}_{radii.Y:F3}_{radii.Z:F3}_{segments}_{rings}", () =>
        {
            var prof = new List<(float r, float y, float nr, float ny)>();
            for (int i = 0; i <= rings; i++)
            {
                float a = MathF.PI * 0.5f * i / rings;
                prof.Add((MathF.Sin(a), MathF.Cos(a), MathF.Sin(a), MathF.Cos(a)));
            }
            var m = Lathe(prof, segments);
            Stretch(m, radii);
            return m;
        });

    /// <summary>Cone with its base at y = 0 and the tip at y = height.</summary>
    public static Mesh Cone(float radius, float height, int segments) =>
        Cached($"cone{radius:F3}_{height:F3}_{segments}", () =>
        {
            float s = MathF.Sqrt(radius * radius + height * height);
            var prof = new List<(float r, float y, float nr, float ny)>
            {
                (0f, height, height / s, radius / s),
                (radius, 0f, height / s, radius / s),
                (0f, 0f, 0f, -1f),
            };
            return Lathe(prof, segments);
        });

    /// <summary>Closed cylinder centred on the origin along y.</summary>
    public static Mesh Tube(float radius, float height, int segments, bool closed = true) =>
        Cached($"tube{radius:F3}_{height:F3}_{segments}_{closed}", () =>
        {
            float h = height * 0.5f;
            var prof = new List<(float r, float y, float nr, float ny)>();
            if (closed) prof.Add((0f, h, 0f, 1f));
            prof.Add((radius, h, 1f, 0f));
            prof.Add((radius, -h, 1f, 0f));
            if (closed) prof.Add((0f, -h, 0f, -1f));
            return Lathe(prof, segments, hardEdges: closed);
        });

    static void Stretch(Mesh m, Vector3 radii)
    {
        for (int i = 0; i < m.vertices.Length; i++)
        {
            m.vertices[i] *= radii;
            var n = m.normals[i] / radii;
            m.normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    /// <summary>
    /// Revolves a profile (radius, height, normal) around y. Points with radius 0 are poles and get a
    /// single vertex, so a pole band costs one triangle per segment instead of two.
    /// </summary>
    static Mesh Lathe(List<(float r, float y, float nr, float ny)> prof, int segments, bool hardEdges = false)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var tris = new List<int>();
        var rowStart = new int[prof.Count];
        for (int p = 0; p < prof.Count; p++)
        {
            var (r, y, nr, ny) = prof[p];
            rowStart[p] = verts.Count;
            if (r <= 1e-6f)
            {
                verts.Add(new Vector3(0f, y, 0f));
                norms.Add(Vector3.Normalize(new Vector3(0f, ny == 0 ? 1 : ny, 0f)));
                continue;
            }
            for (int s = 0; s < segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                float c = MathF.Cos(th), sn = MathF.Sin(th);
                verts.Add(new Vector3(r * c, y, r * sn));
                norms.Add(Vector3.Normalize(new Vector3(nr * c, ny, nr * sn)));
            }
        }
        for (int p = 0; p + 1 < prof.Count; p++)
        {
            bool poleA = prof[p].r <= 1e-6f, poleB = prof[p + 1].r <= 1e-6f;
            if (poleA && poleB) continue;
            int a = rowStart[p], b = rowStart[p + 1];
            if (hardEdges && (poleA || poleB))
            {
                // caps of a closed tube get their own ring so they shade flat
                int ring = poleA ? b : a;
                int cap = verts.Count;
                var n = poleA ? norms[a] : norms[b];
                for (int s = 0; s < segments; s++) { verts.Add(verts[ring + s]); norms.Add(n); }
                if (poleA) b = cap; else a = cap;
            }
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                if (poleA) tris.AddRange(new[] { a, b + s, b + s1 });
                else if (poleB) tris.AddRange(new[] { a + s, b, a + s1 });
                else tris.AddRange(new[] { a + s, b + s, b + s1, a + s, b + s1, a + s1 });
            }
        }
        var m = new Mesh { vertices = verts.ToArray(), normals = norms.ToArray(), uv = new Vector2[verts.Count], triangles = tris.ToArray() };
        FixWinding(m);
        return m;
    }

    /// <summary>Orients every triangle so its face normal agrees with its vertex normals (outward).</summary>
    static void FixWinding(Mesh m)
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
