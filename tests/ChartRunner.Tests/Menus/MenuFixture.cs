using System.Globalization;
using ChartRunner.Game;
using ChartRunner.Menus;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Menus;

/// <summary>A fresh world on an empty store (or one prepared first) with every scene registered.</summary>
public sealed class MenuFixture
{
    public readonly HeadlessHost host;

    public MenuFixture(Action? prepareStore = null, int seed = 77, bool keepStore = false)
    {
        host = new HeadlessHost();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (!keepStore) Prefs.DeleteAll();
        prepareStore?.Invoke();
        ChartRunner.Marketing.MarketingManager.RestoreSceneValues();
        CrossSceneData.Instance = null;
        GameRandom.InitState(seed);
        Publisher.current = new FakePublisherServices { rewardedAvailable = false };
        SceneRegistry.RegisterAll();
    }

    public CharacterManager Manager => CharacterManager.Ensure();

    public void Load(string scene)
    {
        host.LoadScene(scene);
        host.RunFrame();
    }

    /// <summary>The screen centre of an interface element found by name.</summary>
    public static System.Numerics.Vector2 CentreOf(string name)
    {
        var c = new System.Numerics.Vector3[4];
        ((Platform.UI.RectTransform)GameObject.Find(name)!.transform).GetWorldCorners(c);
        var mid = (c[0] + c[2]) * 0.5f;
        return new System.Numerics.Vector2(mid.X, mid.Y);
    }

    /// <summary>The screen rectangle an interface element covers, turned or not.</summary>
    public static Platform.UI.Rect ScreenRect(Platform.UI.RectTransform rt)
    {
        var c = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return new Platform.UI.Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Clicks an interface element by name and lets the frame that follows run.</summary>
    public void Click(string name)
    {
        var at = CentreOf(name);
        host.Tap(at.X, at.Y);
        host.RunFrame();
    }

    public static T Find<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;
}
