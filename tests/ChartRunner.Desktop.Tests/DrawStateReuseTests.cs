/*
 * Renders small scenes off screen and reads back the recorded draw calls, to show that state the
 * renderer keeps between frames follows changes to materials, batches and labels. A test builds a
 * World inside FontFixture.Gl, adds objects to the engine's shared scene, and calls Frame once
 * before and once after a change. Frame routes the renderer's calls into a new DrawLog, which the
 * helpers narrow down to surface draws or text vertices. The same World has to serve the whole
 * test, since a new renderer would have nothing kept from an earlier frame.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Rendering;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Rendering;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using Camera = ChartRunner.Platform.Rendering.Camera;
using Material = ChartRunner.Platform.Rendering.Material;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// What the world pass keeps between frames (a material's shader state, labels placed on the
/// text worker) never outlives a change: each change shows in the very next frame's calls.
/// </summary>
[Collection("font")] // the hidden window's GL context
public class DrawStateReuseTests
{
    readonly FontFixture fx;

    public DrawStateReuseTests(FontFixture f) { fx = f; }

    /// <summary>
    /// Must be created and disposed where the GL context is current, because the constructor loads
    /// fonts, shaders and a render texture.
    /// </summary>
    sealed class World : IDisposable
    {
        public readonly Camera cam;
        public readonly FontLibrary lib;
        public readonly SceneRenderer renderer;
        readonly RenderTexture2D rt;

        public World()
        {
            // The renderer is handed a camera but no object list, so it draws whatever the
            // engine's shared scene holds. Resetting here and in Dispose keeps one test's objects
            // out of another's counts.
            Engine.Reset();
            RenderSettings.fog = false;
            var camGo = new GameObject("cam");
            cam = camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(40f, 0f, 0f);
            // The camera stands at X = 40 looking down negative X, so a smaller X is farther away
            // and Z runs across the view.
            camGo.transform.rotation = QuaternionEx.LookRotation(new Vector3(-1f, 0f, 0f), Vector3.UnitY);
            lib = FontLibrary.Prepare(Path.Combine(Application.assetsPath, "fonts"), true).Upload();
            renderer = new SceneRenderer(Path.Combine(Application.assetsPath, "shaders"), lib);
            rt = Raylib.LoadRenderTexture(160, 120);
        }

        /// <summary>Draws one frame and returns what it sent.</summary>
        public DrawLog Frame()
        {
            // A new log per frame means the counts never add up over frames. The recording slot is
            // static, so the finally block empties it even when drawing throws; otherwise later
            // draws would go on writing into this log.
            var log = new DrawLog();
            DrawLog.recording = log;
            try
            {
                Raylib.BeginTextureMode(rt);
                renderer.Draw(cam, 160, 120);
                Raylib.EndTextureMode();
            }
            finally { DrawLog.recording = null; }
            return log;
        }

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(rt);
            renderer.Dispose();
            lib.Dispose();
            Engine.Reset();
        }
    }

    /// <summary>
    /// z shifts the box sideways as the camera sees it, so boxes at -4 and 4 stand next to each
    /// other instead of one behind the other.
    /// </summary>
    static GameObject Box(string name, Material mat, float z)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 0f, z);
        go.transform.localScale = new Vector3(3f, 3f, 3f);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Box;
        mr.sharedMaterial = mat;
        return go;
    }

    static Raylib_cs.Color Rl(float r, float g, float b, float a = 1f) => SceneRenderer.ToRl(new Color(r, g, b, a));

    /// <summary>The surface draws (not outline hulls) of the frame, by colour.</summary>
    static List<DrawLog.MeshDraw> Surfaces(DrawLog log) => log.meshes.Where(m => !m.instanced && m.outlineWidth == 0f).ToList();

    [Fact]
    public void A_materials_colour_tint_outline_opacity_and_copies_show_on_the_next_frame()
    {
        fx.Gl(() =>
        {
            using var w = new World();
            var mat = new Material(new Color(1f, 0f, 0f, 1f), "Red");
            Box("a", mat, -4f);
            var first = Surfaces(w.Frame());
            Assert.Equal(Rl(1f, 0f, 0f), Assert.Single(first).color);
            Assert.Equal(Vector4.One, first[0].tint);

            // a plain field set straight, with no version bump
            mat.color = new Color(0f, 1f, 0f, 1f);
            Assert.Equal(Rl(0f, 1f, 0f), Assert.Single(Surfaces(w.Frame())).color);

            mat.SetColor("_Tint", new Color(0f, 0f, 1f, 1f));
            // The surface keeps its colour and the tint travels as a separate value, which was all
            // ones before it was set.
            Assert.Equal(new Vector4(0f, 0f, 1f, 1f), Assert.Single(Surfaces(w.Frame())).tint);

            // Without an outline the frame holds no hull, so the hull found next must come from
            // the two settings below.
            Assert.DoesNotContain(w.Frame().meshes, m => m.outlineWidth > 0f);
            mat.SetFloat("_Outline", 0.05f);
            mat.SetColor("_OutlineColor", new Color(1f, 1f, 0f, 1f));
            var hull = Assert.Single(w.Frame().meshes, m => m.outlineWidth > 0f);
            Assert.Equal(0.05f, hull.outlineWidth);
            Assert.Equal(Rl(1f, 1f, 0f), hull.color);
            // The width stays at 0.05 here, so a hull kept because its width had not changed would
            // still show yellow.
            mat.SetColor("_OutlineColor", new Color(0f, 1f, 1f, 1f));
            Assert.Equal(Rl(0f, 1f, 1f), Assert.Single(w.Frame().meshes, m => m.outlineWidth > 0f).color);
            mat.SetFloat("_Outline", 0f);

            mat.SetFloat("_Transparency", 0.5f);
            var see = Assert.Single(Surfaces(w.Frame()));
            // Green is left from the earlier colour change, and the 0.5 arrives as the alpha of
            // the drawn colour.
            Assert.Equal(Rl(0f, 1f, 0f, 0.5f), see.color);
            Assert.False(see.depthMask); // drawn in the transparent pass
            mat.SetFloat("_Transparency", 1f);

            // see-through by its colour's alpha alone (a plain field) or by its queue
            mat.color = new Color(0f, 1f, 0f, 0.5f);
            Assert.False(Assert.Single(Surfaces(w.Frame())).depthMask);
            mat.color = new Color(0f, 1f, 0f, 1f);
            // Going back to opaque is checked too, since a see-through state that stuck would pass
            // the check before it.
            Assert.True(Assert.Single(Surfaces(w.Frame())).depthMask);
            // The alpha is 1 again, so the queue number alone moves the box to the pass without
            // depth writes, and 2000 brings it back.
            mat.renderQueue = 3000;
            Assert.False(Assert.Single(Surfaces(w.Frame())).depthMask);
            mat.renderQueue = 2000;
            Assert.True(Assert.Single(Surfaces(w.Frame())).depthMask);

            // a copy keeps its own state, and the source keeps its
            var copy = new Material(mat) { color = new Color(1f, 0f, 1f, 1f) };
            Box("b", copy, 4f);
            var two = Surfaces(w.Frame());
            Assert.Equal(2, two.Count);
            Assert.Contains(two, m => m.color.Equals(Rl(0f, 1f, 0f)));
            Assert.Contains(two, m => m.color.Equals(Rl(1f, 0f, 1f)));
            copy.color = new Color(1f, 1f, 1f, 1f);
            two = Surfaces(w.Frame());
            Assert.Contains(two, m => m.color.Equals(Rl(0f, 1f, 0f)));
            Assert.Contains(two, m => m.color.Equals(Rl(1f, 1f, 1f)));
        });
    }

    [Fact]
    public void A_batched_piece_leaves_its_batch_the_frame_its_material_gains_an_outline_extras_or_transparency()
    {
        fx.Gl(() =>
        {
            using var w = new World();
            var mat = new Material(new Color(1f, 0f, 0f, 1f), "Red");
            Box("a", mat, 0f).GetComponent<MeshRenderer>()!.batchable = true;
            int Instanced(DrawLog log) => log.meshes.Count(m => m.instanced);
            // A batched box is one instanced mesh and no surface draw, hence (1, 0). When it
            // leaves the batch the pair turns into (0, 1), so it is neither lost nor drawn twice.
            Assert.Equal((1, 0), (Instanced(w.Frame()), Surfaces(w.Frame()).Count));

            mat.SetColor("_HighlightColor", new Color(1f, 1f, 1f, 0.5f));
            var log = w.Frame();
            Assert.Equal((0, 1), (Instanced(log), Surfaces(log).Count));
            Assert.Equal(new Vector4(1f, 1f, 1f, 0.5f), Surfaces(log)[0].highlight);

            // The new material has no highlight, so assigning it must return the box to the batch
            // in the next frame.
            var plain = new Material(new Color(1f, 0f, 0f, 1f), "Plain");
            var mr = GameObject.Find("a")!.GetComponent<MeshRenderer>()!;
            mr.sharedMaterial = plain;
            Assert.Equal(1, Instanced(w.Frame()));
            plain.SetFloat("_Outline", 0.05f);
            log = w.Frame();
            Assert.Equal(0, Instanced(log));
            Assert.Single(log.meshes, m => m.outlineWidth > 0f);
            plain.SetFloat("_Outline", 0f);
            // Removing the outline must restore batching, which also gives the transparency check
            // below a batched box to start from.
            Assert.Equal(1, Instanced(w.Frame()));
            plain.color = new Color(1f, 0f, 0f, 0.4f); // no version bump
            log = w.Frame();
            Assert.Equal(0, Instanced(log));
            Assert.False(Assert.Single(Surfaces(log)).depthMask);
        });
    }

    /// <summary>The frame's world-text vertices (the text shader's runs).</summary>
    static List<DrawLog.Vertex> TextVertices(DrawLog log) =>
        log.runs.Where(r => r.pass == DrawLog.Pass.Text).SelectMany(r => log.vertices.Skip(r.start).Take(r.count)).ToList();

    [Fact]
    public void A_labels_glyphs_follow_its_colour_position_text_and_switching_off_and_match_the_first_frames()
    {
        fx.Gl(() =>
        {
            using var w = new World();
            var go = new GameObject("label");
            go.transform.position = new Vector3(0f, 1f, 0f);
            go.transform.rotation = QuaternionEx.LookRotation(new Vector3(1f, 0f, 0f), Vector3.UnitY);
            var tm = go.AddComponent<TextMesh>();
            tm.text = "$120";
            tm.characterSize = 2f;
            tm.color = new Color(1f, 0f, 0f, 1f);
            var other = new GameObject("other").AddComponent<TextMesh>();
            other.text = "x";
            // Being drawn first puts this label's single glyph at vertices 0 to 3; the checks
            // below rely on that order to tell the two labels apart.
            other.transform.position = new Vector3(-5f, -5f, 3f); // farther: drawn first, back to front

            // the first frame lays the label out on the GL thread; later ones place it on the worker
            var first = TextVertices(w.Frame());
            var second = TextVertices(w.Frame());
            // "$120" has four glyphs and "x" has one, with four vertices to a glyph: 20 in all.
            Assert.Equal(5 * 4, first.Count);
            // Whole vertices are compared without a tolerance, so placing the kept layout on the
            // worker has to give exactly the values of the first layout.
            Assert.Equal(first, second);

            tm.color = new Color(0f, 0f, 1f, 0.5f);
            var recoloured = TextVertices(w.Frame());
            // A colour change must leave the positions alone. The label's sixteen vertices take
            // the new colour while the other label's first four stay white.
            Assert.Equal(first.Select(v => v.position), recoloured.Select(v => v.position));
            Assert.All(recoloured.Skip(4), v => Assert.Equal(tm.color, v.color));
            Assert.All(recoloured.Take(4), v => Assert.Equal(Color.white, v.color));

            go.transform.position += new Vector3(0f, 2f, 0f);
            var moved = TextVertices(w.Frame());
            // The first four vertices belong to the label that did not move, so they gain 0 in Y
            // and the other sixteen gain 2. Three decimals allow for float rounding.
            for (int i = 0; i < 20; i++) Assert.Equal(recoloured[i].position.Y + (i < 4 ? 0f : 2f), moved[i].position.Y, 3);

            tm.text = "$1,200"; // a new string: laid out on the GL thread, then kept
            // Six glyphs in "$1,200" plus the "x" make seven, so 28 vertices.
            Assert.Equal(7 * 4, TextVertices(w.Frame()).Count);
            tm.text = new string("$1,200".ToCharArray()); // the same words in another string: the kept layout
            Assert.Equal(7 * 4, TextVertices(w.Frame()).Count);

            tm.enabled = false;
            // The four vertices left are those of the "x", which shows that hiding one label does
            // not take the other with it.
            Assert.Equal(4, TextVertices(w.Frame()).Count);
            // The component is switched on again first, so the inactive object alone has to hide
            // the label in the next check.
            tm.enabled = true;
            go.SetActive(false);
            Assert.Equal(4, TextVertices(w.Frame()).Count);
            go.SetActive(true);
            EngineObject.DestroyImmediate(other.gameObject);
            // With the "x" destroyed, the six glyphs of "$1,200" remain: 24 vertices.
            Assert.Equal(6 * 4, TextVertices(w.Frame()).Count);
        });
    }
}
