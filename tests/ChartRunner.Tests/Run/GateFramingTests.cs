/*
 * Plays three levels from start to finish in each window shape and checks, frame by frame, that
 * screen rectangles and gate spacing stay clear of each other. The PlayedLevel constructor resets
 * shared state, loads the scene and adds an automatic pilot; the test then advances it one frame
 * at a time. On each frame in play it takes the head-up rectangles from Hud, projects gates with
 * GateRect, drops those Reachable rules out and compares the rest with Overlap. Counters kept
 * along the way prove that enough gates and labels were seen for the checks to mean something.
 */
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Run;

/// <summary>Played levels watched through the game's own camera at the three window shapes: where gates show up on screen.</summary>
public class GateFramingTests
{
    public static readonly TheoryData<int, int> Shapes = new() { { 540, 960 }, { 1280, 720 }, { 360, 640 } };

    /// <summary>"Main" at a window size with the banner up, a level chosen and the automatic player steering.</summary>
    internal sealed class PlayedLevel
    {
        public readonly HeadlessHost host;
        public readonly GameManager gm;
        public readonly Camera cam;
        public readonly FakePublisherServices publisher;
        /// <summary>
        /// One buffer serves each ScreenRect call, so its contents last only until the next call;
        /// the returned Rect holds its own numbers.
        /// </summary>
        readonly Vector3[] corners = new Vector3[4];

        /// <summary>
        /// The order matters: stored and static state is cleared first, the random seed and level
        /// are set next, and only then is the scene loaded, so a run starts from its arguments and
        /// not from the run before it.
        /// </summary>
        public PlayedLevel(int w, int h, int level, int seed)
        {
            host = new HeadlessHost(w, h);
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Prefs.DeleteAll();
            MarketingManager.RestoreSceneValues();
            CrossSceneData.Instance = null;
            GameRandom.InitState(seed);
            Publisher.current = publisher = new FakePublisherServices { rewardedAvailable = false, bannerHeightAt1080 = 150f };
            SceneRegistry.RegisterAll();
            StoredKeys.Level = level;
            host.LoadScene(MainScene.Name);
            // One frame runs before the lookups below, which use the null-forgiving operator and
            // so need the manager object and the main camera to exist by then.
            host.RunFrame();
            gm = GameObject.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
            cam = Camera.main!;
            var pilot = new GameObject("Auto Pilot").AddComponent<AutoPilot>();
            // Random taps are switched off and the end frame is put far beyond the 6000 frames the
            // test plays, so the pilot steers for the whole run.
            pilot.randomTapChance = 0f;
            pilot.endFrames = int.MaxValue;
        }

        public Rect ScreenRect(RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            // Taking the minimum and maximum of the four corners gives an upright bounding box
            // whatever order the corners come in.
            float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }

        /// <summary>The head-up pills and the zone dots on screen now.</summary>
        public List<(string name, Rect r)> Hud()
        {
            var list = new List<(string, Rect)>();
            var ui = gm.uiManager!;
            void Add(string name, Component? c)
            {
                // Missing or inactive elements are left out instead of failing here; the test
                // catches a broken row by asking for at least three entries.
                if (c != null && c.gameObject.activeInHierarchy && c.transform is RectTransform rt) list.Add((name, ScreenRect(rt)));
            }
            // The label's parent is measured, so the rectangle covers the pill around the number
            // and not just its text.
            Add("level pill", ui.levelNumberLabel?.transform.parent);
            Add("rockets", ui.rockets);
            Add("restart", ui.replayButton);
            Add("zone dots", gm.levels?.level1Inner?.transform.parent?.parent);
            return list;
        }

        /// <summary>A gate's ring (its label sits inside it) as a screen rectangle, or null when it is behind the camera.</summary>
        public Rect? GateRect(Multiplier m)
        {
            var c = m.transform.position;
            float r = RunTemplates.GateRadius * m.transform.localScale.Y;
            // The ring is taken to stand in the plane of height and travel, so two opposite
            // corners of its square are projected, with X left at the centre. Which one lands
            // further left depends on the camera, hence the Min and Abs below.
            var a = cam.WorldToScreenPoint(c + new Vector3(0f, -r, -r));
            var b = cam.WorldToScreenPoint(c + new Vector3(0f, r, r));
            if (a.Z <= 0f || b.Z <= 0f) return null;
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    internal static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>Whether the lead runner, at its plain zig-zag slope, can still reach the gate from where it is.</summary>
    internal static bool Reachable(Player lead, Multiplier m)
    {
        var p = lead.transform.position;
        var g = m.transform.position;
        float dz = g.Z - p.Z;
        if (dz <= 0f) return false;
        // The slope is height gained per unit of travel, with 1 standing in when forward speed is
        // zero. At speeds 0.4 and 0.5 it is 0.8, so a gate 10 ahead is in reach up to 8 above or
        // below, plus its own radius.
        float slope = lead.forwardSpeed > 0f ? lead.verticalSpeed / lead.forwardSpeed : 1f;
        return MathF.Abs(g.Y - p.Y) <= dz * slope + RunTemplates.GateRadius * m.transform.localScale.Y;
    }

    /// <summary>
    /// Gates the runner can still reach never sit under the head-up pills (a gate out of reach may
    /// pass behind them, like the rest of the world), no two gates overlap, and a rival's price label
    /// is never drawn in the head-up row or on the player's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Gates_within_reach_stay_clear_of_the_head_up_pills_and_of_each_other(int w, int h)
    {
        foreach (int level in new[] { 0, 4, 9 })
        {
            // The seed depends on the level, giving 21, 425 and 930, so a failure can be replayed
            // exactly.
            var run = new PlayedLevel(w, h, level, 21 + 101 * level);
            int frames = 0, seen = 0, rivalLabels = 0;
            while (frames < 6000 && run.gm.state is not (GameManager.State.Won or GameManager.State.GameOver))
            {
                run.host.RunFrame();
                frames++;
                if (run.gm.state != GameManager.State.Playing || run.gm.LeadRunner is not { } lead) continue;
                var hud = run.Hud();
                Assert.True(hud.Count >= 3, $"{w}x{h}: the head-up row is missing");
                var gates = EngineObject.FindObjectsOfType<Multiplier>();
                for (int i = 0; i < gates.Count; i++)
                {
                    var m = gates[i];
                    // Starting at i + 1 compares each pair once. This comes before the visibility
                    // filter, so gates off screen must keep their distance too.
                    for (int j = i + 1; j < gates.Count; j++)
                    {
                        var o = gates[j];
                        float d = Vector3.Distance(o.transform.position, m.transform.position);
                        Assert.False(d < RunTemplates.GateRadius * (o.transform.localScale.Y + m.transform.localScale.Y),
                            $"{w}x{h} level {level} frame {frames}: gates at {m.transform.position} and {o.transform.position} overlap");
                    }
                    // Only gates in front of the camera, at least touching the window and within
                    // reach go on to the head-up check.
                    if (run.GateRect(m) is not { } gr || gr.xMax < 0 || gr.x > w || gr.yMax < 0 || gr.y > h || !Reachable(lead, m)) continue;
                    seen++;
                    foreach (var (name, hr) in hud)
                        Assert.False(Overlap(gr, hr), $"{w}x{h} level {level} frame {frames}: a gate within reach ({m.text?.text}) lies under the {name}");
                }
                // Stays null while the player's label is hidden, which skips the
                // label-against-label check below.
                var own = lead.priceText != null && lead.priceText.enabled ? RivalLabels.LabelRect(run.cam, lead.priceText) : null;
                foreach (var bot in new[] { run.gm.player2, run.gm.player3, run.gm.player4 })
                {
                    if (bot == null || bot.priceText == null || !bot.gameObject.activeInHierarchy || !bot.priceText.enabled) continue;
                    if (RivalLabels.LabelRect(run.cam, bot.priceText) is not { } at) continue;
                    rivalLabels++;
                    foreach (var (name, hr) in hud)
                        Assert.False(Overlap(at, hr), $"{w}x{h} level {level} frame {frames}: a rival's price label is drawn on the {name}");
                    if (own is { } o)
                        Assert.False(Overlap(at, o), $"{w}x{h} level {level} frame {frames}: a rival's price label \"{bot.priceText.text}\" runs into the player's \"{lead.priceText!.text}\"");
                }
            }
            // Without these two minimums the overlap checks could pass on an empty screen. Gates
            // are counted once per frame, so one gate in view for 301 frames is enough.
            Assert.True(seen > 300, $"{w}x{h} level {level}: only {seen} gate frames in view");
            Assert.True(rivalLabels > 30, $"{w}x{h} level {level}: rivals' labels shown on only {rivalLabels} frames");
        }
    }
}
