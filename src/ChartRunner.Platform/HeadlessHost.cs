using System.Numerics;

namespace ChartRunner.Platform;

/// <summary>
/// Runs the world without a window: fixed 1/60 s frames, a virtual 1080 × 1920 screen, scripted
/// pointer and keys, no audio or graphics. Tests, soak runs and benchmarks drive the game with it.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    public float frameTime = FrameTime;

    public HeadlessHost(int width = 1080, int height = 1920)
    {
        Engine.Reset();
        Screen.width = width;
        Screen.height = height;
        Engine.SetSystems(FrameSystems.Standard());
        Engine.rethrowExceptions = true;
        // loads take effect at the end of the frame that asked; a test turns reloads over frames on itself
        SceneManager.stagedReloads = false;
        SceneManager.coverBackgroundSwaps = false;
        SceneManager.pieceStartLimitMs = double.PositiveInfinity;
        // a virtual device speaks English whatever the machine's locale; a test sets another after this
        Services.DeviceLanguage.overrideLanguage = Services.SystemLanguage.English;
        // headless runs never touch the player's own files unless a test points the store at one
        if (!Storage.Prefs.IsOpen) Storage.Prefs.OpenInMemory();
        if (!Services.Publisher.IsSet)
            Services.Publisher.current = new Services.LocalPublisherServices(new Services.RunEventLog(null),
                Environment.GetEnvironmentVariable(Services.LocalPublisherServices.CohortVariable));
    }

    public void LoadScene(string name) => SceneManager.LoadSceneNow(name);

    public void RunFrame() => Engine.Frame(frameTime);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(frameTime);
    }

    /// <summary>Runs frames until the condition holds; returns false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(frameTime);
        }
        return condition();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / frameTime));

    public void PointerDown(float x, float y) => Input.PushPointerDown(new Vector2(x, y));
    public void PointerMove(float x, float y) => Input.PushPointerMove(new Vector2(x, y));
    public void PointerUp(float x, float y) => Input.PushPointerUp(new Vector2(x, y));

    /// <summary>Press and release at a point: down this frame, up the next.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        RunFrame();
        PointerUp(x, y);
        RunFrame();
    }

    /// <summary>A tap in the middle of the lower half of the screen, where the game reads taps.</summary>
    public void TapGame() => Tap(Screen.width * 0.5f, Screen.height * 0.3f);

    public void KeyDown(KeyCode k) => Input.PushKeyDown(k);
    public void KeyUp(KeyCode k) => Input.PushKeyUp(k);

    public void PressKey(KeyCode k)
    {
        KeyDown(k);
        RunFrame();
        KeyUp(k);
        RunFrame();
    }
}
