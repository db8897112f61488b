/*
 * Measures whether the 3D stage is drawn under the interface at several window sizes. Load brings
 * up a scene, Stage picks the figures, podiums and board, and Drawn turns their meshes into screen
 * rectangles. AssertClear then compares those with the rectangles Interface collects from the
 * canvases. Both sides are bounding boxes in screen pixels, so an overlap can be reported even
 * where the outlines themselves do not touch.
 */
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Platform.UI;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Menus;

/// <summary>The title menu's stations and the start line at the three window shapes: the figures and what they stand on stay clear of the buttons and texts.</summary>
public class StageFramingTests
{
    public static readonly TheoryData<int, int> Shapes = new() { { 540, 960 }, { 1280, 720 }, { 360, 640 } };

    /// <summary>
    /// Static state is reset and the random seed fixed before the scene loads, so that each shape
    /// starts alike. The 1.5 seconds at the end let the opening movement pass before anything is
    /// measured.
    /// </summary>
    static HeadlessHost Load(string scene, int w, int h)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var host = new HeadlessHost(w, h);
        Prefs.OpenInMemory();
        ChartRunner.Marketing.MarketingManager.RestoreSceneValues();
        CrossSceneData.Instance = null;
        GameRandom.InitState(3);
        var ads = new LocalPublisherServices(new RunEventLog(null), "");
        Publisher.current = ads;
        // Shown before the scene loads, so the layout is measured with the banner up.
        ads.ShowBanner();
        SceneRegistry.RegisterAll();
        host.LoadScene(scene);
        host.RunSeconds(1.5f);
        return host;
    }

    /// <summary>Every button and text that shows, as screen rectangles.</summary>
    static List<(string name, Rect r)> Interface()
    {
        var list = new List<(string, Rect)>();
        foreach (var canvas in Engine.AllObjects.Where(o => o.activeInHierarchy && o.GetComponent<Canvas>() != null))
        {
            foreach (var sel in canvas.GetComponentsInChildren<Selectable>())
                if (sel.gameObject.activeInHierarchy && sel.enabled) list.Add((sel.gameObject.name, ScreenRect((RectTransform)sel.transform)));
            // Text inside a control is skipped because the control's own rectangle already stands
            // for it. Empty text draws nothing and is left out too.
            foreach (var text in canvas.GetComponentsInChildren<Text>())
                if (text.gameObject.activeInHierarchy && text.text.Length > 0 && text.GetComponentInParent<Selectable>() == null)
                    list.Add(("\"" + text.text + "\"", ScreenRect(text.rectTransform)));
        }
        return list;
    }

    static Rect ScreenRect(RectTransform rt) => MenuFixture.ScreenRect(rt);

    /// <summary>Screen rectangle of the parts under <paramref name="root"/>, every vertex projected; null when none is in front of the camera.</summary>
    static Rect? Drawn(Camera cam, Transform root)
    {
        // The limits start inside out, so the first projected vertex sets all four. If no vertex
        // counts, x1 stays below x0 and the method returns null.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!mr.isVisible || mr.mesh == null) continue;
            var m = mr.transform.localToWorldMatrix;
            foreach (var v in mr.mesh.vertices)
            {
                var s = cam.WorldToScreenPoint(Vector3.Transform(v, m));
                // A point behind the camera would project to a misleading place on the screen, so
                // it must not widen the rectangle.
                if (s.Z <= 0f) continue;
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
            }
        }
        if (x1 <= x0) return null;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Up to one pixel of overlap is allowed. With a ending at 100, b starting at 99 passes, while
    /// b starting at 98 overlaps if they also meet vertically.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 1f && b.x < a.xMax - 1f && a.y < b.yMax - 1f && b.y < a.yMax - 1f;
    static bool OnScreen(Rect r, int w, int h) => r.xMax > 0f && r.x < w && r.yMax > 0f && r.y < h;
    static string Show(Rect r) => $"({r.x:0},{r.y:0} {r.width:0}x{r.height:0})";

    static void AssertClear(string where, IEnumerable<(string name, Rect r)> world, int w, int h)
    {
        var ui = Interface();
        int seen = 0;
        foreach (var (name, r) in world)
        {
            // Figures of the other stations may stand outside the window and cannot be covered
            // there. Counting the rest keeps the test from passing on an empty view.
            if (!OnScreen(r, w, h)) continue;
            seen++;
            foreach (var (control, c) in ui)
                Assert.False(Overlap(r, c), $"{where} at {w}x{h}: {name} {Show(r)} is drawn under {control} {Show(c)}");
        }
        Assert.True(seen > 0, $"{where} at {w}x{h}: nothing of the stage is on screen");
    }

    /// <summary>The figures and podiums the camera sees.</summary>
    static IEnumerable<(string, Rect)> Stage(Camera cam)
    {
        // Only root objects are taken, as Drawn already gathers the meshes of their children.
        foreach (var o in Engine.AllObjects.Where(o => o.activeInHierarchy && o.transform.parent == null))
        {
            bool figure = o.GetComponent<Character>() != null;
            if (!figure && o.name != "Podium" && o.name != "Board") continue;
            if (Drawn(cam, o.transform) is { } r) yield return (figure ? "a figure" : "the " + o.name.ToLowerInvariant(), r);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachTitleMenuStationShowsItsFiguresClearOfTheButtons(int w, int h)
    {
        var host = Load(MenuScene.Name, w, h);
        var pages = Engine.AllObjects.Select(o => o.GetComponent<MenuPages>()).First(p => p != null)!;
        foreach (int station in new[] { 1, 0, 2 })
        {
            // The camera needs time to reach the station; measuring at once would test a view on
            // the way.
            pages.Show(station);
            host.RunSeconds(1f);
            AssertClear("station " + station, Stage(Camera.main!).ToList(), w, h);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheStartLineShowsTheRiderAndItsBoardClearOfTheButtons(int w, int h)
    {
        Load(GameScene.Name, w, h);
        var stage = Stage(Camera.main!).ToList();
        // AssertClear is content with any one object on screen, so the board has to be asked for
        // separately.
        Assert.Contains(stage, s => s.Item1 == "the board");
        AssertClear("the start line", stage, w, h);
    }
}
