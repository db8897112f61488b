/*
 * Checks the shipped fonts, the generated meshes and the synthesised audio from their data alone.
 * The font tests share Faces, read once from the files in the order of FontLibrary.DefaultFaces.
 * The mesh tests work out which way a triangle faces from the cross product of two of its edges.
 * Theories over files, primitives and clips pass a path or name and look the object up again
 * inside the test, so each case is reported by a readable name.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Audio;
using ChartRunner.Platform.Desktop.Audio;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
using ChartRunner.Services;

namespace ChartRunner.Desktop.Tests;

/// <summary>Shipped fonts, generated meshes and synthesised sounds, checked without a window.</summary>
public class AssetTests
{
    /// <summary>
    /// Must stay above Faces: static fields initialise in textual order, and Faces reads its files
    /// from this path.
    /// </summary>
    static readonly string FontsDir = Path.Combine(Application.assetsPath, "fonts");
    /// <summary>
    /// The order matters, since the main-face test takes index 0. A font file that can't be read
    /// throws in this initialiser and fails the whole class.
    /// </summary>
    static readonly List<FontFileInfo> Faces = FontLibrary.DefaultFaces
        .Select(f => FontFileInfo.Read(File.ReadAllBytes(Path.Combine(FontsDir, f)))).ToList();

    [Theory]
    [InlineData("¯\\_(ツ)_/¯")]
    [InlineData("ⷶꪉ")]
    [InlineData("•◡•")]
    [InlineData("ಠ~ಠ")]
    [InlineData("ÀÉÎÕÜàéîõüçñßøåæœŁłŒ€")]
    [InlineData("Съешь же ещё этих мягких французских булок")]
    [InlineData("$0123456789,.+-×%")]
    [InlineData("▲▼")]
    [InlineData("ひらがなカタカナ")]
    public void Every_character_the_game_shows_has_a_glyph_in_a_shipped_face(string text)
    {
        // Runes rather than chars, so a character outside the basic plane is looked up as one code
        // point, not as two surrogates. One face is enough for each character, and a string may
        // draw on several.
        foreach (var ch in text.EnumerateRunes())
        {
            if (ch.Value == ' ') continue;
            Assert.True(Faces.Any(f => f.Has(ch.Value)), $"no shipped face has U+{ch.Value:X4} '{ch}'");
        }
    }

    /// <summary>
    /// Paths are relative to the assets folder, which keeps case names the same on each machine.
    /// The separators on both sides of "fonts" exclude that folder without excluding a file whose
    /// name merely contains the word.
    /// </summary>
    public static IEnumerable<object[]> TextAssets() =>
        Directory.EnumerateFiles(Application.assetsPath, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".csv") || f.EndsWith(".json") || f.EndsWith(".txt"))
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "fonts" + Path.DirectorySeparatorChar))
            .Select(f => new object[] { Path.GetRelativePath(Application.assetsPath, f) });

    [Theory]
    [MemberData(nameof(TextAssets))]
    public void Every_character_of_the_shipped_text_files_has_a_glyph(string file)
    {
        // the localisation table grows: when this fails, rerun assets/fonts/make_subsets.py
        var text = File.ReadAllText(Path.Combine(Application.assetsPath, file));
        // Code points below 0x20, such as tabs and line breaks, need no glyph. Spaces are looked
        // up here, unlike in the test above.
        var lacking = text.EnumerateRunes().Where(r => r.Value >= 0x20 && !Faces.Any(f => f.Has(r.Value))).Select(r => r.ToString()).Distinct().ToList();
        Assert.True(lacking.Count == 0, $"{file}: no shipped face has " + string.Join(" ", lacking.Take(40)));
    }

    [Fact]
    public void The_main_face_is_the_rounded_bold_one_and_covers_latin_and_cyrillic_itself()
    {
        // Only the first face is asked, so a fallback face can't make up for a missing letter. The
        // descender is negative because it lies below the baseline.
        var main = Faces[0];
        foreach (var c in "AZaz09$éЖж") Assert.True(main.Has(c), $"main face lacks '{c}'");
        Assert.True(main.unitsPerEm > 0 && main.ascender > 0 && main.descender < 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0x63, 0x6d, 0x61, 0x70, 0, 0, 0, 0, 0xff, 0xff, 0xff, 0xf0 })]
    public void A_damaged_font_file_maps_nothing_instead_of_throwing(byte[] data)
    {
        var info = FontFileInfo.Read(data);
        Assert.Empty(info.codepoints);
    }

    public static IEnumerable<object[]> AllPrimitives() => new[]
    {
        new object[] { "Box" }, new object[] { "Plane" }, new object[] { "Quad" }, new object[] { "SideQuad" },
        new object[] { "Sphere" }, new object[] { "Cylinder" }, new object[] { "Capsule" }, new object[] { "Torus" },
    };

    /// <summary>
    /// An unlisted name falls through to the torus, so a new entry in AllPrimitives needs its own
    /// arm here or the torus is tested under its name.
    /// </summary>
    static Mesh Primitive(string name) => name switch
    {
        "Box" => Primitives.Box, "Plane" => Primitives.Plane, "Quad" => Primitives.Quad, "SideQuad" => Primitives.SideQuad,
        "Sphere" => Primitives.Sphere, "Cylinder" => Primitives.Cylinder, "Capsule" => Primitives.Capsule, _ => Primitives.Torus(),
    };

    [Theory]
    [MemberData(nameof(AllPrimitives))]
    public void Primitive_triangles_wind_outward_along_their_normals(string name)
    {
        var m = Primitive(name);
        // Without this an empty mesh would pass, as the loop would have nothing to check.
        Assert.NotEmpty(m.triangles);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
            var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            // A triangle without area has a cross product near zero, so the dot product below
            // could not be positive.
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
            var n = m.normals[a] + m.normals[b] + m.normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name} triangle {i / 3} winds inward");
        }
    }

    [Theory]
    [InlineData("Plane", 0f, 1f, 0f)]
    [InlineData("Quad", 0f, 0f, -1f)]
    [InlineData("SideQuad", 1f, 0f, 0f)]
    public void Flat_primitives_face_the_documented_way(string name, float x, float y, float z)
    {
        var m = Primitive(name);
        var face = Vector3.Cross(m.vertices[m.triangles[1]] - m.vertices[m.triangles[0]], m.vertices[m.triangles[2]] - m.vertices[m.triangles[0]]);
        // A dot product above 0.99 allows a tilt of about 8 degrees; only the first triangle is
        // measured.
        Assert.True(Vector3.Dot(Vector3.Normalize(face), new Vector3(x, y, z)) > 0.99f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_ribbon_faces_its_direction_whichever_way_the_path_runs(float along)
    {
        // The sign of along reverses the path on z while the requested facing stays +x. Three
        // distinct points give two vertices each, hence 6.
        var pts = new List<Vector3> { new(0, 0, 0), new(0, 1, along), new(0, 0.5f, 2 * along), new(0, 0.5f, 2 * along) };
        var m = Ribbon.Build(pts, 0.2f, Vector3.UnitX);
        Assert.Equal(6, m.vertices.Length); // the repeated point is dropped
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).X > 0, "ribbon triangle faces away from +x");
        }
        // the strip keeps at least its width at the bend
        Assert.True(Vector3.Distance(m.vertices[2], m.vertices[3]) >= 0.2f - 1e-4f);
        // A single point has no segment to span, so the mesh comes back without triangles.
        Assert.Empty(Ribbon.Build(new[] { Vector3.One }, 0.2f, Vector3.UnitX).triangles);
    }

    [Fact]
    public void A_ribbon_rebuilt_into_its_mesh_reuses_the_arrays_and_allocates_nothing()
    {
        // a wall bending every frame rebuilds its two halves in place
        var pts = new Vector3[8];
        for (int i = 0; i < 8; i++) pts[i] = new Vector3(0, 0, i * 10f);
        var mesh = Ribbon.Build(pts, 2f, Vector3.UnitX);
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        // Keeps one-time allocations of the first in-place rebuild out of the measurement.
        Ribbon.Build(pts, 2f, Vector3.UnitX, mesh); // warm
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            pts[7] = new Vector3(0, frame * 0.1f, 70f);
            Ribbon.Build(pts, 2f, Vector3.UnitX, mesh);
        }
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(verts, mesh.vertices);
        Assert.Same(tris, mesh.triangles);
        // Vertices 14 and 15 are the pair around point 7, so their mean is the point itself: the
        // last frame, 99, put it at 99 * 0.1 = 9.9.
        Assert.Equal(9.9f, 0.5f * (mesh.vertices[14].Y + mesh.vertices[15].Y), 2); // the last point moved
    }

    [Fact]
    public void A_big_mesh_splits_into_chunks_with_16_bit_indices_and_keeps_every_triangle()
    {
        // a 400 × 400 grid: 160,000 vertices, far past one 16-bit chunk
        int n = 400;
        var tris = new List<int>();
        for (int y = 0; y < n - 1; y++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = y * n + x;
                // Two triangles per cell; the first cell gives (0, 1, 400) and (1, 401, 400).
                tris.AddRange(new[] { a, a + 1, a + n, a + 1, a + n + 1, a + n });
            }
        tris.AddRange(new[] { 0, 1, n * n + 5 }); // one bad index: dropped, not a crash
        var chunks = GpuMeshCache.Split(n * n, tris.ToArray());
        // A 16-bit index reaches at most 65,536 vertices, and 160,000 / 65,536 is about 2.4, so at
        // least three chunks are needed.
        Assert.True(chunks.Count >= 3);
        int kept = 0;
        var seen = new HashSet<(int, int, int)>();
        foreach (var (map, idx) in chunks)
        {
            Assert.True(map.Length <= GpuMeshCache.MaxChunkVertices);
            for (int i = 0; i < idx.Length; i += 3)
            {
                Assert.True(idx[i] < map.Length && idx[i + 1] < map.Length && idx[i + 2] < map.Length);
                // map turns a chunk's local index back into the vertex number of the whole mesh,
                // so triangles can be compared with the input.
                seen.Add((map[idx[i]], map[idx[i + 1]], map[idx[i + 2]]));
                kept++;
            }
        }
        // The bad triangle's three indices are taken off: 399 * 399 * 2 = 318,402 triangles
        // remain.
        Assert.Equal((tris.Count - 3) / 3, kept);
        Assert.Contains((0, 1, n), seen);
        // The second triangle of the last cell, (159599, 159999, 159998); the tuple also pins its
        // winding and starting corner.
        Assert.Contains(((n - 2) * n + n - 1, (n - 1) * n + n - 1, (n - 1) * n + n - 2), seen);
    }

    public static IEnumerable<object[]> Clips() =>
        SynthClips.All.Append(MusicTrack.Clip).Select(c => new object[] { c.name });

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_games_synthesised_clips_are_audible_and_never_clip(string name)
    {
        // Single also fails when two clips share a name.
        var clip = SynthClips.All.Append(MusicTrack.Clip).Single(c => c.name == name);
        Assert.True(clip.frequency is SynthClips.Rate or SynthClips.Rate / 2);
        Assert.InRange(clip.length, 0.03f, 30f);
        float peak = clip.samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        // One loud click could satisfy the peak range, so the level over the whole clip is checked
        // as well.
        double rms = Math.Sqrt(clip.samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms})");
        Assert.All(clip.samples, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void A_clip_becomes_a_16_bit_mono_wav_with_its_samples_clamped()
    {
        var clip = new AudioClip("t", new[] { 0f, 0.5f, -1f, 2f, float.NaN }, 22050);
        var wav = RaylibAudio.ToWav(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header, then five samples of two bytes each.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        short S(int i) => BitConverter.ToInt16(wav, 44 + i * 2);
        // Full scale is 32767 both ways: 0.5 gives 16383.5, stored as 16384, while 2 is clamped to
        // 1 and NaN becomes silence.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 0 }, Enumerable.Range(0, 5).Select(S).ToArray());
    }
}
