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
    /// <summary>The pieces, each ending in a <c>yield return null</c>; what is made already costs nothing.</summary>
    public static IEnumerable<object?> ForMain()
    {
        ChartRunner.Platform.Physics.Physics.Prepare();
        yield return null;
        _ = RunTemplates.Multiplier;
        yield return null;
        _ = RunTemplates.SlopedSegment; _ = RunTemplates.StairSegment;
        _ = RunTemplates.RivalSlopedSegment; _ = RunTemplates.RivalStairSegment;
        _ = RunTemplates.Obstacle;
        yield return null;
        CharacterTemplates.PlayerPickupTemplate();
        yield return null;
        CharacterTemplates.RocketPickupTemplate();
        yield return null;
        _ = RunTemplates.Runner;
        yield return null;
        // the collection's characters (its manager keeps every one), a piece each
        for (int i = 0; i < CharacterTemplates.Count; i++)
        {
            if (CharacterTemplates.IsMade(i)) continue;
            CharacterTemplates.Get(i);
            yield return null;
        }
        foreach (var piece in LevelCatalog.LoadInPieces()) yield return piece;
        // a throwaway copy of a course, a gate and the pickups: copying a kind of object the first
        // time sets up how its parts are copied, which would otherwise land on the frame the game
        // scene wakes and lays out its course and first gates
        if (!copiedOnce)
        {
            copiedOnce = true;
            foreach (var template in WarmCopies())
            {
                EngineObject.DestroyImmediate(EngineObject.Instantiate(template));
                yield return null;
            }
        }
    }

    static bool copiedOnce;

    static IEnumerable<GameObject> WarmCopies()
    {
        var levels = LevelCatalog.Levels;
        if (levels.Count > 0 && levels[0].levelTemplate is { } course) yield return course;
        yield return RunTemplates.Multiplier;
        yield return CharacterTemplates.PlayerPickupTemplate();
        yield return CharacterTemplates.RocketPickupTemplate();
    }
}
