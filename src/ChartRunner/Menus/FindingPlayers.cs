using System.Collections;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.UI;
using ChartRunner.Presentation;
using ChartRunner.Runner;
using ChartRunner.Services;
using ChartRunner.UI;

namespace ChartRunner.Menus;

/// <summary>
/// The short "finding players" moment before a run: the player's character waits on its podium while
/// the rivals of the next run join one by one, each with a name; then the run loads by itself.
/// </summary>
public sealed class FindingPlayers : Behaviour
{
    public const int RivalCount = 2;

    /// <summary>Where each rival stands (the player is in the middle).</summary>
    public List<Vector3> rivalSpots = new();
    public List<CharacterUI> rivalLabels = new();
    public CharacterUI? playerLabel;
    public Text? statusText;
    public GameObject? goButton;
    public float figureScale = 1f;
    public float firstDelay = 0.7f, betweenRivals = 0.75f, readyHold = 1.1f;

    [NonSerializedCopy] public readonly List<int> rivals = new();
    [NonSerializedCopy] public readonly List<string> names = new();
    [NonSerializedCopy] public int joined;
    [NonSerializedCopy] public bool ready;

    public override void Start()
    {
        var m = CharacterManager.Ensure();
        rivals.Clear(); names.Clear();
        int n = m.GetCharactersCount();
        for (int i = 0; i < RivalCount; i++)
        {
            int r = m.GetRandomCharacterIndex(true);
            // two rivals on the same character look like a glitch: take the next free one
            for (int tries = 0; tries < n && (rivals.Contains(r) || (r == m.mainCharacterIndex && n > 1)); tries++) r = (r + 1) % Math.Max(1, n);
            rivals.Add(r);
            names.Add(PlayerNamesManager.GetRandomName());
        }
        m.nextRivals.Clear(); m.nextRivals.AddRange(rivals);
        m.nextRivalNames.Clear(); m.nextRivalNames.AddRange(names);
        if (playerLabel != null)
        {
            var pn = PlayerNamesManager.Instance;
            playerLabel.SetName(pn != null && pn.GetMainPlayerName().Length > 0 ? pn.GetMainPlayerName() : MenuText.Get("YOU"));
        }
        foreach (var l in rivalLabels) l.Hide();
        if (goButton != null) goButton.SetActive(false);
        StartRoutine(nameof(FindRoutine), FindRoutine());
    }

    IEnumerator FindRoutine()
    {
        yield return Wait.Seconds(firstDelay);
        for (int i = 0; i < rivals.Count; i++)
        {
            Join(i);
            yield return Wait.Seconds(betweenRivals);
        }
        ready = true;
        if (statusText != null) statusText.text = MenuText.Get("PLAYERS FOUND!");
        if (goButton != null) goButton.SetActive(true);
        HapticManager.Medium();
        yield return Wait.Seconds(readyHold);
        Go();
    }

    void Join(int i)
    {
        var m = CharacterManager.Ensure();
        var spot = i < rivalSpots.Count ? rivalSpots[i] : new Vector3((i % 2 == 0 ? -1 : 1) * 2f, 0f, 0f);
        var c = m.InstantiateCharacter(rivals[i]);
        c.DisablePlayerBones();
        c.SetKinematic(true);
        c.transform.position = spot;
        c.transform.rotation = QuaternionEx.Euler(0f, 180f + (spot.X < 0 ? 25f : -25f), 0f);
        c.transform.localScale = new Vector3(figureScale);
        c.Dance(1f);
        if (i < rivalLabels.Count)
        {
            rivalLabels[i].Show();
            rivalLabels[i].SetName(names[i]);
        }
        EffectsManager.Live?.SpawnConfetti(spot + new Vector3(0f, 2.2f * figureScale, 0f), new Vector3(0.6f), Vector3.UnitY);
        HapticManager.Light();
        joined = i + 1;
    }

    /// <summary>Into the run (the button, or by itself once everyone is there).</summary>
    public void Go()
    {
        StopRoutine(nameof(FindRoutine));
        MenuTransitions.LoadMain();
    }

    public void Back()
    {
        StopRoutine(nameof(FindRoutine));
        MenuTransitions.LoadMenu();
    }
}
