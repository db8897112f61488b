/*
 * Creates a headless host, seeds the game's random numbers and optionally lays a floor, then
 * offers static helpers for rigs. Tests construct it before calling Spawn, which builds through
 * Engine and not through an instance.
 */
using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner;
using ChartRunner.Scenes;

namespace ChartRunner.Tests.Characters;

/// <summary>An empty world with a ground slab, and helpers to put characters into it.</summary>
public sealed class RigFixture
{
    public readonly HeadlessHost host;
    public GameObject? ground;

    public RigFixture(bool withGround = true, int seed = 99)
    {
        host = new HeadlessHost();
        GameRandom.InitState(seed);
        if (withGround)
        {
            Engine.Build(() =>
            {
                ground = new GameObject("Ground") { layer = Layers.Ground };
                // Centred at -0.5 with a height of 1, the slab has its top at y = 0.
                ground.transform.position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
            });
        }
    }

    public static Character Spawn(int index, Vector3 position)
    {
        GameObject go = null!;
        Engine.Build(() => go = EngineObject.Instantiate(CharacterTemplates.Get(index), position, Quaternion.Identity));
        return go.GetComponent<Character>()!;
    }

    /// <summary>
    /// Returns the fastest bone's speed, or 0 when there are no bone bodies.
    /// </summary>
    public static float MaxBoneSpeed(Character c)
    {
        float m = 0f;
        foreach (var rb in c.GetBoneBodies()) m = MathF.Max(m, rb.velocity.Length());
        return m;
    }
}
