/*
 * Checks the scenery components: fades, tunnel, scrolling backdrop, facing, spinning and text
 * outlines. The first tests build one component at a time with Make in a bare world, change its
 * fields and run frames; the last ones load the whole game through RunFixture to see the same
 * parts at work in a run. Expected values come from screen size, material colour and frame or step
 * counts. The device language and the marketing switches are shared by the whole process, so
 * Dispose restores them.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.Services;
using ChartRunner.Presentation.Scenery;
using ChartRunner.Tests.Run;

namespace ChartRunner.Tests.Scenery;

public sealed class SceneryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and calls this after it, also when the
    /// test fails.
    /// </summary>
    public void Dispose()
    {
        DeviceLanguage.overrideLanguage = SystemLanguage.English;
        MarketingManager.RestoreSceneValues();
    }

    /// <summary>
    /// Runs setup before adding the component, so a renderer or position is there when it wakes,
    /// and then one frame, so its Start has run. Fields the caller sets on the result therefore
    /// come after Start.
    /// </summary>
    static T Make<T>(HeadlessHost host, Action<GameObject>? setup = null) where T : Behaviour, new()
    {
        T c = null!;
        Engine.Build(() =>
        {
            var go = new GameObject(typeof(T).Name);
            setup?.Invoke(go);
            c = go.AddComponent<T>();
        });
        host.RunFrame();
        return c;
    }

    /// <summary>
    /// Returns the very material given to the renderer, so a test can watch what a component does
    /// to it.
    /// </summary>
    static Material Renderer(GameObject go, Color c)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = Primitives.Quad;
        return mr.sharedMaterial = new Material(c);
    }

    [Fact]
    public void TheBackdropFadesToExactlyOneAndExactlyZero()
    {
        var host = new HeadlessHost();
        Material mat = null!;
        var bg = Make<Background>(host, go => mat = Renderer(go, new Color(1f, 1f, 1f, 0.98f)));
        // The first step happens inside Show, before any frame, and may pass 1; the next frame has
        // to bring it to exactly 1 and end the routine.
        bg.Show();
        Assert.Equal(1.01f, mat.color.a, 4); // the first step reads 0.98 and adds 0.03
        host.RunFrame();
        Assert.Equal(1f, mat.color.a);
        Assert.False(bg.IsRoutineRunning("ShowRoutine"));

        bg.Hide();
        // After 18 frames the fade must still be under way, and by 21 it must rest at exactly 0,
        // not slightly below.
        host.RunFrames(18);
        Assert.True(mat.color.a > 0f);
        host.RunFrames(3);
        Assert.Equal(0f, mat.color.a);
        // a new fade replaces the one running
        bg.Show();
        bg.Hide();
        Assert.False(bg.IsRoutineRunning("ShowRoutine"));
    }

    [Fact]
    public void TheTunnelFadesInOverAThirdOfASecondAndSwitchesOffWhenHidden()
    {
        var host = new HeadlessHost();
        Material mat = null!;
        var tunnel = Make<TunnelShader>(host, go => mat = Renderer(go, Color.white));
        tunnel.meshRenderer = tunnel.GetComponent<MeshRenderer>();
        tunnel.defaultColors = new List<Color> { Color.FromBytes(255, 200, 0), Color.FromBytes(0, 200, 90) };

        // No frame runs between the two calls, so a hide left running would fight the show and
        // could switch the object off.
        tunnel.Hide();
        tunnel.Show(); // straight after a hide: the show wins
        // Show without colours takes them from defaultColors; the second one becomes _Tint1.
        Assert.Equal(tunnel.defaultColors[1], mat.GetColor("_Tint1"));
        // 5 frames are about 0.08 seconds, well inside the fade; the 0.4 seconds further down
        // outlast it.
        host.RunFrames(5);
        float mid = mat.GetFloat("_Transparency");
        Assert.InRange(mid, 0.05f, 0.95f);
        Assert.True(mat.opacity < 0.999f, "the tunnel is see-through while it fades in");
        host.RunSeconds(0.4f);
        Assert.Equal(1f, mat.GetFloat("_Transparency"));
        Assert.Equal(1f, mat.opacity);
        Assert.True(tunnel.gameObject.activeSelf);

        tunnel.Hide();
        host.RunSeconds(0.4f);
        Assert.Equal(0f, mat.opacity);
        Assert.False(tunnel.gameObject.activeSelf);
        // Show with its own colours must also bring back an object that Hide has switched off.
        tunnel.Show(Color.white, Color.black);
        Assert.True(tunnel.gameObject.activeSelf);
    }

    /// <summary>
    /// Opacity is the colour's 0.8 times the property, which counts as 1 at most: 0.5 gives 0.4,
    /// and 2 still gives 0.8.
    /// </summary>
    [Theory]
    [InlineData(null, 0.8f)]   // no property: as opaque as the colour
    [InlineData(0f, 0f)]       // the property is the opacity itself
    [InlineData(0.5f, 0.4f)]
    [InlineData(2f, 0.8f)]
    public void TransparencyIsOpacity(float? transparency, float opacity)
    {
        var m = new Material(new Color(1f, 1f, 1f, 0.8f));
        if (transparency is { } t) m.SetFloat("_Transparency", t);
        Assert.Equal(opacity, m.opacity, 5);
    }

    [Fact]
    public void TheBackdropKeepsPaceWithTheRunnerAndRescalesWhenTheWindowChanges()
    {
        var host = new HeadlessHost(1080, 1920);
        var runner = Make<Runner.Player>(host, go => go.transform.position = new Vector3(0f, 40f, 100f));
        // The runner is switched off so that it stays at (0, 40, 100) and the backdrop's position
        // can be worked out exactly.
        runner.enabled = false;
        var scroll = Make<BackgroundScroll>(host, go => go.transform.position = new Vector3(-26f, 0f, 0f));
        scroll.player = runner;
        scroll.forwardOffset = 20f;
        scroll.verticalScroll = 0.5f;
        host.RunFrame();
        // The scale is the window's width over height, divided by 0.75: 1080 / 1920 = 0.5625, and
        // that over 0.75 is 0.75.
        Assert.Equal(0.75f, scroll.screenScale, 5);
        // X is kept, Y is 40 × 0.5 = 20, and Z is 100 + 0.75 × 20 = 115.
        Assert.Equal(new Vector3(-26f, 20f, 115f), scroll.transform.position);

        Screen.width = 1280; Screen.height = 720;
        host.RunFrame();
        // 1280 / 720 is 1.78, so the scale rises to about 2.37 and the backdrop moves on to about
        // 147.4.
        Assert.Equal(1280f / 720f / 0.75f, scroll.screenScale, 4);
        Assert.Equal(100f + scroll.screenScale * 20f, scroll.transform.position.Z, 3);
    }

    [Fact]
    public void TheScrollSwirlsAndItsOffsetWrapsInsideOneTile()
    {
        Assert.Equal(0f, ScrollTexture.RotateVector2(new Vector2(1f, 0f), 90f).X, 5);
        Assert.Equal(1f, ScrollTexture.RotateVector2(new Vector2(1f, 0f), 90f).Y, 5);
        var host = new HeadlessHost();
        Material mat = null!;
        var scroll = Make<ScrollTexture>(host, go => { mat = Renderer(go, Color.white); mat.SetTextureOffset("_Detail", new Vector2(0.25f, 0f)); });
        scroll.textureName = "_Detail";
        // Make has already run Start with the old texture name. Running it again takes up the 0.25
        // offset stored under "_Detail", which the sum for x below starts from.
        scroll.Start();
        scroll.direction = new Vector2(0.3f, 0.7f);
        scroll.speed = 1f;
        host.RunFrames(10000);
        var o = mat.GetTextureOffset("_Detail");
        Assert.InRange(o.X, 0f, 1f);
        Assert.InRange(o.Y, 0f, 1f);
        // wrapping loses nothing: the tile lands where an unwrapped offset would (compared round the tile)
        static double Apart(double a, double b) { double d = Math.Abs(a - b) % 1.0; return Math.Min(d, 1.0 - d); }
        // At one direction step a frame x has moved 3000 whole tiles, so it should be back near
        // 0.25, and y near 0 or 1. The tolerance leaves room for rounding over 10,000 additions.
        Assert.True(Apart(0.25 + 0.3 * 10000, o.X) < 0.01, $"x {o.X}");
        Assert.True(Apart(0.7 * 10000, o.Y) < 0.01, $"y {o.Y}");
        Assert.Equal(scroll.textureOffset, o);
    }

    [Fact]
    public void FacingAndSpinningComponents()
    {
        var host = new HeadlessHost();
        Engine.Build(() =>
        {
            var camGo = new GameObject("Main Camera");
            camGo.tag = "MainCamera";
            camGo.AddComponent<Camera>();
            // The camera stands on +X and the components at the origin, so facing it means a
            // forward X near 1, and reversed near -1.
            camGo.transform.position = new Vector3(50f, 0f, 0f);
        });
        var toward = Make<FaceCamera>(host);
        var away = Make<FaceCamera>(host);
        away.reverseDirection = true;
        var dir = Make<FaceDirection>(host);
        dir.direction = new Vector3(0f, 0f, -1f);
        var spin = Make<Rotate>(host);
        spin.ySpeed = 3f;
        host.RunFrame();
        Assert.True(toward.transform.forward.X > 0.99f);
        Assert.True(away.transform.forward.X < -0.99f);
        Assert.True(dir.transform.forward.Z < -0.99f);
        var before = spin.transform.rotation;
        host.RunSeconds(1f);
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Min because rounding above 1 would
        // give NaN. This reads 180 degrees at most, which the expected 150 stays below.
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(before, spin.transform.rotation)))) * Mathf.Rad2Deg;
        Assert.InRange(turned, 3f * 49, 3f * 51); // 3 degrees a physics step, 50 steps a second
        Assert.Equal(0f, Vector3.Cross(spin.transform.up, Vector3.UnitY).Length(), 3); // about its own y only
    }

    /// <summary>
    /// Only the first case doubles pixelSize from 2 to 4: the second has the option off, and 900 is
    /// not wider than 1024.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, 4f)]   // wider than 1024: twice the distance
    [InlineData(1080, 1920, false, 2f)]
    [InlineData(900, 1000, true, 2f)]
    public void OutlineCopiesSitAroundTheTextOnScreen(int w, int h, bool resolutionDependant, float pixels)
    {
        var host = new HeadlessHost(w, h);
        Engine.Build(() =>
        {
            var camGo = new GameObject("Main Camera");
            camGo.tag = "MainCamera";
            camGo.AddComponent<Camera>();
            camGo.transform.position = new Vector3(0f, 0f, -30f);
        });
        var outline = Make<OutlineTextMesh>(host, go =>
        {
            var t = go.AddComponent<TextMesh>();
            t.text = "$";
            t.color = new Color(1f, 1f, 1f, 0.5f);
        });
        outline.pixelSize = 2f;
        outline.resolutionDependant = resolutionDependant;
        host.RunFrame();
        // The search also returns the text's own TextMesh, which is filtered out to leave only the
        // copies.
        var copies = outline.transform.GetComponentsInChildren<TextMesh>(true).Where(t => t.gameObject != outline.gameObject).ToList();
        Assert.Equal(OutlineTextMesh.Copies, copies.Count);
        Assert.All(copies, c => Assert.Equal("outline", c.gameObject.name));
        Assert.All(copies, c => Assert.Equal("$", c.text));
        Assert.All(copies, c => Assert.Equal(0.25f, c.color.a, 5)); // half opacity → a quarter
        var cam = Camera.main!;
        var s = cam.WorldToScreenPoint(outline.transform.position);
        for (int i = 0; i < copies.Count; i++)
        {
            // Measured in screen pixels, because the outline has to keep its width there whatever
            // the camera's distance.
            var d = cam.WorldToScreenPoint(copies[i].transform.position) - s;
            var expected = OutlineTextMesh.GetOffset(i) * pixels;
            Assert.Equal(expected.X, d.X, 2);
            Assert.Equal(expected.Y, d.Y, 2);
        }
        // Diagonals are not shortened to length 1, so a copy at (-1, 1) sits about 1.41 times as
        // far out as a straight one.
        Assert.Equal(new Vector3(-1f, 1f, 0f), OutlineTextMesh.GetOffset(7));
        Assert.Equal(new Vector3(0f, 1f, 0f), OutlineTextMesh.GetOffset(8));
    }

    /// <summary>
    /// Looks through all objects by name, so the decoration is also found while it is switched off;
    /// First throws if there is none.
    /// </summary>
    static GameObject Inner() => Engine.AllObjects.First(o => o.name == "Inner Background");

    [Theory]
    [InlineData(SystemLanguage.English, true)]
    [InlineData(SystemLanguage.ChineseSimplified, false)]
    public void TheDecorationBehindTheChartIsHiddenInChinaMode(SystemLanguage device, bool shown)
    {
        // The language is set before the load because the fixture leaves it alone and the scene
        // must already see it when it is built.
        var f = new RunFixture(beforeLoad: () => DeviceLanguage.overrideLanguage = device);
        Assert.Equal(shown, f.Game.innerBackgroundScroll!.activeSelf);
        Assert.Equal(shown, Inner().activeSelf);
        // With the decoration hidden there is nothing to follow through a run.
        if (!shown) return;
        // it stays with the runner through a run
        f.Play();
        f.host.RunSeconds(2f);
        var lead = f.Lead.transform.position;
        Assert.Equal(lead.Y, Inner().transform.position.Y, 2);
        Assert.True(Inner().transform.position.Z > lead.Z);
        Assert.True(Inner().transform.GetComponentsInChildren<BackgroundObject>(true).Count >= 12);
    }

    [Fact]
    public void TheDecorationGoesWhenTheBonusStageTakesOver()
    {
        // The level is stored in beforeLoad, after the fixture has emptied the store and before
        // the manager reads it.
        var f = new RunFixture(cohort: Cohorts.Bonus, beforeLoad: () => StoredKeys.Level = 2);
        f.QuietCourse();
        f.Play();
        Assert.True(Inner().activeSelf);
        // Puts the runner high up and 35 units before the goal, so the bonus stage takes over
        // within 30 frames without playing the whole level.
        f.Lead.transform.position = new Vector3(0f, 300f, f.Game.goal!.transform.position.Z - 35f);
        Assert.True(f.host.RunUntil(() => f.Game.IsInBonueArea(), 30));
        Assert.False(Inner().activeSelf);
        // the stage's sign is outlined the old way: four copies round it
        f.host.RunFrame();
        var sign = f.Game.bonus!.bullMarket!;
        Assert.Equal(OutlineTextMesh.Copies, sign.transform.GetComponentsInChildren<TextMesh>(true).Count(t => t.gameObject.name == "outline"));
    }

    [Fact]
    public void TheInterfaceCanShowTheTunnel()
    {
        var f = new RunFixture();
        var ui = f.Game.uiManager!;
        Assert.NotNull(ui.tunnelShader);
        Assert.False(ui.tunnelShader!.activeSelf);
        ui.ShowTunnel();
        // Half a second outlasts the fade of a third of a second, so the end values are exact both
        // here and after hiding.
        f.host.RunSeconds(0.5f);
        var mat = ui.tunnelShader.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // activeInHierarchy also needs every parent to be active, so the tunnel is really on show
        // and not merely switched on itself.
        Assert.True(ui.tunnelShader.activeInHierarchy);
        Assert.Equal(1f, mat.GetFloat("_Transparency"));
        ui.HideTunnel();
        f.host.RunSeconds(0.5f);
        Assert.False(ui.tunnelShader.activeSelf);
    }
}
