using ChartRunner.Platform.Physics;

namespace ChartRunner.Platform.Tests.Physics;

/// <summary>The layers the physics tests use, set up as a game would set up its own.</summary>
static class TestLayers
{
    public const int Runner = 8, Ground = 9, Bones = 10;

    /// <summary>Names the layers; the bones of one figure ignore each other, as a ragdoll layer does.</summary>
    public static void Define()
    {
        LayerMask.Define(Runner, "Runner");
        LayerMask.Define(Ground, "Ground");
        LayerMask.Define(Bones, "Bones");
        ChartRunner.Platform.Physics.Physics.SetRigSelfCollision(Bones, false);
    }
}
