using ChartRunner.Platform;

namespace ChartRunner.Course;

/// <summary>
/// The numbers that shape every course, named once: where things spawn around the lead runner,
/// where they are pruned, how close to the finish the course stays clear, and the zone colours.
/// </summary>
public static class CourseTuning
{
    // spawn band ahead of the lead runner: about 1.7 to 4 s ahead, a little more room above than below
    public const float SpawnAheadMin = 50f, SpawnAheadMax = 120f;
    public const float GateSpawnBelow = -40f, GateSpawnAbove = 50f;
    public const float PickupSpawnBelow = -50f, PickupSpawnAbove = 100f;
    /// <summary>Radius of the "is there room here" check around a spawn point.</summary>
    public const float SpawnCheckRadius = 35f;
    public const float MaxSpawnHeight = 50000f;
    /// <summary>Nothing spawns this close before the finish, so the last stretch stays clear.</summary>
    public const float FinishClearance = 55f;
    /// <summary>A runner finishes this far before the goal line.</summary>
    public const float FinishDistance = 30f;

    // gate spacings: the second gate of a pair sits just above the first ring, fever gates a ring and a half apart
    public const float PairSpacing = 7.01f;
    public const float FeverSpacing = 10.51f;
    public const float FeverAhead = 60f;
    /// <summary>
    /// Closest a new gate's centre comes to a standing gate in the runners' plane: two of the largest
    /// rings (1.5 times the plain 3.3) side by side with a little air, so rings and labels never overlap.
    /// </summary>
    public const float GateClearance = 11f;

    // prune band: gates and pickups left this far behind, below or above the lead runner go
    public const float PruneBehind = 50f, PruneBelow = 150f, PruneAbove = 200f;

    // a rising multiplier run clears what it flies through
    public const float ClearGatesDistance = 20f, ClearObstaclesDistance = 30f;

    /// <summary>Ground colour per zone of three levels: slate, sky, sand, lilac, mint, rose, steel.</summary>
    public static readonly Color[] ZoneGroundColors =
    {
        Color.FromBytes(148, 163, 184), Color.FromBytes(125, 211, 252), Color.FromBytes(253, 186, 116), Color.FromBytes(196, 181, 253),
        Color.FromBytes(110, 231, 183), Color.FromBytes(253, 164, 175), Color.FromBytes(100, 116, 139),
    };

    /// <summary>Graph paper tint per zone, a pale echo of its ground.</summary>
    public static readonly Color[] ZoneGraphColors =
    {
        Color.FromBytes(246, 248, 252), Color.FromBytes(240, 249, 255), Color.FromBytes(255, 247, 237), Color.FromBytes(245, 243, 255),
        Color.FromBytes(236, 253, 245), Color.FromBytes(255, 241, 242), Color.FromBytes(241, 245, 249),
    };
}
