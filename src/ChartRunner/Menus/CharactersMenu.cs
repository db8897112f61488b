/*
 * Drives one button through three exclusive states. Each setter returns early if its state is
 * already recorded; otherwise it records the state, then sets the caption, the colours and whether
 * the button is enabled. Callers can therefore repeat a setter cheaply.
 */
using ChartRunner.Platform;
using ChartRunner.UI;

namespace ChartRunner.Menus;

/// <summary>The "Characters" scene's select button: "Select", "Find In Game" or "Selected" for the candidate.</summary>
public sealed class CharactersMenu : Behaviour
{
    public const string SelectText = "Select";
    public const string LockedText = "Find In Game";
    public const string SelectedText = "Selected";

    public ButtonUI? selectButtonUI;
    /// <summary>
    /// The face colours are read only when a state is entered, so changing one while its state
    /// shows has no effect until the button leaves that state and returns.
    /// </summary>
    public Color selectedColor = new(0.55f, 0.6f, 0.72f, 1f);
    public Color selectColor = new(0.16f, 0.8f, 0.42f, 1f);
    public Color lockedColor = new(0.35f, 0.38f, 0.5f, 1f);
    public Characters? characters;

    /// <summary>Which of the three states is showing (0 select, 1 locked, 2 selected; −1 before the first).</summary>
    [NonSerializedCopy] public int buttonState = -1;

    public void SetButtonSelect()
    {
        // Without a button the state is still recorded, so buttonState reflects the last request
        // even when nothing was drawn.
        if (buttonState == 0 || selectButtonUI == null) { buttonState = 0; return; }
        buttonState = 0;
        selectButtonUI.SetButtonText(MenuText.Get(SelectText));
        Paint(selectColor);
        selectButtonUI.Enable();
    }

    public void SetButtonLocked()
    {
        if (buttonState == 1 || selectButtonUI == null) { buttonState = 1; return; }
        buttonState = 1;
        selectButtonUI.SetButtonText(MenuText.Get(LockedText));
        Paint(lockedColor);
        selectButtonUI.Disable(true);
    }

    public void SetButtonSelected()
    {
        if (buttonState == 2 || selectButtonUI == null) { buttonState = 2; return; }
        buttonState = 2;
        selectButtonUI.SetButtonText(MenuText.Get(SelectedText));
        Paint(selectedColor);
        selectButtonUI.Disable(false);
    }

    public void Skins() => characters?.ShowSkins();
    public void Dances() => characters?.ShowDances();

    void Paint(Color face)
    {
        if (selectButtonUI == null) return;
        selectButtonUI.SetButtonColor(face);
        var front = selectButtonUI.buttonFront;
        // The shadow is the face at 60% brightness and fully opaque: selectColor (0.16, 0.8, 0.42)
        // gives (0.096, 0.48, 0.252).
        if (front != null) front.shadowColor = new Color(face.r * 0.6f, face.g * 0.6f, face.b * 0.6f, 1f);
    }

}
