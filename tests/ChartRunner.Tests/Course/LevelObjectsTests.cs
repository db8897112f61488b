/*
 * Checks how level objects written as JSON are read, reported and played. Bad entries go through
 * LevelData.Parse, which returns the data together with a list of problems, and through
 * LevelCatalog, which adds the file name to each. The played tests load a level or the running
 * scene, advance the headless host frame by frame and then read state off the lead runner.
 * LevelCatalog and the marketing switches are static, so a test that changes them has to do so
 * before the scene loads, or reset them afterwards.
 */
using System.IO;
using System.Linq;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Game;
using ChartRunner.Marketing;
using ChartRunner.Platform;
using ChartRunner.Runner;
using ChartRunner.Scenes;
using ChartRunner.Tests.Run;
using static ChartRunner.Tests.Course.CourseObjectFixture;

namespace ChartRunner.Tests.Course;

public class LevelObjectsTests
{
    /// <summary>
    /// Each row breaks one rule and gives the start of the expected message. The index counts
    /// within the entry's own list, so a fourth PlayerMultiply gate is reported as gates[3]. Text
    /// where a number belongs fails the whole document ("not a level") and not a single entry.
    /// </summary>
    [Theory]
    [InlineData("""{ "gates": [ { "z": 100, "y": 10, "op": "Divide", "amount": 0 } ] }""", "gates[0]: amount 0 outside (0, 100] for Divide")]
    [InlineData("""{ "gates": [ { "z": 100, "y": 10, "op": "Multiply", "amount": 1e30 } ] }""", "gates[0]: amount")]
    [InlineData("""{ "gates": [ { "z": 100, "y": 10, "op": "Add", "amount": "NaN" } ] }""", "not a level")]
    [InlineData("""{ "gates": [ { "z": 100, "y": 10, "op": "PlayerMultiply", "amount": 50 } ] }""", "gates[0]: amount 50 outside 2..4 for PlayerMultiply")]
    [InlineData("""{ "gates": [ { "z": 100, "y": 10, "op": "PlayerMultiply", "amount": 2 }, { "z": 110, "y": 10, "op": "PlayerMultiply", "amount": 2 }, { "z": 120, "y": 10, "op": "PlayerMultiply", "amount": 2 }, { "z": 130, "y": 10, "op": "PlayerMultiply", "amount": 2 } ] }""", "gates[3]: more than 3 PlayerMultiply gates")]
    [InlineData("""{ "walls": [ { "z": 100, "y": 50, "width": 100, "count": 2 }, { "z": 100, "y": 50, "width": 100, "count": 0 } ] }""", "walls[1]: count 0 outside 1..30")]
    [InlineData("""{ "walls": [ { "z": 100, "y": 50, "width": 5000, "count": 2 } ] }""", "walls[0]: width 5000")]
    [InlineData("""{ "countGates": [ { "z": 100, "y": 5, "count": 2 } ] }""", "countGates[0]: y 5 below 20")]
    [InlineData("""{ "obstacles": [ { "z": 100, "y": 5, "kind": "laser" } ] }""", "obstacles[0]: unknown kind 'laser'")]
    [InlineData("""{ "obstacles": [ { "z": 100, "y": 5, "kind": "spikes", "moveY": -20 } ] }""", "obstacles[0]: moves into the floor")]
    [InlineData("""{ "props": [ null ] }""", "props[0]: empty entry")]
    [InlineData("""{ "water": [ { "z": 800, "length": 400 } ] }""", "water[0]: length 400")]
    [InlineData("""{ "characters": [ { "z": 3, "y": 0 } ] }""", "characters[0]: (3, 0) off the course")]
    [InlineData("""{ "followers": [ { "z": 100, "y": 10, "count": 99 } ] }""", "followers[0]: count 99 outside 1..10")]
    public void ABadEntryIsReportedWithItsListIndexAndReason(string json, string problem)
    {
        var data = LevelData.Parse(json, out var problems);
        // Matching only the start lets a row stop before wording or number formatting that it does
        // not pin down, as the 1e30 row does after "amount".
        Assert.Contains(problems, p => p.StartsWith(problem));
        // No row sets a finish, so the default must come back even when the JSON could not be read
        // as a level.
        Assert.Equal(LevelData.DefaultFinish, data.finish);
    }

    [Fact]
    public void TheCatalogueNamesTheFileOfABadEntryAndPlaysTheRestOfTheLevel()
    {
        // A fresh GUID in the name keeps runs from seeing each other's files, so Single() below
        // can rely on 07.json being the only level in the folder.
        var folder = Path.Combine(Path.GetTempPath(), "course-bad-" + System.Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "07.json"), """
            { "name": "Mixed", "finish": 900,
              "walls": [ { "z": 100, "y": 50, "width": 100, "count": 2 }, { "z": 100, "y": 50, "width": 100, "count": -1 } ],
              "obstacles": [ { "z": 300, "y": 20, "kind": "post" } ] }
            """);
            var levels = LevelCatalog.Load(folder);
            // The good wall is entry 0 and the bad one entry 1, so the index shows that the
            // position in the file is reported.
            Assert.Contains("07.json: walls[1]: count -1 outside 1..30", LevelCatalog.Problems);
            var course = levels.Single().levelTemplate!;
            // Two walls were written and one survives; the obstacle after them shows that reading
            // went on past the bad entry.
            Assert.Single(course.GetComponentsInChildren<VerticalBreakthrough>(true));
            Assert.Single(course.GetComponentsInChildren<Obstacle>(true));
        }
        finally
        {
            Directory.Delete(folder, true);
            // The catalogue is static and still holds the temporary folder's level and problem;
            // without the reset a later test would read those in place of the shipped levels.
            LevelCatalog.Reset();
        }
    }

    [Fact]
    public void EveryShippedLevelBuildsItsObjectsAndTheLaterOnesAskForSteering()
    {
        var levels = LevelCatalog.Levels;
        Assert.True(levels.Count >= 20);
        Assert.Empty(LevelCatalog.Problems);
        int hazardous = 0;
        foreach (var lv in levels)
        {
            var c = lv.levelTemplate!;
            Assert.Single(c.GetComponentsInChildren<Goal>(true));
            // A level adds at most one to the count however many hazards it holds, so the total
            // can be compared with the number of levels.
            if (c.GetComponentsInChildren<VerticalBreakthrough>(true).Count + c.GetComponentsInChildren<Gate>(true).Count
                + c.GetComponentsInChildren<Obstacle>(true).Count + c.GetComponentsInChildren<Water>(true).Count > 0) hazardous++;
        }
        // the opening level teaches tapping alone; from then on every level has something to steer around
        Assert.Equal(levels.Count - 1, hazardous);
    }

    [Fact]
    public void RidingIntoABystanderKnocksItOverForTheBonusOnce()
    {
        // the runner climbs from (z 40, y 53) at 0.8 a unit: a bystander on a pad stands in its way at z 60
        var f = PlayLevel("""{ "name": "Crowd", "finish": 900, "characters": [ { "z": 60, "y": 68.5, "character": 4 } ] }""");
        f.Play();
        var knock = EngineObject.FindObjectOfType<Knock>()!;
        var lead = f.Lead;
        Assert.True(f.host.RunUntil(() => lead.additionalPrice > 0, 300), $"never knocked over (runner at {lead.transform.position}, bystander at {knock.transform.position})");
        Assert.Equal(Player.KnockOverBonus, lead.additionalPrice);
        Assert.True(knock.knocked);
        f.host.RunFrames(2);
        // With its colliders off, the fallen body cannot be hit a second time, which keeps the
        // bonus to one payment.
        Assert.All(knock.GetComponents<ChartRunner.Platform.Physics.Collider>(), c => Assert.False(c.enabled));
        var rig = knock.GetComponentInChildren<Character>()!;
        // At least one bone body has to be released from kinematic control for the physics to make
        // the figure fall.
        Assert.Contains(rig.GetBoneBodies(), b => !b.isKinematic);
        // Thirty more frames give a repeated payment time to show up before the price is compared
        // again.
        f.host.RunFrames(30);
        Assert.Equal(Player.KnockOverBonus, lead.additionalPrice);
        Assert.Equal(GameManager.State.Playing, f.Game.state);
    }

    [Fact]
    public void ADivideByZeroNeverMakesThePriceInfinite()
    {
        // The marketing spawns are switched off before the scene loads, so that the gate placed by
        // the test is not mixed up with spawned multipliers or pickups.
        var f = new RunFixture(beforeLoad: () => MarketingManager.spawnMultipliers = MarketingManager.spawnPlayerPickups = MarketingManager.spawnRocketPickups = false);
        f.Play();
        f.host.RunFrames(100);
        var lead = f.Lead;
        float before = lead.GetPrice();
        var at = lead.transform.position;
        // The gate lies on the runner's line: 5 units ahead at a climb of 0.8 a unit is 4 units
        // up.
        var course = new CourseFixtureGate(f, at + new Vector3(0f, 4f, 5f), Multiplier.Operation.Divide, 0f);
        Assert.True(f.host.RunUntil(() => course.gate.triggeredPlayers.Contains(lead), 60), "the runner never met the gate");
        // The price is read some frames after the hit, so that a change spread over several frames
        // has had time to act; the height is checked too, since a bad price could carry over into
        // the position.
        f.host.RunFrames(30);
        Assert.True(float.IsFinite(lead.GetPrice()));
        Assert.True(float.IsFinite(lead.transform.position.Y));
        // Infinity, a factor that would overflow and NaN must each be dropped without starting a
        // multiply, and the price must not end below its value before the gate.
        lead.MultiplyPrice(float.PositiveInfinity);
        lead.MultiplyPrice(float.MaxValue);
        lead.AddPrice(float.NaN);
        Assert.False(lead.IsMultiplying());
        Assert.True(lead.GetPrice() >= before);
    }

    /// <summary>One gate set from code in the running scene.</summary>
    sealed class CourseFixtureGate
    {
        public readonly Multiplier gate;
        public CourseFixtureGate(RunFixture f, Vector3 at, Multiplier.Operation op, float amount)
        {
            // A lambda may not assign a readonly field, so the gate is caught in a local first and
            // stored after the build.
            Multiplier g = null!;
            Engine.Build(() => g = EngineObject.Instantiate(RunTemplates.Multiplier, at, Quaternion.Identity).GetComponent<Multiplier>()!);
            g.SetOperation(op, amount);
            gate = g;
        }
    }

    [Fact]
    public void ARisingGateStartsTheMultiplySparksAndTheirEndStopsThem()
    {
        var f = new RunFixture(beforeLoad: () => MarketingManager.spawnMultipliers = MarketingManager.spawnPlayerPickups = MarketingManager.spawnRocketPickups = false);
        f.Play();
        f.host.RunFrames(100);
        var lead = f.Lead;
        Assert.NotNull(lead.multiplyParticles);
        Assert.False(lead.multiplyParticles!.isPlaying);
        // A factor above 1 raises the price over several frames, and the sparks run for as long as
        // IsMultiplying holds.
        lead.MultiplyPrice(4f);
        f.host.RunFrames(3);
        Assert.True(lead.multiplyParticles.isPlaying);
        Assert.True(lead.multiplyParticles.particleCount > 0);
        Assert.True(f.host.RunUntil(() => !lead.IsMultiplying(), 200));
        // One more frame lets the runner's update see that the multiply is over and stop the
        // sparks.
        f.host.RunFrame();
        Assert.False(lead.multiplyParticles.isPlaying);
        lead.MultiplyPrice(0.5f); // falling: no sparks
        f.host.RunFrames(3);
        Assert.False(lead.multiplyParticles.isPlaying);
    }
}
