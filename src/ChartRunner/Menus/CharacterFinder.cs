using ChartRunner.Game;
using ChartRunner.Platform;

namespace ChartRunner.Menus;

/// <summary>
/// Watches a run of "Main" for its win and turns up the character a won level finds; when the run
/// opens with a find still to show, it puts up the reveal before anything else.
/// </summary>
public sealed class CharacterFinder : Behaviour
{
    public GameManager? gameManager;
    /// <summary>Builds the reveal for a found character (set by the scene).</summary>
    public Func<int, CharacterReveal?>? revealFactory;
    [NonSerializedCopy] public bool checkedWin;
    [NonSerializedCopy] public CharacterReveal? reveal;

    public override void Start()
    {
        var m = CharacterManager.Instance;
        if (m == null || m.pendingReveal < 0) return;
        int index = m.pendingReveal;
        m.pendingReveal = -1;
        reveal = revealFactory?.Invoke(index);
    }

    public override void Update()
    {
        if (checkedWin || gameManager == null || gameManager.state != GameManager.State.Won) return;
        checkedWin = true;
        var m = CharacterManager.Instance;
        // the controller has already counted the win: the level just won is one back
        if (m != null) CharacterFinds.OnLevelWon(m, gameManager.level - 1, gameManager.inBonusArea);
    }
}
