using System.Numerics;
using ChartRunner.Platform;

namespace ChartRunner.Presentation.Scenery;

/// <summary>A background shape that drifts slowly upward while it tumbles.</summary>
public sealed class BackgroundObject : Behaviour
{
    /// <summary>Degrees per frame about the object's own axes.</summary>
    public Vector3 rotation;
    /// <summary>World units per frame, upward.</summary>
    public float speed;

    // decoration draws from its own generator: whether it is shown (China mode hides it) must
    // never change the course the shared generator lays out
    static readonly System.Random random = new(4242);

    public override void Start()
    {
        transform.Rotate(random.Next(0, 180), 0f, 0f);
        transform.Rotate(0f, random.Next(0, 180), 0f);
        transform.Rotate(0f, 0f, random.Next(0, 180));
        rotation = new Vector3(Between(-0.1f, 0.1f), Between(-0.1f, 0.1f), Between(-0.1f, 0.1f));
        speed = Between(0.003f, 0.007f);
    }

    static float Between(float min, float max) => min + (max - min) * (float)random.NextDouble();

    public override void Update()
    {
        transform.position += new Vector3(0f, speed, 0f);
        transform.Rotate(rotation.X, rotation.Y, rotation.Z);
    }
}
