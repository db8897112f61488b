using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Presentation.Scenery;
using ChartRunner.Runner;
using ChartRunner.UI;

namespace ChartRunner.Scenes;

/// <summary>
/// The scenery of "Main": a layer of pale market shapes (coins, "$" signs, ticker arrows) drifting up
/// between the course and the graph paper, fading in as a level opens, and the tunnel the
/// interface can show around the view.
/// </summary>
public static class SceneryTemplates
{
    /// <summary>The decoration layer sits between the course plane (x = 0) and the paper (x = −40).</summary>
    public const float LayerDepth = -26f;
    /// <summary>Centre of the layer ahead of the runner on a 4:3 screen (scaled by the screen shape).</summary>
    public const float ForwardOffset = 22f;
    /// <summary>Drifting shapes; each is a handful of triangles.</summary>
    public const int ShapeCount = 16;

    // pale, low-contrast tints: they colour the paper without competing with the chart, gates and runner
    static readonly Color CoinTint = new(1f, 0.86f, 0.52f, 1f);
    // the signs are see-through, so whatever they drift over still reads
    static readonly Color GainTint = new(0.62f, 0.88f, 0.7f, 0.7f);
    static readonly Color LossTint = new(1f, 0.76f, 0.78f, 0.7f);
    static readonly Color DollarTint = new(0.74f, 0.86f, 0.8f, 0.75f);

    public static void Build(GameManager gm, Player? lead, UIManager? ui)
    {
        var inner = new GameObject("Inner Background");
        inner.transform.position = new Vector3(LayerDepth, 0f, 0f);
        var scroll = inner.AddComponent<BackgroundScroll>();
        scroll.player = lead;
        scroll.forwardOffset = ForwardOffset;
        scroll.verticalScroll = 1f; // a fraction would leave the layer behind on the big climbs
        BuildShapes(inner.transform);
        // hidden in China mode and once the bonus stage takes over the view
        gm.innerBackgroundScroll = inner;

        var cam = GameObject.Find("Main Camera");
        if (cam != null && ui != null) ui.tunnelShader = BuildTunnel(cam.transform);
    }

    static void BuildShapes(Transform parent)
    {
        var coin = new Material(CoinTint.WithAlpha(0f), "Drift Coin");
        faderPlaced = false;
        coin.SetColor("_HighlightColor", new Color(1f, 1f, 0.9f, 0.6f));
        var jitter = new System.Random(17); // the same loose layout every load, and the game's generator untouched
        float J(float r) => (float)(jitter.NextDouble() * 2.0 - 1.0) * r;
        for (int i = 0; i < ShapeCount; i++)
        {
            // a loose grid with jitter, so the shapes spread over the whole view and never clump
            int col = i % 4, row = i / 4;
            // the columns stop short of the view's right edge, where the price labels are pinned
            var local = new Vector3(J(4f), -60f + row * 42f + J(12f), -70f + col * 26f + J(9f));
            var go = new GameObject("Drift Shape");
            go.transform.SetParent(parent, false);
            go.transform.localPosition = local;
            switch ((i + row) % 4)
            {
                case 0: Coin(go.transform, coin); break;
                case 1: Glyph(go.transform, "$", DollarTint, 12f); break;
                case 2: Glyph(go.transform, "▲", GainTint, 9f); break;
                default: Glyph(go.transform, "▼", LossTint, 9f); break;
            }
            go.AddComponent<BackgroundObject>();
        }
    }

    static bool faderPlaced;

    static GameObject Part(Transform parent, Mesh mesh, Material mat, Vector3 scale)
    {
        var go = new GameObject("Shape");
        go.transform.SetParent(parent, false);
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = mat;
        return go;
    }

    /// <summary>A thick coin with a "$" struck on both faces.</summary>
    static void Coin(Transform parent, Material mat)
    {
        var body = Part(parent, Primitives.Cylinder, mat, new Vector3(9f, 1.4f, 9f));
        // the coins share one material: the first coin's backdrop fader fades them all in as the level opens
        if (mat.color.a < 1f && !faderPlaced) { body.AddComponent<Background>().showOnStart = true; faderPlaced = true; }
        foreach (float side in new[] { 1f, -1f })
        {
            var face = new GameObject("Coin Face");
            face.transform.SetParent(parent, false);
            face.transform.localPosition = new Vector3(0f, 0.75f * side, 0f);
            // a text reads along its −z: lay it on the face, upright from either side
            face.transform.localRotation = QuaternionEx.LookRotation(new Vector3(0f, -side, 0f), Vector3.UnitZ);
            var t = face.AddComponent<TextMesh>();
            t.text = "$";
            t.characterSize = 6f;
            t.color = new Color(0.86f, 0.62f, 0.2f, 1f);
            t.outlineWidth = 0f;
        }
    }

    /// <summary>A big sign ("$", a ticker's ▲ or ▼) that always faces the viewer.</summary>
    static void Glyph(Transform parent, string text, Color color, float size)
    {
        var go = new GameObject("Sign");
        go.transform.SetParent(parent, false);
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.characterSize = size;
        t.color = color;
        t.outlineWidth = 0f;
        t.billboard = true; // a flat sign seen edge-on would be a smear: it rises, the coins tumble
    }

    /// <summary>The tunnel: an inward-facing tube along the camera's view, two-tone stripes that rush and spin.</summary>
    static GameObject BuildTunnel(Transform camera)
    {
        var go = new GameObject("Tunnel");
        go.transform.SetParent(camera, false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = tubeMesh ??= TubeMesh(24, 5, TunnelRadius, 1.5f, TunnelLength);
        mr.batchable = false;
        var mat = new Material(new Color(1f, 1f, 1f, 0.55f), "Tunnel") { unlit = true, mainTexture = stripeTexture ??= StripeTexture(), renderQueue = 3000, shader = "Tunnel" };
        mat.SetColor("_Tint", MainInterface.Gold);
        mat.SetColor("_Tint1", MainInterface.Gain);
        mat.SetFloat("_Transparency", 0f);
        mr.sharedMaterial = mat;
        var scroll = go.AddComponent<ScrollTexture>();
        scroll.direction = new Vector2(0f, 1f);
        scroll.speed = 0.02f;      // the stripes rush toward the viewer
        scroll.rotateSpeed = 0.4f; // and slowly swirl
        var spin = go.AddComponent<Rotate>();
        spin.zSpeed = 1.2f;
        var tunnel = go.AddComponent<TunnelShader>();
        tunnel.meshRenderer = mr;
        tunnel.defaultColors = new List<Color> { MainInterface.Gold, MainInterface.Gain };
        go.SetActive(false);
        return go;
    }

    const float TunnelRadius = 7f, TunnelLength = 80f;

    // generated once per process: every load of "Main" shares them, nothing changes them
    static Texture2D? stripeTexture;
    static Mesh? tubeMesh;

    // ---- generated meshes and textures ---------------------------------------------------------------

    /// <summary>An open tube along +z seen from inside: normals point to its axis.</summary>
    static Mesh TubeMesh(int sides, int rings, float radius, float near, float far)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float z = near + (far - near) * r / rings;
            for (int s = 0; s <= sides; s++)
            {
                float a = 2f * MathF.PI * s / sides;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                v.Add(d * radius + new Vector3(0f, 0f, z));
                n.Add(-d);
                uv.Add(new Vector2(4f * s / sides, 3f * r / rings));
            }
        }
        int row = sides + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = r * row + s;
                t.AddRange(new[] { a, a + 1, a + row, a + 1, a + row + 1, a + row });
            }
        var m = new Mesh { name = "Tunnel", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
        WindByNormals(m);
        return m;
    }

    static void WindByNormals(Mesh m)
    {
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = m.vertices[t[i]]; var b = m.vertices[t[i + 1]]; var c = m.vertices[t[i + 2]];
            var nn = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), nn) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
    }

    /// <summary>Diagonal bands: red 1 takes the first tint, red 0 the second; the gaps between are clear.</summary>
    static Texture2D StripeTexture()
    {
        const int size = 64;
        var tex = new Texture2D(size, size) { name = "Tunnel Stripes" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int band = ((x + y) / 8) % 4;
                var c = band switch
                {
                    0 => new Color(1f, 1f, 1f, 0.9f),
                    2 => new Color(0f, 0f, 0f, 0.9f),
                    _ => new Color(0.5f, 0.5f, 0.5f, 0f),
                };
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }
}
