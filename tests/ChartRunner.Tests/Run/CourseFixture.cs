/*
 * Builds the smallest course on which gate and pickup spawning can be tested. The constructor
 * resets culture, preferences, marketing values, publisher and random seed, builds the controller,
 * goal and runner together, then runs one frame and clears the gates. Tests then call the
 * controller's spawn methods themselves and use Gate to place neighbours by hand.
 */
using ChartRunner.Marketing;
using System.Globalization;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Services;
using ChartRunner.Platform.Storage;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Run;

/// <summary>A game controller with one lead runner, a finish far ahead and the game's gate template; nothing else.</summary>
public sealed class CourseFixture
{
    public readonly HeadlessHost host = new();
    public readonly GameManager gm;
    public readonly Player lead;
    public readonly Goal goal;
    public readonly FakePublisherServices publisher = new() { rewardedAvailable = false };

    /// <summary>
    /// The default goal lies far beyond the spawn band, so the finish affects only tests that pass
    /// a nearer goalZ. The seed makes the draws repeatable.
    /// </summary>
    public CourseFixture(Vector3 leadPosition, float goalZ = 100_000f, int seed = 5)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Prefs.DeleteAll();
        MarketingManager.RestoreSceneValues();
        MarketingManager.spawnPlayerPickups = false;
        Publisher.current = publisher;
        GameRandom.InitState(seed);
        GameManager? g = null;
        Player? p = null;
        Goal? goalC = null;
        Engine.Build(() =>
        {
            g = new GameObject(GameManager.ObjectName).AddComponent<GameManager>();
            g.map = new GameObject("Map");
            g.multiplierTemplate = RunTemplates.Multiplier;
            g.obstacleTemplate = RunTemplates.Obstacle;
            var goalGo = new GameObject("Goal");
            goalGo.transform.position = new Vector3(0f, 0f, goalZ);
            goalC = goalGo.AddComponent<Goal>();
            var runner = EngineObject.Instantiate(RunTemplates.Runner, leadPosition, Quaternion.Identity);
            p = runner.GetComponent<Player>();
            p!.gameManager = g;
            g.players.Add(p);
        });
        gm = g!;
        lead = p!;
        goal = goalC!;
        host.RunFrame();
        // The first frame may already have spawned gates, and tests count from an empty list.
        ClearGates();
    }

    /// <summary>Removes every tracked gate at once, so the next attempt sees an empty band.</summary>
    public void ClearGates()
    {
        // Entries may already have been destroyed, hence the null check. Gates placed with track
        // off are not in this list and stay on the course.
        foreach (var m in gm.multipliers) if (m != null) EngineObject.DestroyImmediate(m.gameObject);
        gm.multipliers.Clear();
    }

    /// <summary>
    /// With track off the gate stands on the course but not in the controller's list, so it can act
    /// as a neighbour without being counted as spawned.
    /// </summary>
    public Multiplier Gate(Vector3 position, Multiplier.Operation op = Multiplier.Operation.Multiply, float amount = 2f, bool track = true)
    {
        var go = EngineObject.Instantiate(gm.multiplierTemplate!, position, Quaternion.Identity, gm.map!.transform);
        var m = go.GetComponent<Multiplier>()!;
        m.SetOperation(op, amount);
        if (track) gm.multipliers.Add(m);
        return m;
    }
}
