using System;
using System.Collections.Generic;
using ChartRunner.Platform;

namespace ChartRunner.Scenes;

/// <summary>
/// What building "Main" makes the first time and keeps (templates, the level courses), one piece
/// per step, so the boot scene can make them a frame at a time behind its loading bar and the
/// frame that swaps "Main" in only assembles the scene.
/// </summary>
public static class ScenePrewarm
{
    public static IEnumerable<Action> ForMain()
    {
        yield return () => _ = RunTemplates.Multiplier;
        yield return () =>
        {
            _ = RunTemplates.SlopedSegment; _ = RunTemplates.StairSegment;
            _ = RunTemplates.RivalSlopedSegment; _ = RunTemplates.RivalStairSegment;
            _ = RunTemplates.Obstacle;
        };
        yield return () => CharacterTemplates.PlayerPickupTemplate();
        yield return () => CharacterTemplates.RocketPickupTemplate();
        yield return () => _ = RunTemplates.Runner;
        yield return () => _ = LevelCatalog.Levels;
    }
}
