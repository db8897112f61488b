using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Services;

namespace ChartRunner.UI;

/// <summary>Opens the rich-text link of its label under the pointer; only web addresses are ever opened.</summary>
public sealed class HyperLinkOpener : Behaviour, IPointerClickHandler
{
    /// <summary>A short line shown for a moment when the link could not be opened.</summary>
    public Text? failedMessage;
    public const float FailedMessageSeconds = 2.5f;

    public void OnPointerClick(PointerEventData e)
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        var url = text.FindLinkAt(e.position);
        if (url == null) return;
        if (!Open(url)) ShowFailed();
    }

    public void ShowFailed()
    {
        if (failedMessage == null) return;
        failedMessage.gameObject.SetActive(true);
        StartRoutine(nameof(HideFailedRoutine), HideFailedRoutine());
    }

    System.Collections.IEnumerator HideFailedRoutine()
    {
        yield return Wait.Seconds(FailedMessageSeconds);
        if (failedMessage != null) failedMessage.gameObject.SetActive(false);
    }

    /// <summary>Opens http and https addresses; anything else (files, commands, other schemes) is refused.</summary>
    public static bool Open(string url)
    {
        if (!IsWebAddress(url)) return false;
        return Sdk.OpenUrl(url);
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
