using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Storage;
using ChartRunner.Platform.UI;

namespace ChartRunner.UI;

/// <summary>
/// Tells the player, once, when progress is not being kept: the save folder is read-only, the
/// save file could not be opened this session, or a save failed (a full disk). A strip on its own
/// canvas above every scene, under the top bar, for a few seconds; taps go through it.
/// </summary>
public sealed class SaveNotice : Singleton<SaveNotice>
{
    public const string ReadOnlyKey = "save_readonly", UnavailableKey = "save_unavailable", FailedKey = "save_failed";
    public const string ReadOnlyText = "The save folder is read-only. Progress made now will not be kept.";
    public const string UnavailableText = "The save could not be opened. Progress made now will not be kept; it will be tried again next time.";
    public const string FailedText = "Progress could not be saved. The disk may be full.";

    /// <summary>How long the strip stays, in seconds of real time, and how long it takes to fade.</summary>
    public const float ShowSeconds = 6f, FadeSeconds = 0.4f;

    public Image? strip;
    public Text? label;
    public CanvasGroup? group;

    [NonSerializedCopy] bool toldOpen, toldFailing;
    [NonSerializedCopy] float shownAt = -1f;
    [NonSerializedCopy] int frames;

    /// <summary>The key of the message on screen, or null.</summary>
    public string? showingKey { get; private set; }

    /// <summary>The notice, made with its canvas on first call (the boot scene calls it).</summary>
    public static SaveNotice Ensure()
    {
        if (Instance != null) return Instance;
        var canvas = Canvas.Create("Save Notice", 90);
        var notice = canvas.gameObject.AddComponent<SaveNotice>();
        notice.Build(canvas.transform);
        return notice;
    }

    void Build(Transform parent)
    {
        var go = GameObject.CreateUI("Strip", parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -250f); // under the level, money and settings row
        rt.sizeDelta = new Vector2(700f, 170f); // clear of the round buttons down both sides
        group = go.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        strip = go.AddComponent<Image>();
        strip.sprite = Sprite.Rounded(40f);
        strip.color = new Color(0.13f, 0.15f, 0.22f, 0.92f);
        strip.shadowOffset = 6f;
        strip.raycastTarget = false;

        var textGo = GameObject.CreateUI("Text", go.transform);
        var tr = (RectTransform)textGo.transform;
        tr.Stretch(30f, 12f, 30f, 12f);
        label = textGo.AddComponent<Text>();
        label.fontSize = 34f;
        label.bestFit = true;
        label.minFontSize = 22f;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleCenter;
        go.SetActive(false);
    }

    public override void Update()
    {
        if (showingKey != null)
        {
            float e = Time.unscaledTime - shownAt;
            if (group != null) group.alpha = Math.Clamp(Math.Min(e, ShowSeconds - e) / FadeSeconds, 0f, 1f);
            if (e >= ShowSeconds) Hide();
            return;
        }
        if (++frames % 15 != 0 || !Prefs.IsOpen) return; // a few looks a second are plenty
        var store = Prefs.Current;
        if (!toldOpen && store.mode is StoreMode.ReadOnly or StoreMode.Unavailable)
        {
            toldOpen = true;
            if (store.mode == StoreMode.ReadOnly) Show(ReadOnlyKey, ReadOnlyText);
            else Show(UnavailableKey, UnavailableText);
        }
        else if (!toldFailing && store.isFailingToSave)
        {
            toldFailing = true;
            Show(FailedKey, FailedText);
        }
    }

    void Show(string key, string english)
    {
        showingKey = key;
        shownAt = Time.unscaledTime;
        if (label != null) label.text = LocalizationManager.Get(key, english);
        if (group != null) group.alpha = 0f;
        if (strip != null) strip.gameObject.SetActive(true);
    }

    void Hide()
    {
        showingKey = null;
        if (strip != null) strip.gameObject.SetActive(false);
    }
}
