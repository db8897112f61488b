using System;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner;

namespace ChartRunner.Game;

/// <summary>
/// Looks a couple of seconds ahead of the lead runner and picks when to tap: it tries a handful of
/// tap timings (now, later, never; then once more), flies each through the course in the y-z
/// plane and scores it by the gates, followers and bystanders it takes, the height it ends at, and
/// whether it runs into a wall, blocker, hazard or water. Allocation-free after the first plan.
/// </summary>
public sealed class SteeringPlanner
{
    /// <summary>Steps looked ahead (about 2.3 s, 70 units of course).</summary>
    public const int Horizon = 140;
    /// <summary>Steps between samples of a path: 2 units of course, under the depth of anything it must not miss.</summary>
    const int Stride = 4;
    /// <summary>Steps a ramped flip takes to reverse the climb.</summary>
    const int RampSteps = 7;
    static readonly int[] FirstFlip = { 0, 8, 16, 26, 38, 52, 70, 95, -1 };
    static readonly int[] SecondFlip = { 10, 20, 32, 48, 70, -1 };
    /// <summary>The runner's collider spans its position to this far above it.</summary>
    const float RunnerTop = 2.4f;
    /// <summary>Room kept from anything dangerous.</summary>
    const float Margin = 1.2f;

    struct Box { public float z0, z1, y0, y1; }
    struct Prize { public float z, y, halfZ, halfY, value; }

    readonly List<Box> hazards = new();
    readonly List<Prize> prizes = new();
    readonly bool[] taken = new bool[64];
    readonly List<Multiplier> gateBuffer = new();
    readonly List<PlayerPickup> pickupBuffer = new();
    // the hand-placed parts of the loaded course, read once per course
    GameObject? seenCourse;
    List<Multiplier> courseGates = new();
    List<PlayerPickup> coursePickups = new();
    List<Knock> courseKnocks = new();

    /// <summary>Score of the best plan found last time (for tests and curiosity).</summary>
    public float lastScore;

    /// <summary>True when the lead runner should tap now.</summary>
    public bool ShouldTap(GameManager gm, Player lead, GameObject? course)
    {
        var p = lead.transform.position;
        float speed = lead.forwardSpeed, climb = lead.verticalSpeed;
        float reach = p.Z + Horizon * speed + 5f;
        Gather(gm, lead, course, p.Z - 3f, reach);

        float bestScore = float.NegativeInfinity;
        bool bestTap = false;
        float price = MathF.Max(1f, lead.GetPrice());
        foreach (int a in FirstFlip)
        {
            foreach (int b in SecondFlip)
            {
                if (a < 0 && b >= 0) continue; // "never" needs no second flip
                float s = Fly(p.Y, p.Z, lead.direction, climb, speed, a, a < 0 || b < 0 ? -1 : a + b, price);
                // a tap now must earn its keep: ties go to leaving the runner alone
                if (a == 0) s -= 0.01f;
                if (s > bestScore)
                {
                    bestScore = s;
                    bestTap = a == 0;
                }
            }
        }
        lastScore = bestScore;
        return bestTap;
    }

    float Fly(float y, float z, float d, float climb, float speed, int flipA, int flipB, float price)
    {
        for (int i = 0; i < prizes.Count && i < taken.Length; i++) taken[i] = false;
        float score = 0f, y0 = y;
        float from = d, to = d;
        int rampStart = -100;
        for (int step = 0; step <= Horizon; step++)
        {
            if (step == flipA || step == flipB)
            {
                from = d;
                to = d > 0f ? -climb : climb; // from the floor a tap lifts off
                rampStart = step;
            }
            int r = step - rampStart;
            if (r >= 0 && r <= RampSteps) d = from + (to - from) * r / RampSteps;
            y += d;
            if (y <= 0f)
            {
                y = 0f;
                if (d < 0f) { d = 0f; from = to = 0f; }
            }
            z += speed;
            if (step % Stride != 0) continue;

            float bottom = y - Margin, top = y + RunnerTop + Margin;
            for (int h = 0; h < hazards.Count; h++)
            {
                var box = hazards[h];
                if (z < box.z0 || z > box.z1 || top < box.y0 || bottom > box.y1) continue;
                // a crash is the worst outcome; a later one leaves more room to find a way out
                return -1000f + step + score;
            }
            float mid = y + RunnerTop * 0.5f;
            for (int g = 0; g < prizes.Count && g < taken.Length; g++)
            {
                if (taken[g]) continue;
                var pr = prizes[g];
                if (MathF.Abs(z - pr.z) > pr.halfZ || MathF.Abs(mid - pr.y) > pr.halfY) continue;
                taken[g] = true;
                // sooner is surer: the future after a gate is the least known part of the plan
                score += pr.value * (1f - 0.002f * step);
            }
        }
        // price grows with the square of height
        score += 2f * MathF.Log((y + 5f) / (y0 + 5f));
        return score;
    }

    void Gather(GameManager gm, Player lead, GameObject? course, float z0, float z1)
    {
        hazards.Clear();
        prizes.Clear();
        if (course != seenCourse)
        {
            seenCourse = course;
            courseGates = course != null ? course.GetComponentsInChildren<Multiplier>() : new();
            coursePickups = course != null ? course.GetComponentsInChildren<PlayerPickup>() : new();
            courseKnocks = course != null ? course.GetComponentsInChildren<Knock>() : new();
        }
        int group = VerticalBreakthrough.GroupOf(lead);
        float price = MathF.Max(1f, lead.GetPrice());

        foreach (var w in VerticalBreakthrough.Active)
        {
            if (w == null || w.count <= group || w.EndZ < z0 || w.startZ > z1) continue;
            hazards.Add(new Box { z0 = w.startZ - 1f, z1 = w.EndZ + 1f, y0 = w.height - 1.5f, y1 = w.height + 1.5f });
        }
        foreach (var g in Gate.Active)
        {
            if (g == null || g.opened || g.count <= group) continue;
            var o = g.openPoint == Vector3.Zero ? g.transform.position : g.openPoint;
            if (o.Z < z0 || o.Z > z1) continue;
            hazards.Add(new Box { z0 = o.Z - 1f, z1 = o.Z + 3f, y0 = o.Y - Course.Gate.HalfHeight, y1 = o.Y + Course.Gate.HalfHeight });
        }
        foreach (var ob in Obstacle.Active)
        {
            if (ob == null || ob.hidden) continue;
            var pos = ob.transform.position;
            if (pos.Z < z0 - 10f || pos.Z > z1 + 10f) continue;
            var col = ob.GetComponent<Collider>();
            if (col == null || !col.enabled) continue;
            var b = col.bounds;
            var box = new Box { z0 = b.min.Z, z1 = b.max.Z, y0 = b.min.Y, y1 = b.max.Y };
            var move = ob.GetComponent<MoveBackAndForth>();
            if (move != null)
            {
                // where it can be while the runner gets there: the whole of its sweep
                var now = ob.transform.localPosition - move.startingLocalPosition;
                var s = move.direction;
                box.z0 += MathF.Min(0f, s.Z) - now.Z;
                box.z1 += MathF.Max(0f, s.Z) - now.Z;
                box.y0 += MathF.Min(0f, s.Y) - now.Y;
                box.y1 += MathF.Max(0f, s.Y) - now.Y;
            }
            // a crate on a rope drops in front of the runner: only over it is safe
            if (ob.GetComponent<MoveWhenClose>() is { moving: false }) box.y0 = 0f;
            hazards.Add(box);
        }
        foreach (var w in Water.Active)
        {
            if (w == null || w.endZ < z0 || w.startZ > z1) continue;
            hazards.Add(new Box { z0 = w.startZ, z1 = w.endZ, y0 = -10f, y1 = 1f });
        }

        gateBuffer.Clear();
        gateBuffer.AddRange(gm.multipliers);
        gateBuffer.AddRange(courseGates);
        foreach (var m in gateBuffer)
        {
            if (m == null || !m.gameObject.activeInHierarchy || m.triggeredPlayers.Contains(lead)) continue;
            var g = m.transform.position;
            if (g.Z < z0 || g.Z > z1) continue;
            float v = GateValue(m, price, group);
            if (v == 0f) continue;
            float s = m.transform.localScale.Y;
            prizes.Add(new Prize { z = g.Z, y = g.Y, halfZ = 2.5f, halfY = 3.3f * s + 1.2f, value = v });
        }

        // followers are worth more while a wall or count gate ahead wants a bigger group
        bool needGroup = false;
        foreach (var w in VerticalBreakthrough.Active) if (w != null && w.count > group && w.EndZ > z0) { needGroup = true; break; }
        foreach (var g in Gate.Active) if (g != null && !g.opened && g.count > group && g.openPoint.Z > z0) { needGroup = true; break; }
        pickupBuffer.Clear();
        pickupBuffer.AddRange(coursePickups);
        foreach (var go in gm.pickups)
        {
            var pp = go != null ? go.GetComponent<PlayerPickup>() : null;
            if (pp != null) pickupBuffer.Add(pp);
        }
        foreach (var pp in pickupBuffer)
        {
            if (pp == null || pp.pickedUp) continue;
            var f = pp.transform.position;
            if (f.Z < z0 || f.Z > z1) continue;
            prizes.Add(new Prize { z = f.Z, y = f.Y + 2f, halfZ = 2.5f, halfY = 4f, value = needGroup ? 1.5f : 0.3f });
        }
        foreach (var k in courseKnocks)
        {
            if (k == null || k.knocked) continue;
            var col = k.GetComponent<Collider>();
            if (col == null || !col.enabled) continue;
            var c = k.transform.position;
            if (c.Z < z0 || c.Z > z1) continue;
            prizes.Add(new Prize { z = c.Z, y = c.Y + 2.6f, halfZ = 3f, halfY = 4.5f, value = MathF.Log((price + Player.KnockOverBonus) / price) });
        }
    }

    static float GateValue(Multiplier m, float price, int group)
    {
        if (m.ad) return 0f;
        if (m.random) return 0.2f;
        float a = m.amount;
        return m.operation switch
        {
            Multiplier.Operation.Multiply => a > 0f ? MathF.Log(a) : 0f,
            Multiplier.Operation.Divide => a > 0f ? -MathF.Log(a) : 0f,
            Multiplier.Operation.Add => MathF.Log((price + a) / price),
            Multiplier.Operation.Subtract => MathF.Log(MathF.Max(price - a, 1f) / price),
            Multiplier.Operation.Percent => MathF.Log(MathF.Max(1f - 0.01f * a, 0.001f)),
            Multiplier.Operation.PlayerMultiply => 0.4f,
            _ => 0f,
        };
    }
}
