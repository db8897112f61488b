/*
 * Keeps at most one menu page active: Start and Show both go through ShowPage, which switches
 * pages, recolours tabs and, for Show alone, moves the camera.
 */
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Services;

namespace ChartRunner.Menus;

/// <summary>The title menu's three pages: a tab shows its page and glides the camera to its station.</summary>
public sealed class MenuPages : Behaviour
{
    public MenuCamera? menuCamera;
    public List<GameObject> pages = new();
    public List<Image> tabs = new();
    public Color tabColor = Color.white, activeTabColor = Color.white;
    [NonSerializedCopy] public int current = -1;

    public override void Start()
    {
        // The camera's station picks the opening page, so the two agree without a glide.
        int start = menuCamera != null ? menuCamera.station : 1;
        ShowPage(start, false);
    }

    public void Show(int index) => ShowPage(index, true);

    void ShowPage(int index, bool glide)
    {
        if (index < 0 || index >= pages.Count) return;
        // Compared before current changes, so pressing the open tab again gives no haptic but
        // still scrolls the camera.
        if (glide && index != current) HapticManager.Light();
        current = index;
        for (int i = 0; i < pages.Count; i++) if (pages[i] != null) pages[i].SetActive(i == index);
        for (int i = 0; i < tabs.Count; i++) if (tabs[i] != null) tabs[i].color = i == index ? activeTabColor : tabColor;
        if (glide) menuCamera?.ScrollTo(index);
    }
}
