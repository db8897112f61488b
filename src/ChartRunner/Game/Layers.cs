using ChartRunner.Platform.Physics;

namespace ChartRunner.Game;

/// <summary>The game's physics layers, and how they behave.</summary>
public static class Layers
{
    /// <summary>The runners' kinematic bodies.</summary>
    public const int Player = 8;
    /// <summary>Floors and ground pieces: what a runner lands on and a ragdoll falls onto.</summary>
    public const int Ground = 9;
    /// <summary>The bone bodies of the character rigs.</summary>
    public const int PlayerBones = 10;

    /// <summary>
    /// Names the layers and keeps the bones of one ragdoll from colliding with each other. Both last
    /// for the process; the rig builder calls this before it makes the first rig.
    /// </summary>
    public static void Configure()
    {
        LayerMask.Define(Player, "Player");
        LayerMask.Define(Ground, "Ground");
        LayerMask.Define(PlayerBones, "PlayerBones");
        Physics.SetRigSelfCollision(PlayerBones, false);
    }
}
