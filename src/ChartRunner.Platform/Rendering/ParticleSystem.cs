/*
 * Simulates short-lived particles on the CPU and keeps them in one list. Start calls Play when
 * playOnAwake is set; Play resets the clock and launches the burst through Emit, which adds
 * particles with randomised values. Update then emits the stream, ages and moves the live
 * particles and removes expired ones. The playing flag gates only the stream, so launched
 * particles live out their time after it clears.
 */
using System.Numerics;

namespace ChartRunner.Platform.Rendering;

public enum ParticleShape { Quad, Confetti, Note, Circle, Star, Streamer, Smoke, Spark, Coin }

public struct Particle
{
    public Vector3 position, velocity;
    public Color color;
    public float size, rotation, angularVelocity, lifetime, age;
    /// <summary>
    /// Runs from 0 at launch to 1 at the end of life; a lifetime of zero counts as fully aged,
    /// which avoids dividing by zero.
    /// </summary>
    public float normalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// Bursts and streams of simple particles simulated here (so they behave the same headless) and
/// drawn by the backend as coloured quads of the chosen shape.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 1f;
    /// <summary>
    /// Looping only keeps the stream going past duration; the burst is not repeated.
    /// </summary>
    public bool loop;
    public bool playOnAwake = true;
    public float startLifetimeMin = 1f, startLifetimeMax = 1.5f;
    public float startSpeedMin = 3f, startSpeedMax = 6f;
    public float startSizeMin = 0.15f, startSizeMax = 0.3f;
    public List<Color> startColors = new() { Color.white };
    public float gravityModifier = 1f;
    public float drag = 0.5f;
    /// <summary>Particles launched at once when it plays.</summary>
    public int burstCount = 30;
    /// <summary>Particles per second while playing (after the burst).</summary>
    public float emissionRate;
    /// <summary>Launch cone half-angle in degrees around the object's up axis (180 = all directions).</summary>
    public float spreadAngle = 180f;
    public float shapeRadius = 0.1f;
    public ParticleShape shape = ParticleShape.Quad;
    public float fadeOut = 0.3f;
    public float spin = 360f;
    public bool destroyWhenDone;
    public bool worldSpace = true;

    [NonSerializedCopy] public readonly List<Particle> particles = new();
    float playTime, emitDebt;
    bool playing;

    public bool isPlaying => playing;
    public int particleCount => particles.Count;

    public override void Start() { if (playOnAwake) Play(); }

    public void Play()
    {
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        Emit(burstCount);
    }

    /// <summary>
    /// Only halts the stream: live particles keep moving until they expire, while Clear drops them
    /// at once and leaves playing as it is.
    /// </summary>
    public void Stop() => playing = false;
    public void Clear() => particles.Clear();

    public void Emit(int count)
    {
        var origin = transform.position;
        var up = transform.up;
        // one growth for the whole burst, not a doubling every few particles
        if (count > 0) particles.EnsureCapacity(particles.Count + count);
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection(up);
            particles.Add(new Particle
            {
                position = origin + GameRandom.insideUnitSphere * shapeRadius,
                velocity = dir * GameRandom.Range(startSpeedMin, startSpeedMax),
                color = startColors.Count == 0 ? Color.white : startColors[GameRandom.Range(0, startColors.Count)],
                size = GameRandom.Range(startSizeMin, startSizeMax),
                rotation = GameRandom.Range(0f, 360f),
                angularVelocity = GameRandom.Range(-spin, spin),
                lifetime = GameRandom.Range(startLifetimeMin, startLifetimeMax),
                age = 0f,
            });
        }
    }

    /// <summary>
    /// Area on a unit sphere grows linearly with height, so drawing cz evenly between
    /// cos(spreadAngle) and 1 avoids crowding near the axis. At 90 degrees cz runs from 0 to 1, a
    /// hemisphere around up.
    /// </summary>
    Vector3 RandomDirection(Vector3 up)
    {
        if (spreadAngle >= 179f) return GameRandom.onUnitSphere;
        float cosMax = MathF.Cos(spreadAngle * Mathf.Deg2Rad);
        float cz = GameRandom.Range(cosMax, 1f);
        float phi = GameRandom.Range(0f, 2f * MathF.PI);
        float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        var local = new Vector3(sz * MathF.Cos(phi), cz, sz * MathF.Sin(phi));
        return Vector3.Transform(local, QuaternionEx.FromToRotation(Vector3.UnitY, up));
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (playing)
        {
            playTime += dt;
            if (emissionRate > 0f)
            {
                // Carries the fraction between frames so slow rates still emit: 20 per second at
                // dt 0.02 adds 0.4 a frame, reaching 1.2 on the third, which launches one and
                // keeps 0.2.
                emitDebt += emissionRate * dt;
                int n = (int)emitDebt;
                if (n > 0) { Emit(n); emitDebt -= n; }
            }
            if (!loop && playTime >= duration) playing = false;
        }
        var g = Physics.Physics.gravity * gravityModifier;
        // Clamped at zero so a large drag times dt stops a particle rather than reversing it.
        float damp = MathF.Max(0f, 1f - drag * dt);
        // Walks backwards because RemoveAt shifts later items down, and those have already been
        // handled.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles.RemoveAt(i); continue; }
            p.velocity = (p.velocity + g * dt) * damp;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            // Particle is a struct, so p is a copy and its changes are lost unless written back.
            particles[i] = p;
        }
        if (destroyWhenDone && !playing && particles.Count == 0) Destroy(gameObject);
    }
}
