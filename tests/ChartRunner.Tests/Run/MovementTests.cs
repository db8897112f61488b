/*
 * Checks how a runner moves, turns, lands and draws its chart, and how a bot picks its turns. The
 * fixture puts a runner at a chosen height, the test sets its fields or calls its methods, and
 * Steps or RunFrames then advances time before the results are read. The sign of direction is the
 * thread through these tests: positive climbs, negative sinks and zero rests on the floor. The bot
 * test uses a course fixture instead, because a bot needs a gate to aim at.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Runner;

namespace ChartRunner.Tests.Run;

public class MovementTests
{
    [Fact]
    public void EachStepMovesForwardAndVerticallyByFixedAmounts()
    {
        var f = new RunnerFixture(50f);
        var r = f.runner;
        var p0 = r.transform.position;
        f.Steps(10);
        var p = r.transform.position;
        Assert.Equal(p0.X, p.X);
        // Height and travel are compared to three decimals because ten float additions gather
        // rounding error; X is never changed and so must match exactly.
        Assert.Equal(p0.Z + 10 * r.forwardSpeed, p.Z, 3);
        Assert.Equal(p0.Y + 10 * r.verticalSpeed, p.Y, 3);
        // the chart's leading point rides with the runner
        Assert.True(Vector3.Distance(r.chartLines[^1].endPoint, p) < 1f);
    }

    [Fact]
    public void ASinkingRunnerStopsAtTheFloorAndARunInProgressEnds()
    {
        var f = new RunnerFixture(3f);
        var r = f.runner;
        r.direction = -r.verticalSpeed;
        // Fakes a run that is 5 steps into 40. The 35 steps left at -0.2 would drop the runner 7
        // units, more than its height of 3, so it is the floor and not the step count that ends
        // the run.
        r.multiplierTotalCount = 40;
        r.multiplierCount = 5;
        r.multiplierDirection = -0.2f;
        int segments = r.chartLines.Count;
        f.Steps(30);
        Assert.Equal(0f, r.direction);
        Assert.False(r.IsMultiplying());
        float y = r.transform.position.Y;
        // The landing height may be anywhere within one vertical step of zero, but once landed it
        // must not drift, as the exact comparison below checks.
        Assert.InRange(y, 0f, r.verticalSpeed);
        Assert.True(r.chartLines.Count > segments, "landing lays a fresh segment");
        f.Steps(10);
        Assert.Equal(y, r.transform.position.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARunnerOnTheFloorAlwaysTurnsUpward(bool ramped)
    {
        var f = new RunnerFixture(0.1f);
        var r = f.runner;
        // With direction at zero there is no sign to reverse, so both kinds of flip have to choose
        // upward themselves.
        r.direction = 0f;
        if (ramped)
        {
            r.FlipDirectionSmooth(r.CurveSpeed);
            // Gives the ramp enough frames to finish, since the final direction is compared
            // exactly.
            f.host.RunFrames(20);
        }
        else
        {
            r.FlipDirection();
        }
        Assert.Equal(r.verticalSpeed, r.direction);
    }

    [Fact]
    public void ARampedFlipBendsTheChartOverSeveralFrames()
    {
        var f = new RunnerFixture(50f);
        var r = f.runner;
        int before = r.chartLines.Count;
        r.FlipDirectionSmooth(r.CurveSpeed);
        f.host.RunFrame();
        // After one frame the direction must be strictly between the two full speeds; an instant
        // flip would already sit at the lower end.
        Assert.InRange(r.direction, -r.verticalSpeed + 0.01f, r.verticalSpeed - 0.01f);
        f.host.RunFrames(20);
        Assert.Equal(-r.verticalSpeed, r.direction);
        Assert.True(r.chartLines.Count - before >= 4, "a segment per frame of the turn");
        // the falling part of the chart is red
        Assert.Equal(r.chartLines[^1].GetRedColor(), r.chartLines[^1].GetColor());
    }

    [Fact]
    public void TapsDuringAMultiplierRunAreIgnored()
    {
        var f = new RunnerFixture(50f);
        var r = f.runner;
        r.MultiplyPrice(3f);
        // Both values are read after the run has begun, so any change seen later comes from the
        // two ignored flips.
        float dir = r.direction;
        int segments = r.chartLines.Count;
        r.FlipDirectionSmooth(r.CurveSpeed);
        r.FlipDirection();
        f.host.RunFrames(5);
        Assert.Equal(dir, r.direction);
        Assert.Equal(segments, r.chartLines.Count);
    }

    [Fact]
    public void CrashIsIgnoredWhileMultiplyingAndAfterFinishing()
    {
        var f = new RunnerFixture(50f);
        var r = f.runner;
        r.MultiplyPrice(2f);
        r.Crash();
        Assert.Equal(Player.State.Playing, r.state);
        // The run is stopped before Finish so that the second Crash is refused because of the
        // finished state alone, not because of multiplying.
        r.StopMultiplying();
        r.Finish();
        r.Crash();
        Assert.Equal(Player.State.Finished, r.state);
        Assert.Equal(r.chartLines[0].GetGreenColor(), r.priceText!.color);
    }

    [Fact]
    public void StairsLayAStepEveryFourthStepAndNeverFollowTheRunner()
    {
        // The runner is left unstarted so that stairs are already on when Play is called.
        var f = new RunnerFixture(50f, play: false);
        var r = f.runner;
        r.isStairs = true;
        r.Play();
        int start = r.chartLines.Count;
        f.Steps(16);
        // Sixteen steps at one segment for every four make 4 new segments.
        Assert.Equal(start + 4, r.chartLines.Count);
        var last = r.chartLines[^1];
        var end = last.endPoint;
        // Three more steps stop short of the next segment, so the last one is still the newest and
        // would show it if its end followed the runner.
        f.Steps(3);
        Assert.Equal(end, last.endPoint);
        Assert.Equal(2f, Vector3.Distance(last.startPoint, last.endPoint), 3);
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(-0.4f, false)]
    [InlineData(0f, false)]
    public void PickingUpARunnerSpeedsTheClimbOrTheFall(float direction, bool climbs)
    {
        var f = new RunnerFixture(50f);
        var r = f.runner;
        r.increaseVerticalWithPlayerPickup = true;
        r.direction = direction;
        float v = r.verticalSpeed, fwd = r.forwardSpeed;
        var pickup = new GameObject("Pickup").AddComponent<PlayerPickup>();
        r.PickupPlayer(pickup);
        // From speeds of 0.4 up and 0.5 forward, one pickup gives 0.48 and 0.485.
        Assert.Equal(v + 0.08f, r.verticalSpeed, 4);
        Assert.Equal(fwd * 0.97f, r.forwardSpeed, 4);
        // Direction is set to the full new vertical speed, not scaled from its old value, and a
        // resting runner counts as falling.
        Assert.Equal(climbs ? r.verticalSpeed : -r.verticalSpeed, r.direction);
        Assert.Equal(1, r.GetPlayerPickupCount());
        Assert.Same(pickup, r.GetLastPlayerPickedUp());
    }

    [Fact]
    public void WhileNotMovingAPlayingRunnerHoldsStill()
    {
        var f = new RunnerFixture(50f);
        var r = f.runner;
        // Each call toggles movement: the first holds the runner in place and the second, further
        // down, releases it.
        r.SwitchMoving();
        var p = r.transform.position;
        f.Steps(10);
        Assert.Equal(p, r.transform.position);
        r.SwitchMoving();
        f.Steps(1);
        Assert.NotEqual(p, r.transform.position);
    }

    [Fact]
    public void SetSkinShowsExactlyTheChosenSkin()
    {
        var f = new RunnerFixture(50f, play: false);
        var r = f.runner;
        var second = EngineObject.Instantiate(r.skins[0].gameObject, r.transform).GetComponent<Skin>()!;
        // The copy differs from the first skin in its stairs flag, so isStairs reveals which skin
        // the runner took its settings from.
        second.stairs = true;
        r.skins.Add(second);
        r.SetSkin(1);
        Assert.Same(second, r.skin);
        Assert.True(r.isStairs);
        Assert.False(r.skins[0].gameObject.activeSelf);
        Assert.True(second.gameObject.activeSelf);
        r.SetSkin(0);
        Assert.False(r.isStairs);
        Assert.False(second.gameObject.activeSelf);
    }
}

/// <summary>
/// The bot starts at height 60, between the two gate heights of 40 and 80, and stays between them
/// for the few frames played, so the side the gate is on cannot change during the test.
/// </summary>
public class BotTests
{
    [Theory]
    [InlineData(0.4f, 40f, true)]     // climbing past a gate below: turn down
    [InlineData(0.4f, 80f, false)]    // climbing toward a gate above: keep going
    [InlineData(-0.4f, 80f, true)]    // sinking under a gate above: turn up
    [InlineData(0f, 80f, true)]       // resting on the floor under a gate: lift off
    [InlineData(-0.4f, 40f, false)]
    public void BotsTurnTowardTheirTargetGate(float direction, float gateY, bool flips)
    {
        var f = new CourseFixture(new Vector3(0f, 60f, 0f));
        var bot = f.lead;
        bot.isBot = true;
        bot.Play();
        var gate = f.Gate(new Vector3(0f, gateY, 90f));
        bot.direction = direction;
        // The counter starts at 0 with a limit of 5, so the bot's decision falls due within the
        // six frames run. The limit is then drawn afresh, which the range check at the end
        // confirms.
        bot.botCount = 0;
        bot.botFlipCount = 5;
        f.host.RunFrames(6);
        Assert.Same(gate, bot.botClosestMultiplier);
        // A turn is a change of sign. For a resting bot the sign is 0, so any movement at all
        // counts.
        Assert.Equal(flips, System.MathF.Sign(bot.direction) != System.MathF.Sign(direction) || (direction == 0f && bot.direction != 0f));
        Assert.InRange(bot.botFlipCount, 20, 89);
    }
}
