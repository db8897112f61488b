using System.Runtime.InteropServices;
using ChartRunner.Platform.Rendering;
using Color = ChartRunner.Platform.Color;

namespace ChartRunner.Platform.Desktop.Rendering;

/// <summary>
/// The transparent pass's arithmetic ahead of it: while the GL thread draws the opaque world, a
/// worker sorts the transparent items and places the glyphs of every world label whose layout is
/// kept from before (the usual case), so the pass then only sends them. A label whose layout must
/// be made (new text, or the atlas changed) is left to the GL thread, which may have to ask the
/// font for glyphs. Nothing on the worker touches GL, and the GL thread touches none of what the
/// worker reads until it has waited for it.
/// </summary>
public sealed partial class SceneRenderer
{
    struct PreppedLabel { public bool ready; public Color outline; public float edge; public int start, count; }

    readonly List<GlyphQuad> preppedQuads = new();
    PreppedLabel[] prepped = new PreppedLabel[64];
    WalkWorker? textWorker;
    bool textPrepStarted;

    static int TransparentOrder(Item a, Item b) => a.order != b.order ? a.order.CompareTo(b.order) : b.depth.CompareTo(a.depth);

    /// <summary>Starts the worker on the transparent items; <see cref="FinishTextPrep"/> must follow in the same frame.</summary>
    void StartTextPrep()
    {
        textPrepStarted = true;
        TextWorker.Start();
    }

    // woken by the walk's worker as it finishes, so it is up by the time it is started
    WalkWorker TextWorker => textWorker ??= Walker.primesNext = new WalkWorker(PrepTransparent, "text prep");

    /// <summary>Waits for the worker; after a fault the pass sorts and lays out on this thread as it would without it.</summary>
    void FinishTextPrep()
    {
        if (!textPrepStarted) return;
        textPrepStarted = false;
        if (textWorker!.Wait() == null) return;
        transparent.Sort(static (a, b) => TransparentOrder(a, b));
        Array.Clear(prepped);
    }

    void PrepTransparent()
    {
        // back to front; depth writes off so overlapping glass shows what is behind it
        transparent.Sort(static (a, b) => TransparentOrder(a, b));
        preppedQuads.Clear();
        if (prepped.Length < transparent.Count) prepped = new PreppedLabel[Math.Max(transparent.Count, prepped.Length * 2)];
        var items = CollectionsMarshal.AsSpan(transparent);
        for (int i = 0; i < items.Length; i++)
        {
            prepped[i] = default;
            if (items[i].kind != 1) continue;
            var tm = (TextMesh)items[i].component;
            var layout = NoteOf(tm).Kept(font, tm.text, tm.characterSize, System.Numerics.Vector2.Zero, tm.anchor, false, false, 0, tm.lineSpacing, true);
            if (layout == null) continue;
            int start = preppedQuads.Count;
            var (outline, edge) = LabelQuads(tm, layout, preppedQuads);
            prepped[i] = new PreppedLabel { ready = true, outline = outline, edge = edge, start = start, count = preppedQuads.Count - start };
        }
    }

    /// <summary>The transparent pass: labels the worker placed are sent as placed, the rest drawn as usual.</summary>
    void DrawTransparentPass()
    {
        var items = CollectionsMarshal.AsSpan(transparent);
        var quads = CollectionsMarshal.AsSpan(preppedQuads);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var p = ref prepped[i];
            if (items[i].kind == 1 && p.ready)
            {
                BeginWorld(DrawLog.Pass.Text);
                TextStyle(p.outline, p.edge);
                DrawGlyphQuads(quads.Slice(p.start, p.count));
            }
            else DrawTransparent(items[i]);
        }
    }
}
