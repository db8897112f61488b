using ChartRunner.Platform;

namespace ChartRunner.Game;

/// <summary>
/// Survives scene loads and carries a finished run's result into the next load of "Main",
/// where the money is paid out.
/// </summary>
public sealed class CrossSceneData : Behaviour
{
    public static CrossSceneData? Instance;

    [NonSerializedCopy] public bool firstPlay;
    [NonSerializedCopy] public bool firstSessionPlay = true;
    [NonSerializedCopy] public int instantReplayCount;
    [NonSerializedCopy] public bool levelFinished;
    [NonSerializedCopy] public bool collectedRv;
    [NonSerializedCopy] public long collectedDollars;

    public override void Awake()
    {
        bool survivor = Instance == null;
        if (survivor)
        {
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else
        {
            Destroy(this);
        }

        if (StoredKeys.FirstPlay == 0)
        {
            if (survivor) firstPlay = true;
            StoredKeys.FirstPlay = 1;
        }

        // the leaderboard position is drawn once, on the very first launch
        int rank = StoredKeys.Rank;
        if (rank == 0) rank = GameRandom.Range(89000, 90000);
        StoredKeys.Rank = rank;
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The surviving instance, created on an object of its own when none exists yet.</summary>
    public static CrossSceneData Ensure()
    {
        if (Instance != null) return Instance;
        var go = new GameObject("CrossSceneData");
        return go.AddComponent<CrossSceneData>();
    }
}
