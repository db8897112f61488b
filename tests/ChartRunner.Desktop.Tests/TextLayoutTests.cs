/*
 * Checks glyph lookup, line breaking, alignment, rich text, link hits and measuring against
 * atlases built by a real GL context. FontFixture starts one thread, opens a hidden window on it
 * and loads the font and UI renderer there; the tests in the "font" collection share that
 * instance. Each test body is queued through Gl and blocks its caller until the GL thread has run
 * it, so bodies run one after another. Expected positions are mostly computed from the font's own
 * MeasureWidth, so they follow the shipped faces instead of fixed pixel numbers. Disposal releases
 * the GPU objects on the same thread before the window closes and the thread ends.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop.Text;
using ChartRunner.Platform.Desktop.UI;
using ChartRunner.Platform.UI;
using Raylib_cs;
using Color = ChartRunner.Platform.Color;
using EText = ChartRunner.Platform.UI.Text;

namespace ChartRunner.Desktop.Tests;

/// <summary>
/// A hidden window in this process, so the real font atlases can be built once for layout tests.
/// Its GL context belongs to one thread: every test that touches the GPU runs its body there
/// through <see cref="Gl"/> (a test may resume on any thread, and GL on another one crashes).
/// </summary>
public sealed class FontFixture : IDisposable
{
    public FontLibrary font = null!;
    public UiRenderer ui = null!;
    /// <summary>
    /// The GL thread is the sole consumer. Its loop sleeps while the queue is empty and ends only
    /// after CompleteAdding, once the remaining items have run.
    /// </summary>
    readonly System.Collections.Concurrent.BlockingCollection<Action> work = new();
    readonly Thread thread;

    public FontFixture()
    {
        WindowRun.RequireDisplay();
        // A background thread does not keep the test process alive if Dispose is never reached.
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "gl" };
        thread.Start();
        // Gl blocks until the body is done, so font and ui are assigned by the time the
        // constructor returns. The window comes first because the atlases and renderer need its GL
        // context.
        Gl(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "font tests");
            font = FontLibrary.Load(Path.Combine(Application.assetsPath, "fonts"));
            ui = new UiRenderer(font);
        });
    }

    /// <summary>Runs <paramref name="body"/> on the thread that owns the GL context and waits for it (its exceptions come back).</summary>
    public void Gl(Action body) => Gl(() => { body(); return 0; });

    /// <summary>
    /// Hands the body to the GL thread and returns its result, or rethrows its exception, on the
    /// calling thread.
    /// </summary>
    public T Gl<T>(Func<T> body)
    {
        // A nested call runs in place: queued, it would wait for the very thread that is busy
        // waiting, and never return.
        if (Thread.CurrentThread == thread) return body();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The exception is stored in the task, not left to escape, because an unhandled one would
        // end the consumer loop and the process with it.
        work.Add(() => { try { done.SetResult(body()); } catch (Exception e) { done.SetException(e); } });
        // GetResult rethrows the body's own exception, so a failed assertion arrives as itself.
        // The catch matters only when the body threw an AggregateException, which is reduced to
        // its first inner one.
        try { return done.Task.GetAwaiter().GetResult(); }
        catch (AggregateException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    public void Dispose()
    {
        Gl(() =>
        {
            ui.Dispose();
            font.Dispose();
            Raylib.CloseWindow();
        });
        // This must follow the Gl call above, since adding to a completed queue throws. Join then
        // waits for the loop to run out.
        work.CompleteAdding();
        thread.Join();
    }
}

/// <summary>
/// xUnit builds one fixture for the whole collection and does not run the collection's tests in
/// parallel with each other.
/// </summary>
[CollectionDefinition("font")]
public sealed class FontCollection : ICollectionFixture<FontFixture> { }

[Collection("font")]
public class TextLayoutTests
{
    readonly FontLibrary font;
    readonly UiRenderer ui;

    readonly FontFixture fx;

    public TextLayoutTests(FontFixture f) { fx = f; font = f.font; ui = f.ui; }

    TextLayout Lay(string text, float size, float w, float h, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true, bool bestFit = false) =>
        TextLayout.Build(font, text, size, new Vector2(w, h), anchor, wrap, bestFit, 10f, 1f, true, Color.white);

    [Fact]
    public void The_main_face_loads_and_glyphs_have_real_widths()
    {
        fx.Gl(() =>
        {
            Assert.True(font.isLoaded);
            Assert.True(font.MeasureWidth("WWWW", 50f) > font.MeasureWidth("iiii", 50f));
            // Widths scale linearly with size: twice the width at 40 must equal the width at 80,
            // to two decimals.
            Assert.Equal(2 * font.MeasureWidth("ab", 40f), font.MeasureWidth("ab", 80f), 2);
        });
    }

    [Fact]
    public void Without_the_shipped_fonts_the_built_in_font_still_draws_text()
    {
        fx.Gl(() =>
        {
            var empty = Directory.CreateTempSubdirectory("chartrunner-nofonts-").FullName;
            using var bare = FontLibrary.Load(empty);
            Assert.False(bare.isLoaded);
            Assert.True(bare.usesDefaultFont);
            Assert.True(bare.Get('A').visible, "no glyph for A");
            Assert.True(bare.Get('$').visible);
            Assert.True(bare.MeasureWidth("WWWW", 50f) > 50f);
            Assert.True(bare.Get('\u00e9').advance > 0); // no such glyph: the '?' stands in, with a width
            // This delete is not recursive, so it also throws if loading left anything in the
            // folder.
            Directory.Delete(empty);
        });
    }

    [Theory]
    [InlineData("the quick brown fox jumps over the lazy dog", 300f)]
    [InlineData("Съешь же ещё этих мягких французских булок", 260f)]
    [InlineData("日本語のテキストは文字の間で折り返します", 240f)]
    public void Wrapped_lines_stay_inside_the_box(string text, float width)
    {
        fx.Gl(() =>
        {
            var l = Lay(text, 40f, width, 1000f);
            Assert.True(l.lineCount >= 2, "expected the text to wrap");
            // The advance is stored per unit of font size, so pen plus advance times size is the
            // glyph's right edge. Half a pixel is allowed for rounding.
            foreach (var g in l.glyphs) Assert.True(g.pen.X + g.glyph.advance * l.fontSize <= width + 0.5f, $"glyph past the edge at {g.pen.X}");
            // With wrapping off, the same text and width give one line, which shows the extra
            // lines above came from wrapping.
            var unwrapped = Lay(text, 40f, width, 1000f, wrap: false);
            Assert.Equal(1, unwrapped.lineCount);
        });
    }

    /// <summary>The first glyph of every line after the first.</summary>
    static List<Glyph> LineStarts(TextLayout l) =>
        l.glyphs.Where((g, i) => i > 0 && g.pen.Y > l.glyphs[i - 1].pen.Y + 1f).Select(g => g.glyph).ToList();

    [Fact]
    public void Japanese_never_starts_a_line_with_closing_punctuation_or_a_small_kana()
    {
        fx.Gl(() =>
        {
            const string text = "この端末のデータを広告表示とプレイ分析に使用します。プライバシー設定からいつでも変更できます。ちょっと「待って」";
            _ = Lay(text, 40f, 10000f, 100f); // every glyph in the atlas first, so their places stay put
            // Laid-out glyphs carry no character, so they are recognised by their source rectangle
            // in the atlas.
            var forbidden = "。、ーょっ」".Select(c => font.Get(c).src).ToList();
            // Stepping the width by 7 from 120 to 596 moves the break points through the sentence,
            // so the forbidden characters get many chances to land at a line start.
            for (float w = 120f; w <= 600f; w += 7f)
            {
                var l = Lay(text, 40f, w, 4000f);
                Assert.True(l.lineCount >= 2);
                foreach (var g in LineStarts(l))
                    Assert.DoesNotContain(g.src, forbidden);
            }
        });
    }

    [Fact]
    public void Korean_breaks_between_words()
    {
        fx.Gl(() =>
        {
            const string text = "개인정보 설정에서 언제든지 바꿀 수 있어요";
            var l = Lay(text, 40f, 260f, 1000f);
            var wordStarts = text.Split(' ').Select(wd => font.Get(wd[0]).src).ToList();
            Assert.True(l.lineCount >= 2);
            foreach (var g in LineStarts(l)) Assert.Contains(g.src, wordStarts);
        });
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void Alignment_places_the_line_in_the_box(TextAnchor anchor, float frac)
    {
        fx.Gl(() =>
        {
            var l = Lay("ABC", 40f, 600f, 300f, anchor);
            float w = font.MeasureWidth("ABC", 40f);
            Assert.Equal((600f - w) * frac, l.glyphs[0].pen.X, 1);
            // The pen sits on the baseline and Y grows downward, so subtracting the scaled ascent
            // gives the top of the line.
            float top = l.glyphs[0].pen.Y - font.ascent * 40f;
            Assert.InRange(top, (300f - l.blockSize.Y) * frac - 6f, (300f - l.blockSize.Y) * frac + 6f);
        });
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        fx.Gl(() =>
        {
            var l = Lay("A rather long label that cannot fit", 80f, 300f, 90f, bestFit: true);
            Assert.True(l.fontSize < 80f);
            // Either the block fits the 90 high box, or the size has reached 10, the limit Lay
            // passes in.
            Assert.True(l.blockSize.Y <= 90.5f || l.fontSize <= 10f);
        });
    }

    [Fact]
    public void Rich_text_colours_apply_to_their_span_and_tags_are_not_drawn()
    {
        fx.Gl(() =>
        {
            var l = Lay("a<color=#ff0000>bc</color>d", 40f, 600f, 100f);
            Assert.Equal(4, l.glyphs.Count);
            Assert.Equal(Color.white, l.glyphs[0].color);
            Assert.Equal(new Color(1, 0, 0, 1), l.glyphs[1].color);
            Assert.Equal(new Color(1, 0, 0, 1), l.glyphs[2].color);
            Assert.Equal(Color.white, l.glyphs[3].color);
        });
    }

    [Fact]
    public void A_character_no_face_has_becomes_a_question_mark_not_a_crash()
    {
        fx.Gl(() =>
        {
            var q = font.Get('?');
            var odd = font.Get(0x10FFFD); // private use, in no shipped face
            Assert.Equal(q.advance, odd.advance);
            // The middle character takes two UTF-16 units, so the string's length is 4. Three
            // glyphs show the pair is read as one code point.
            var l = Lay("x\U0010FFFDy", 40f, 600f, 100f);
            Assert.Equal(3, l.glyphs.Count);
        });
    }

    [Fact]
    public void A_link_is_found_under_its_own_words_only()
    {
        fx.Gl(() =>
        {
            var host = new HeadlessHost(1080, 1920);
            EText t = null!;
            Engine.Build(() =>
            {
                var canvas = Canvas.Create("Canvas");
                var go = GameObject.CreateUI("Links", canvas.transform);
                var rt = (RectTransform)go.transform;
                rt.sizeDelta = new Vector2(1000, 100);
                t = go.AddComponent<EText>();
                t.fontSize = 50f;
                t.alignment = TextAnchor.MiddleLeft;
                t.text = "Read <link=\"https://example.org/terms\">Terms</link> and <link=\"https://example.org/privacy\">Privacy</link>";
            });
            // canvas scale 1: the text's left edge is at 540 - 500
            float left = 40f, y = 960f;
            // Aims at the middle of the word: the width of the visible text before it, without
            // tags, plus half its own.
            float terms = left + font.MeasureWidth("Read ", 50f) + font.MeasureWidth("Terms", 50f) * 0.5f;
            float privacy = left + font.MeasureWidth("Read Terms and ", 50f) + font.MeasureWidth("Privacy", 50f) * 0.5f;
            Assert.Equal("https://example.org/terms", ui.LinkAt(t, new Vector2(terms, y)));
            Assert.Equal("https://example.org/privacy", ui.LinkAt(t, new Vector2(privacy, y)));
            Assert.Null(ui.LinkAt(t, new Vector2(left + 10f, y)));        // "Read"
            // The box is 100 high around y 960, so it ends at 1010 and this point at 1160 is
            // outside it.
            Assert.Null(ui.LinkAt(t, new Vector2(terms, y + 200f)));      // above the line
            Engine.Reset();
            GC.KeepAlive(host);
        });
    }

    [Fact]
    public void Installed_measure_uses_the_real_metrics()
    {
        fx.Gl(() =>
        {
            // Has to come before the calls to EText.measure, which are expected to answer with
            // this font's widths from here on.
            ui.InstallTextHooks();
            var m = EText.measure("Hello <color=#fff>you</color>", 60f, true);
            Assert.Equal(font.MeasureWidth("Hello you", 60f), m.X, 2);
            Assert.True(m.Y >= 60f);
            var two = EText.measure("short\na much longer line", 60f, true);
            // A block is as wide as its widest line, and two lines are twice as high as one.
            Assert.Equal(font.MeasureWidth("a much longer line", 60f), two.X, 2);
            Assert.Equal(2 * m.Y, two.Y, 2);
        });
    }
}
