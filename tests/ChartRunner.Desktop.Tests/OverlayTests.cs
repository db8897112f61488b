using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Desktop;
using ChartRunner.Platform.UI;
using EImage = ChartRunner.Platform.UI.Image;

namespace ChartRunner.Desktop.Tests;

/// <summary>Publisher overlays: drawn above everything and given presses before the interface and the game.</summary>
public class OverlayTests
{
    [Fact]
    public void An_open_advertisement_card_covers_the_scene_and_the_banner_shows_below()
    {
        var shot = WindowRun.Screenshot(SmokeScene.AdName, 20, 540, 960);
        // the card's blue fills the middle of the screen where the world was
        var mid = shot.At(270, 600);
        Assert.True(Shot.Distance(mid, (90, 160, 255)) <= 12, $"card pixel {mid}");
        // the dimmed play button is no longer its bright green
        float scale = 540 / 1080f;
        var btn = shot.AtEngine(270 - SmokeScene.ButtonSize.X * scale * 0.38f, SmokeScene.ButtonPosition.Y * scale);
        Assert.True(Shot.Distance(btn, Shot.Rgb(SmokeScene.ButtonColor)) > 60, $"button still bright under the card: {btn}");
        // the banner strip along the bottom is dark
        var banner = shot.AtEngine(500, 20);
        Assert.True(banner.r < 60 && banner.g < 60 && banner.b < 80, $"banner pixel {banner}");
    }

    [Fact]
    public void A_press_an_overlay_takes_reaches_neither_the_interface_nor_the_game()
    {
        var host = new HeadlessHost(1080, 1920);
        int clicks = 0;
        Engine.Build(() =>
        {
            var canvas = Canvas.Create("Canvas");
            var go = GameObject.CreateUI("Button", canvas.transform);
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(400, 200);
            go.AddComponent<EImage>();
            go.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        var overlayRect = new Rect(0, 900, 1080, 300);
        bool taken = false;
        EventSystem.overlayPress = p => taken = overlayRect.Contains(p) && !taken;
        try
        {
            // on the button, inside the overlay's area: the overlay takes it
            host.PointerDown(540, 960);
            host.RunFrame();
            Assert.True(taken);
            Assert.True(Input.pointerOverUI, "the game would read the overlay's press as a tap");
            host.PointerUp(540, 960);
            host.RunFrame();
            Assert.Equal(0, clicks);

            // the overlay lets the next one go: the button gets it
            host.Tap(540, 960);
            Assert.Equal(1, clicks);

            // a press on empty screen is the game's
            host.PointerDown(540, 200);
            host.RunFrame();
            Assert.False(Input.pointerOverUI);
            host.PointerUp(540, 200);
            host.RunFrame();
        }
        finally { EventSystem.overlayPress = null; Engine.Reset(); }
    }
}
