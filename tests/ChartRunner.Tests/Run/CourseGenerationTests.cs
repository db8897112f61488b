/*
 * Tests how the controller sets out, spaces, prunes and reuses gates and pickups ahead of the lead
 * runner. Spawning is random, so rules are checked in two ways: over hundreds of attempts on an
 * emptied band, with wide limits on the counts, or by reseeding so that the next candidate's
 * position is known beforehand. Pruned objects move from the active list to a spare list and are
 * taken from there again, and the tests follow single objects through that cycle.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;

namespace ChartRunner.Tests.Run;

public class CourseGenerationTests
{
    /// <summary>Spawns into an emptied band many times and hands back what each attempt placed.</summary>
    static List<List<(Vector3 pos, Multiplier.Operation op, float amount, float scale)>> Attempts(CourseFixture f, int n)
    {
        var all = new List<List<(Vector3, Multiplier.Operation, float, float)>>();
        for (int i = 0; i < n; i++)
        {
            // The values are copied out before ClearGates destroys the gates. An attempt that
            // places nothing still adds an empty list, so the result has n entries.
            f.gm.SpawnMultipliers();
            all.Add(f.gm.multipliers.Select(m => (m.transform.position, m.operation, m.amount, m.transform.localScale.X)).ToList());
            f.ClearGates();
        }
        return all;
    }

    [Fact]
    public void GatesAppearInTheBandAheadWithTheirRules()
    {
        var f = new CourseFixture(new Vector3(0f, 500f, 0f));
        var attempts = Attempts(f, 600);
        float max = f.gm.GetMaxMultiplier();
        int pairs = 0, percents = 0;
        foreach (var placed in attempts)
        {
            foreach (var g in placed)
            {
                // The lead runner stands at Z 0, so these limits are also the distance ahead of
                // it.
                Assert.InRange(g.pos.Z, 50f, 120f);
                if (g.op == Multiplier.Operation.Divide) Assert.NotEqual(max, g.amount);
                if (g.op == Multiplier.Operation.Percent) { percents++; Assert.Contains(g.amount, new[] { 69f, 99f }); }
                else Assert.Contains(g.op, new[] { Multiplier.Operation.Multiply, Multiplier.Operation.Divide });
            }
            // Two gates in one attempt form a pair: different amounts, with the second 7.01 above
            // the first.
            if (placed.Count == 2)
            {
                pairs++;
                Assert.NotEqual(placed[0].amount, placed[1].amount);
                Assert.Equal(7.01f, placed[1].pos.Y - placed[0].pos.Y, 3);
                Assert.Equal(1f, placed[0].scale); // only single gates grow
            }
            else if (placed.Count == 1 && placed[0].op == Multiplier.Operation.Multiply && placed[0].amount == max)
            {
                // A lone multiply gate with the top amount is enlarged to 1.3.
                Assert.Equal(1.3f, placed[0].scale, 3);
            }
        }
        Assert.InRange(pairs, 60, 180);     // about one attempt in five (of those not taken by percent gates)
        // Of 600 attempts, 7 % is 42; the wide limits let the random stream change without failing
        // the test.
        Assert.InRange(percents, 15, 75);   // about 7 %
    }

    [Fact]
    public void LowDownTheSmallestGateIsThree()
    {
        // Candidates lie 40 below to 50 above the runner, here from -140 to -50.
        var f = new CourseFixture(new Vector3(0f, -100f, 0f)); // every candidate lies below 40
        var amounts = Attempts(f, 300).SelectMany(a => a).Where(g => g.op != Multiplier.Operation.Percent).Select(g => g.amount).ToList();
        Assert.NotEmpty(amounts);
        Assert.DoesNotContain(2f, amounts);
    }

    [Fact]
    public void NothingSpawnsCloseToTheFinish()
    {
        // Candidates start at Z 50, so even the nearest one is only 54 short of this finish and
        // must be refused.
        var f = new CourseFixture(new Vector3(0f, 500f, 0f), goalZ: 104f);
        Assert.All(Attempts(f, 300), placed => Assert.Empty(placed));
    }

    [Fact]
    public void ACrowdedSpotIsSkippedButOneNeighbourIsFine()
    {
        var f = new CourseFixture(new Vector3(0f, 500f, 0f), seed: 11);
        // the same draw twice: first with one gate near the candidate, then with two
        GameRandom.InitState(42);
        // Repeats the first two draws of SpawnMultipliers, ahead first and then height, to learn
        // where its candidate will land. Changing the order or the ranges there makes this spot
        // wrong.
        float dz = GameRandom.Range(50f, 120f), dy = GameRandom.Range(-40f, 50f);
        var spot = new Vector3(0f, 500f + dy, dz);

        f.Gate(spot + new Vector3(0f, 0f, 20f), track: false);
        f.host.RunFrame();
        // Seeded again after the frame, since any draw made during it would shift the candidate
        // away from the prepared spot.
        GameRandom.InitState(42);
        f.gm.SpawnMultipliers();
        Assert.NotEmpty(f.gm.multipliers);
        f.ClearGates();

        // The first neighbour was untracked and survived ClearGates, so the candidate now has one
        // gate 20 ahead of it and one 20 behind.
        f.Gate(spot - new Vector3(0f, 0f, 20f), track: false);
        f.host.RunFrame();
        GameRandom.InitState(42);
        f.gm.SpawnMultipliers();
        Assert.Empty(f.gm.multipliers);
    }

    /// <summary>
    /// The limits are not symmetric: 12 below is free, while 15 above is refused, because a pair's
    /// upper gate would sit 7.01 up and only 7.99 from that neighbour.
    /// </summary>
    [Theory]
    // the one neighbour the room check lets through must not be covered by the new gate, nor by a pair's upper gate
    [InlineData(0f, 0f, false)]
    [InlineData(8f, 0f, false)]
    [InlineData(-9f, 4f, false)]
    [InlineData(15f, 0f, false)]
    [InlineData(0f, 12f, true)]
    [InlineData(-12f, 0f, true)]
    public void ANewGateKeepsClearOfTheOneGateNearIt(float up, float ahead, bool placed)
    {
        var f = new CourseFixture(new Vector3(0f, 500f, 0f), seed: 11);
        GameRandom.InitState(42);
        float dz = GameRandom.Range(50f, 120f), dy = GameRandom.Range(-40f, 50f);
        var spot = new Vector3(0f, 500f + dy, dz);
        f.Gate(spot + new Vector3(0f, up, ahead), track: false);
        f.host.RunFrame();
        GameRandom.InitState(42);
        f.gm.SpawnMultipliers();
        Assert.Equal(placed, f.gm.multipliers.Count > 0);
    }

    [Fact]
    public void AnAdvertisedGateComesOnlyHighUpWithAVideoAndOnlyOnce()
    {
        var f = new CourseFixture(new Vector3(0f, 1000f, 0f));
        // A scale of 1.5 identifies an advertised gate in the copied values. Without a video on
        // offer, 400 attempts must not give one.
        Assert.DoesNotContain(Attempts(f, 400).SelectMany(a => a), g => g.scale == 1.5f);
        Assert.False(f.gm.adMultiplierShown);

        f.publisher.rewardedAvailable = true;
        Multiplier? ad = null;
        for (int i = 0; i < 2000 && ad == null; i++)
        {
            f.gm.SpawnMultipliers();
            ad = f.gm.multipliers.FirstOrDefault(m => m.ad);
            // The band is cleared only after a miss, so the gate that was found is still alive for
            // the checks below.
            if (ad == null) f.ClearGates();
        }
        Assert.NotNull(ad);
        Assert.True(f.gm.adMultiplierShown);
        Assert.True(ad!.IsGold);
        Assert.Equal(20f, ad.amount); // twice the top multiplier of 10
        Assert.Equal(1.5f, ad.transform.localScale.X, 3);
        f.ClearGates();
        // The video is still available here, so only the shown flag keeps a second advertised gate
        // away.
        Assert.DoesNotContain(Attempts(f, 800).SelectMany(a => a), g => g.scale == 1.5f);
    }

    [Fact]
    public void GatesFarFromTheLeadRunnerArePruned()
    {
        var f = new CourseFixture(new Vector3(0f, 500f, 1000f));
        // Relative to the runner, this gate is 60 ahead and 20 up and stays. The others are 60
        // behind, 210 above and 160 below, each outside the band in one direction.
        var keep = f.Gate(new Vector3(0f, 520f, 1060f));
        var behind = f.Gate(new Vector3(0f, 500f, 940f));
        var above = f.Gate(new Vector3(0f, 710f, 1100f));
        var below = f.Gate(new Vector3(0f, 340f, 1100f));
        f.gm.RemoveMultipliers();
        f.host.RunFrame();
        Assert.Equal(new[] { keep }, f.gm.multipliers);
        // pruned gates wait switched off and are set out again as fresh gates
        Assert.Equal(new[] { behind, above, below }, f.gm.spareMultipliers);
        Assert.All(f.gm.spareMultipliers, g => Assert.False(g.gameObject.activeSelf));
        // The last spare is the next to be reused, so this one is given a random label, gold and a
        // larger size to show that reuse clears them.
        below.SetRandom();
        below.SetGold();
        below.transform.localScale = new Vector3(1.3f);
        int spares = f.gm.spareMultipliers.Count;
        // Not every attempt places a gate, so spawning repeats until a spare has been taken, at
        // most 400 times.
        for (int i = 0; i < 400 && f.gm.spareMultipliers.Count == spares; i++) f.gm.SpawnMultipliers();
        var reused = f.gm.multipliers.Last();
        Assert.Same(below, reused);
        Assert.True(reused.gameObject.activeSelf);
        Assert.InRange(reused.transform.position.Z, 1050f, 1120f);
        Assert.Empty(reused.triggeredPlayers);
        Assert.False(reused.ad);
        // The reused gate may be drawn as random again. Then it must show the random label and may
        // be gold; otherwise gold would be left over from before.
        Assert.False(reused.random && reused.text!.text != Multiplier.RandomLabel);
        Assert.True(reused.random || !reused.IsGold, "a reused gate kept its gold");
    }

    [Fact]
    public void AMultiplierRunClearsGatesNearItInTheCoursePlane()
    {
        var f = new CourseFixture(new Vector3(0f, 500f, 0f));
        var near = f.Gate(new Vector3(0f, 510f, 12f));
        var sideways = f.Gate(new Vector3(0f, 500f, 19f));
        var far = f.Gate(new Vector3(0f, 515f, 16f));
        // The point is 80 off to the side in X, which must not count. In Y and Z the gates are
        // about 15.6, 19 and 21.9 away, so only the last lies outside the radius of 20.
        f.gm.HideMultipliersCloseTo(new Vector3(80f, 500f, 0f), 20f);
        Assert.False(near.gameObject.activeSelf);
        Assert.False(sideways.gameObject.activeSelf);
        Assert.True(far.gameObject.activeSelf);
    }

    [Fact]
    public void BotsTargetTheNearestRisingGateWithinFortyFiveDegrees()
    {
        var f = new CourseFixture(new Vector3(0f, 500f, 0f));
        var from = new Vector3(0f, 500f, 0f);
        f.Gate(new Vector3(0f, 500f, 30f), Multiplier.Operation.Divide, 2f);       // nearer, but it lowers the price
        f.Gate(new Vector3(0f, 500f, -10f));                                       // behind
        f.Gate(new Vector3(0f, 560f, 40f));                                        // too steep (56°)
        var pick = f.Gate(new Vector3(0f, 530f, 50f));                             // 31°, 58 away
        f.Gate(new Vector3(0f, 470f, 60f), Multiplier.Operation.Add, 5f);          // 27° down, 67 away
        Assert.Same(pick, f.gm.GetClosestReachableMultiplier(from, true));
        // With the rising-only flag off, the divide gate 30 away is the nearest and wins.
        Assert.Equal(Multiplier.Operation.Divide, f.gm.GetClosestReachableMultiplier(from, false)!.operation);
        f.ClearGates();
        Assert.Null(f.gm.GetClosestReachableMultiplier(from, true));
    }

    [Fact]
    public void FeverReplacesTheGatesWithAColumnOfSixGoldOnes()
    {
        var f = new CourseFixture(new Vector3(0f, 500f, 0f));
        var old = f.Gate(new Vector3(0f, 520f, 60f));
        int before = Engine.AllObjects.Count(o => o.GetComponent<Multiplier>() != null && o.activeInHierarchy);
        f.gm.Fever();
        Assert.False(old.gameObject.activeSelf);
        Assert.True(f.gm.adMultiplierShown);
        var fever = Engine.AllObjects.Select(o => o.GetComponent<Multiplier>()).Where(m => m != null && m.gameObject.activeInHierarchy && m.IsGold).ToList();
        Assert.Equal(6, fever.Count);
        var ys = fever.Select(m => m!.transform.position.Y - 500f).OrderBy(y => y).ToArray();
        // The column is not centred on the runner: two gates below, one level with it and three
        // above, from -21.02 to 31.54.
        for (int i = 0; i < 6; i++) Assert.Equal(10.51f * (i - 2), ys[i], 2);
        Assert.All(fever, m =>
        {
            Assert.Equal(60f, m!.transform.position.Z, 3);
            Assert.InRange(m.amount, 15f, 20f);
            Assert.Equal(m.amount, MathF.Round(m.amount, 1), 4);
            // Fever gates stay out of the controller's list, so code that walks that list does not
            // reach them.
            Assert.DoesNotContain(m, f.gm.multipliers);
        });
        Assert.Equal(1, before);
    }

    [Fact]
    public void ObstaclesAndRandomGatesOnlyWithTheirSwitches()
    {
        var f = new CourseFixture(new Vector3(0f, 500f, 0f));
        // With the switch off, a scale of 1.3 may appear only on a gate with the top amount.
        Assert.DoesNotContain(Attempts(f, 300).SelectMany(a => a), g => g.scale == 1.3f && g.amount != f.gm.GetMaxMultiplier());
        f.gm.randomMultipliers = true;
        var random = new List<Multiplier>();
        for (int i = 0; i < 300; i++)
        {
            f.gm.SpawnMultipliers();
            random.AddRange(f.gm.multipliers.Where(m => m.random));
            // Ordinary gates are destroyed, but random ones are only switched off, because their
            // labels are read after the loop.
            foreach (var m in f.gm.multipliers) if (!m.random) EngineObject.DestroyImmediate(m.gameObject);
            f.gm.multipliers.Clear();
            foreach (var m in random) m.gameObject.SetActive(false); // keep them, out of the way of the next attempt
        }
        Assert.InRange(random.Count, 5, 35);
        Assert.All(random, m => Assert.Equal(Multiplier.RandomLabel, m.text!.text));
    }

    [Theory]
    [InlineData(0f, 5)]
    [InlineData(0.05f, 5)]
    [InlineData(0.15f, 3)] // each band's lower edge belongs to the next size
    [InlineData(0.3f, 3)]
    [InlineData(0.45f, 1)]
    [InlineData(0.9f, 1)]
    [InlineData(1f, 1)]
    public void PickupGroupsComeInOnesThreesAndFives(float draw, int size) => Assert.Equal(size, GameManager.PickupGroupSize(draw));
}

public class PickupPruningTests
{
    [Fact]
    public void RocketsLeftBehindWaitAndAreSetOutAgainAhead()
    {
        // The runner is at Z 1000, so one rocket lies 100 behind and the other 80 ahead but 400
        // up. Only the one behind is moved to the spares.
        var f = new CourseFixture(new Vector3(0f, 500f, 1000f));
        f.gm.rocketPickupTemplate = ChartRunner.Scenes.CharacterTemplates.RocketPickupTemplate();
        var behind = EngineObject.Instantiate(f.gm.rocketPickupTemplate, new Vector3(0f, 520f, 900f), Quaternion.Identity, f.gm.map!.transform);
        var above = EngineObject.Instantiate(f.gm.rocketPickupTemplate, new Vector3(0f, 900f, 1080f), Quaternion.Identity, f.gm.map.transform);
        f.gm.pickups.Add(behind);
        f.gm.pickups.Add(above);
        f.gm.RemoveMultipliers();
        Assert.False(behind.activeSelf);
        Assert.Equal(new[] { behind }, f.gm.sparePickups);
        Assert.True(above.activeSelf); // out of the band but still ahead: a big climb can reach it

        // An attempt may place nothing, so up to 50 are made. The same object must come back,
        // switched on, 50 to 120 ahead of the runner and listed as active again.
        for (int i = 0; i < 50 && f.gm.sparePickups.Count > 0; i++) f.gm.SpawnRocketPickups();
        Assert.Empty(f.gm.sparePickups);
        Assert.True(behind.activeSelf);
        Assert.InRange(behind.transform.position.Z, 1050f, 1120f);
        Assert.Contains(behind, f.gm.pickups);
    }
}
