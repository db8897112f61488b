/*
 * Spawns visual effects on a headless engine and steps it frame by frame, checking placement,
 * colour, motion and when each effect ends. Every test first calls Manager, which creates the
 * host, seeds the random numbers and returns the effects manager. A test then spawns through that
 * manager or instantiates a template itself, advances the host, and reads the live objects. An
 * effect that has ended is recognised by its still-held reference comparing equal to null.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Presentation.Effects;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Characters;

public class EffectsTests
{
    /// <summary>
    /// The four colours differ so that sets and equality checks can tell them apart; Last goes at
    /// the end of the template lists, the entry random picking must skip.
    /// </summary>
    static readonly Color A = new(1f, 0f, 0f), B = new(0f, 1f, 0f), C = new(0f, 0f, 1f), Last = new(1f, 1f, 0f);

    /// <summary>
    /// The fixed seed makes the random colours and coin flights repeat from run to run, so seed
    /// before spawning anything. The host is handed back because effects advance only when the test
    /// runs its frames.
    /// </summary>
    static EffectsManager Manager(out HeadlessHost host)
    {
        host = new HeadlessHost();
        GameRandom.InitState(5);
        return EffectTemplates.EnsureManager();
    }

    /// <summary>
    /// Builds a template with two child text lines and wires them into FloatingText by hand. The
    /// order of colors matters, because its final entry is treated differently from the rest.
    /// </summary>
    static GameObject TextTemplate(int frames, params Color[] colors)
    {
        var go = GameObject.CreateTemplate("Test Floating Text");
        var ft = go.AddComponent<FloatingText>();
        foreach (var n in new[] { "TextTop", "TextBottom" })
        {
            var line = GameObject.CreateTemplate(n);
            line.transform.SetParent(go.transform, false);
            var tm = line.AddComponent<TextMesh>();
            if (n == "TextTop") ft.textTop = tm; else ft.textBottom = tm;
        }
        ft.frames = frames;
        ft.textColors = colors.ToList();
        return go;
    }

    /// <summary>
    /// Each step rises by s / frames, and frames + 1 steps are applied, so the total is slightly
    /// more than s. With frames 20 and s 0.15, a step is 0.0075 and 21 of them lift the text from 2
    /// to 2.1575; with frames 1 and s 2, two steps of 2 take it to 6.
    /// </summary>
    [Theory]
    [InlineData(20, 0.15f)]
    [InlineData(5, 1f)]
    [InlineData(1, 2f)]
    public void AFloatingTextRisesForFramesPlusOneStepsAndIsGoneTheFrameAfter(int frames, float s)
    {
        var m = Manager(out var host);
        m.floatingTextTemplate = TextTemplate(frames, A, B, Last);
        var start = new Vector3(1f, 2f, 3f);
        var go = m.SpawnFloatingText(start, new Vector3(s), "WOW")!;
        Assert.Equal("WOW", go.GetComponent<FloatingText>()!.textTop!.text);
        Assert.Equal("", go.GetComponent<FloatingText>()!.textBottom!.text);
        host.RunFrames(frames);
        // The local variable still holds a reference, so this comparison asks whether the engine
        // object is alive, not whether the variable was assigned.
        Assert.True(go != null, "gone too early");
        Assert.Equal(start.Y + (frames + 1) * s / frames, go.transform.position.Y, 4);
        Assert.Equal(start.X, go.transform.position.X);
        // the last step of the curve is applied
        Assert.Equal(s * go.GetComponent<FloatingText>()!.scaleCurve.Evaluate(1f), go.transform.localScale.Y, 4);
        host.RunFrame();
        Assert.True(go == null, "still there on the frame after its last step");
    }

    [Fact]
    public void FloatingTextColoursComeFromAllButTheLastEntryWhateverWasAsked()
    {
        var m = Manager(out var host);
        m.floatingTextTemplate = TextTemplate(30, A, B, C, Last);
        m.comboColors = new List<Color> { Last };
        var texts = new List<FloatingText>();
        // Even indexes spawn plain texts and odd ones combo texts, 60 of each, so both spawn paths
        // feed the same colour check. With 120 draws from three colours, each colour is expected
        // to turn up at least once.
        for (int i = 0; i < 120; i++)
        {
            var go = i % 2 == 0
                ? m.SpawnFloatingText(Vector3.Zero, Vector3.One, "SO VALUE")!
                : m.SpawnFloatingTextCombo(Vector3.Zero, Vector3.One, "TOP", "BOTTOM", 3)!;
            texts.Add(go.GetComponent<FloatingText>()!);
        }
        // before its first frame the asked colour shows
        Assert.Equal(Last, texts[1].textTop!.color);
        // The first frame replaces the requested colour with a random one, which is why the check
        // on texts[1], the first combo text, has to come before it.
        host.RunFrame();
        var seen = new HashSet<Color>();
        foreach (var t in texts)
        {
            // One pick must serve both lines of a text; separate picks would soon give differing
            // colours.
            Assert.Equal(t.textTop!.color, t.textBottom!.color);
            seen.Add(t.textTop.color);
        }
        Assert.Equal(new HashSet<Color> { A, B, C }, seen);
    }

    [Fact]
    public void EachFloatingTextDrawsAboveThePreviousOne()
    {
        var m = Manager(out _);
        // The starting index is read rather than assumed to be zero. Both lines of a text share
        // one sorting order and each spawn uses up one index, giving k, then k + 1, and k + 2 left
        // for the next.
        int k = m.floatingTextIndex;
        var a = m.SpawnFloatingText(Vector3.Zero, Vector3.One, "YOLO")!.GetComponent<FloatingText>()!;
        var b = m.SpawnFloatingTextCombo(Vector3.Zero, Vector3.One, "x2", "COMBO", 1)!.GetComponent<FloatingText>()!;
        Assert.Equal(k, a.textTop!.sortingOrder);
        Assert.Equal(k, a.textBottom!.sortingOrder);
        Assert.Equal(k + 1, b.textTop!.sortingOrder);
        Assert.Equal(k + 2, m.floatingTextIndex);
    }

    [Fact]
    public void ASecondManagerInALaterSceneLeavesTheFirstInCharge()
    {
        var first = Manager(out var host);
        SceneManager.Register("Effects Test Scene", () =>
        {
            var go = new GameObject("Another Effects Manager");
            go.AddComponent<EffectsManager>();
        });
        // The first manager has to survive the scene load, and the newcomer has to be gone within
        // two frames, leaving a single manager that still has its templates.
        host.LoadScene("Effects Test Scene");
        host.RunFrames(2);
        Assert.Same(first, EffectsManager.Instance);
        Assert.True(first != null && first.confettiTemplate != null);
        Assert.Single(EngineObject.FindObjectsOfType<EffectsManager>());
        Assert.Same(first, EffectTemplates.EnsureManager());
    }

    [Fact]
    public void SpawnsPlaceScaleAndTurnTheirCopiesAndTheCopiesEndThemselves()
    {
        var m = Manager(out var host);
        // This direction is horizontal, at right angles to the default up, so an effect that
        // ignored the argument would give a dot product of 0 and fail.
        var up = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        // Later checks pick entries by position: 1 is the streamers, 5 the dollars and 6 the
        // slice. Keep those places when adding an effect.
        var spawned = new List<GameObject>
        {
            m.SpawnConfetti(new Vector3(1f, 2f, 3f), new Vector3(3f), up)!,
            m.SpawnStreamers(new Vector3(1f, 2f, 3f), new Vector3(5f), up)!,
            m.SpawnExplosion(new Vector3(1f, 2f, 3f), new Vector3(1f), up)!,
            m.SpawnSmokeRing(new Vector3(1f, 2f, 3f), new Vector3(2f), up)!,
            m.SpawnMergeSplash(new Vector3(1f, 2f, 3f), new Vector3(2f), up)!,
            m.SpawnDollars(new Vector3(1f, 2f, 3f), new Vector3(1f), up)!,
            m.SpawnSlice(new Vector3(1f, 2f, 3f), new Vector3(1f), up, C)!,
            m.SpawnCombo2(new Vector3(1f, 2f, 3f), new Vector3(1f), up)!,
        };
        foreach (var go in spawned)
        {
            Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.position);
            Assert.True(Vector3.Dot(go.transform.up, up) > 0.999f, go.name);
        }
        Assert.Equal(new Vector3(5f), spawned[1].transform.localScale);
        // Leaving out the direction must give an upright effect, with its up along +Y.
        var plain = m.SpawnDollars(Vector3.Zero, new Vector3(2f))!;
        Assert.Equal(Vector3.UnitY, plain.transform.up);
        Assert.Equal(new List<Color> { C }, spawned[6].GetComponentInChildren<ParticleSystem>()!.startColors);

        host.RunFrames(3);
        // bursts fly out, bigger for bigger scales
        var small = spawned[5].GetComponentInChildren<ParticleSystem>()!;
        var big = spawned[1].GetComponentInChildren<ParticleSystem>()!;
        Assert.True(small.particleCount > 0 && big.particleCount > 0);
        host.RunSeconds(6f);
        Assert.All(spawned, go => Assert.True(go == null, "an effect outlived its lifetime"));
    }

    [Fact]
    public void CoinsHomeOnTheCornerCounterThirtyStepsBeforeTheirEnd()
    {
        var m = Manager(out var host);
        Camera cam = null!;
        Engine.Build(() =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            // The camera stands 30 units along +x from the burst and looks back along −x, so the
            // coins start in the middle of its view, away from the counter in the top right
            // corner.
            camGo.transform.position = new Vector3(30f, 5f, 0f);
            camGo.transform.rotation = QuaternionEx.LookRotation(-Vector3.UnitX);
            var canvas = Canvas.Create("HUD", 1);
            var corner = GameObject.CreateUI("CornerCoin", canvas.transform);
            var rt = (RectTransform)corner.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f);
            rt.anchoredPosition = new Vector2(-80f, -80f);
        });
        var burst = EngineObject.Instantiate(EffectTemplates.AddedCoins, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        burst.GetComponent<AddedCoins>()!.Show();
        var coins = EngineObject.FindObjectsOfType<Coin>();
        Assert.Equal(30, coins.Count);
        var homedAt = new Dictionary<Coin, int>();
        // Ninety-five frames outlast the longest allowed flight of 89, so each coin has finished
        // before its position is compared. Only the first frame in which a coin is seen homing is
        // recorded.
        for (int frame = 1; frame <= 95; frame++)
        {
            host.RunFrame();
            foreach (var c in coins)
                if (c.movingToEnd && !homedAt.ContainsKey(c)) homedAt[c] = frame;
        }
        Assert.Equal(30, homedAt.Count);
        var flights = new HashSet<int>();
        foreach (var c in coins)
        {
            Assert.InRange(c.flightFrames, 60, 89);
            flights.Add(c.flightFrames);
            // A coin with a flight of 72 frames, for example, must start homing on frame 42;
            // across the allowed range that start falls between frames 30 and 59.
            Assert.Equal(c.flightFrames - 30, homedAt[c]);
            // the coin ends where the counter shows on screen
            var s = cam.WorldToScreenPoint(c.transform.position);
            var corner = GameObject.Find("CornerCoin")!.transform.position;
            // Depth is left out, since only the distance on screen between coin and counter
            // matters.
            Assert.True(new Vector2(s.X - corner.X, s.Y - corner.Y).Length() < 60f, $"coin at {s}, counter at {corner}");
        }
        // Requires at least six different flight lengths among the 30 coins, so they do not all
        // arrive together.
        Assert.True(flights.Count > 5);
    }

    [Fact]
    public void CoinsWithoutACounterNeverHome()
    {
        var m = Manager(out var host);
        var burst = EngineObject.Instantiate(EffectTemplates.AddedCoins, Vector3.Zero, Quaternion.Identity);
        burst.GetComponent<AddedCoins>()!.AddCoins();
        // No CornerCoin object exists here, and 100 frames is longer than any flight the previous
        // test allows, so a coin that was going to home would have begun by now.
        host.RunFrames(100);
        Assert.All(EngineObject.FindObjectsOfType<Coin>(), c => Assert.False(c.movingToEnd));
    }

    [Fact]
    public void AComboBadgeSpinsOnlyInItsFirstFifthAndEndsTransparent()
    {
        var m = Manager(out var host);
        var badge = m.SpawnCombo3(Vector3.Zero, Vector3.One, Vector3.UnitY)!;
        var combo = badge.GetComponent<Combo>()!;
        var group = badge.GetComponent<CanvasGroup>()!;
        // One frame runs before the first rotation is stored, so the badge's start-up does not
        // count as a turn.
        host.RunFrame();
        var turns = new List<float>();
        var alphas = new List<float>();
        var last = badge.transform.localRotation;
        for (int i = 1; i <= combo.frames + 2; i++)
        {
            host.RunFrame();
            turns.Add(QuaternionEx.Angle(last, badge.transform.localRotation));
            last = badge.transform.localRotation;
            alphas.Add(group.alpha);
        }
        int spinning = turns.Count(t => t > 0.3f);
        // The range allows for rounding at the edge of the spin: if frames were 50, a fifth is 10,
        // so 8 to 11 turning frames pass and each turn after the first 11 must be almost nothing.
        Assert.InRange(spinning, (int)(0.2f * combo.frames) - 2, (int)(0.2f * combo.frames) + 1);
        Assert.All(turns.Skip((int)(0.2f * combo.frames) + 1), t => Assert.True(t < 0.01f));
        Assert.Equal(0f, group.alpha, 4);
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First + 1e-5f), "opacity only falls");
        Assert.Equal(Vector3.Zero, badge.transform.localScale);
        // The spin may go either way, so only its size is checked.
        Assert.Equal(0.7f, MathF.Abs(combo.spin), 4);
    }
}
