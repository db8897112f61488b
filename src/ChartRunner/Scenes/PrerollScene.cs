using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Platform.UI;

namespace ChartRunner.Scenes;

/// <summary>The boot scene: a loading bar on the game's paper colour while "Main" loads behind it.</summary>
public static class PrerollScene
{
    public const string Name = "Preroll";

    public static void Build()
    {
        // the language and its table come first, before any label of any scene can ask
        ChartRunner.UI.LocalizationManager.Ensure();
        // the level files are read and parsed on a worker while the bar fills
        LevelCatalog.ReadAhead();
        // and so is the rest of the game scene's plain set-up: settings, physics, pictures
        BootWork.Start();

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromBytes(236, 242, 250);

        var canvas = Canvas.Create("Loading Canvas", 0);
        var loading = GameObject.CreateUI("Loading", canvas.transform);
        var lr = (RectTransform)loading.transform;
        lr.sizeDelta = new Vector2(640f, 220f);

        var title = GameObject.CreateUI("Title", loading.transform);
        var tr = (RectTransform)title.transform;
        tr.anchoredPosition = new Vector2(0f, 60f);
        tr.sizeDelta = new Vector2(640f, 100f);
        var text = title.AddComponent<Text>();
        text.text = "LOADING";
        text.fontSize = 64f;
        text.color = RunTemplates.Ink;
        title.AddComponent<ChartRunner.UI.LocalizeText>().key = "loading";

        var track = GameObject.CreateUI("Bar", loading.transform);
        var br = (RectTransform)track.transform;
        br.anchoredPosition = new Vector2(0f, -40f);
        br.sizeDelta = new Vector2(520f, 36f);
        var back = track.AddComponent<Image>();
        back.sprite = Sprite.Rounded(18f);
        back.color = new Color(0f, 0f, 0f, 0.12f);

        var fill = GameObject.CreateUI("Fill", track.transform);
        ((RectTransform)fill.transform).Stretch();
        var bar = fill.AddComponent<Image>();
        bar.sprite = Sprite.Rounded(18f);
        bar.color = RunTemplates.Green;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;

        ChartRunner.Marketing.MarketingManager.Ensure();
        // tells the player once when progress is not being kept (read-only folder, unusable save, full disk)
        ChartRunner.UI.SaveNotice.Ensure();
        var pre = new GameObject("Preroll").AddComponent<Preroll>();
        pre.loading = loading;
        pre.progressBar = bar;
    }

}
