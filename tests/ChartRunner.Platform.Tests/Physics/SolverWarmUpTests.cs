using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform.Tests.Physics;

public class SolverWarmUpTests
{
    [Fact]
    public async Task The_warm_up_really_solves_a_jointed_chain_onto_its_floor_and_leaves_the_game_world_alone()
    {
        var before = PhysicsWorld.Existing;
        // the chain starts with its foot 0.6 up: a warm-up that never woke the solver would leave it there, one without contacts would let it fall through
        float foot = SolverWarmUp.Run(steps: 60);
        Assert.InRange(foot, -0.1f, 0.45f); // resting on the floor (its top at 0), not through it
        Assert.Same(before, PhysicsWorld.Existing);
        // started twice, it runs once
        var first = SolverWarmUp.Start();
        Assert.Same(first, SolverWarmUp.Start());
        await first.WaitAsync(TimeSpan.FromSeconds(20));
    }
}
