using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Services;

namespace ChartRunner.Menus;

/// <summary>The moment a found character is shown: it dances in front of the camera over a card with its name.</summary>
public sealed class CharacterReveal : Behaviour
{
    /// <summary>The name of the object the reveal is built on.</summary>
    public const string ObjectName = "Character Reveal";

    public int characterIndex = -1;
    public Character? figure;
    public GameObject? card;
    /// <summary>Degrees per frame the figure turns while it shows off.</summary>
    public float spin = 1.2f;
    /// <summary>The run's interface; its menu steps aside while the reveal shows.</summary>
    public UI.UIManager? uiManager;

    public override void Start()
    {
        HapticManager.Heavy();
        uiManager?.HideMenuContainer();
        Sdk.HideCrossPromo();
    }

    public override void Update()
    {
        if (figure != null) figure.transform.localRotation *= QuaternionEx.Euler(0f, spin, 0f);
    }

    /// <summary>Rides the found character from this run on.</summary>
    public void RideIt()
    {
        var m = CharacterManager.Instance;
        if (m != null && m.IsUnlocked(characterIndex) && m.mainCharacterIndex != characterIndex)
        {
            m.SetCharacterIndex(characterIndex);
            // a fresh load puts the runner under the new rider
            MenuTransitions.LoadMain();
            return;
        }
        Close();
    }

    public void Close()
    {
        HapticManager.Light();
        if (figure != null) Destroy(figure.gameObject);
        if (card != null) Destroy(card);
        uiManager?.ShowMenuContainer();
        Destroy(gameObject);
    }
}
