using ChartRunner.Marketing;
using System;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Course;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Runner;
using ChartRunner.Platform.Services;
using ChartRunner.Presentation;

namespace ChartRunner.Game;

/// <summary>Course generation: gates, pickups and obstacles placed in a band ahead of the lead runner.</summary>
public partial class GameManager
{
    public const float FinishClearance = CourseTuning.FinishClearance;
    public const float SpawnCheckRadius = CourseTuning.SpawnCheckRadius;
    public const float MaxSpawnHeight = CourseTuning.MaxSpawnHeight;

    /// <summary>What ended the run when a crash did (None while playing, after a win, or a bonus-area crash counted as a win).</summary>
    [NonSerializedCopy] public CrashCause crashCause;

    readonly List<Collider> overlapBuffer = new();
    /// <summary>Pickups placed by the spawners, pruned like the gates once they fall behind untaken.</summary>
    [NonSerializedCopy] public List<GameObject> pickups = new();
    /// <summary>Rocket pickups passed by untaken wait here, inactive, to be placed again further on.</summary>
    [NonSerializedCopy] public List<GameObject> sparePickups = new();
    readonly List<Multiplier> pruneBuffer = new();

    float GoalZ => goal != null ? goal.transform.position.Z : float.PositiveInfinity;

    /// <summary>Top of the gate amounts: 10 plus a tenth per max-multiplier upgrade level.</summary>
    public float GetMaxMultiplier() => MaxMultiplier.AtLevel(StoredKeys.MaxMultiplierLevel);

    int Overlaps(Vector3 point) => Physics.OverlapSphereNonAlloc(point, SpawnCheckRadius, overlapBuffer);

    /// <summary>
    /// Whether a gate (or a pair rising from it) at <paramref name="point"/> would cover the one
    /// gate the room check let through: that check allows one collider near the point, which may be
    /// a gate's own ring. Reads the colliders the last overlap query found.
    /// </summary>
    bool CrowdsAGate(Vector3 point)
    {
        float d2 = CourseTuning.GateClearance * CourseTuning.GateClearance;
        var top = point + new Vector3(0f, CourseTuning.PairSpacing, 0f);
        foreach (var c in overlapBuffer)
        {
            if (c == null || c.GetComponent<Multiplier>() == null) continue;
            var g = c.transform.position;
            if (WithinInPlane(g, point, d2) || WithinInPlane(g, top, d2)) return true;
        }
        return false;
    }

    Transform? MapTransform => map != null ? map.transform : null;

    public void SpawnMultipliers()
    {
        var lead = LeadRunner;
        if (!MarketingManager.spawnMultipliers || lead == null || lead.state == Player.State.Paused) return;
        if (multiplierTemplate == null) return;

        var p = lead.transform.position;
        float dz = GameRandom.Range(CourseTuning.SpawnAheadMin, CourseTuning.SpawnAheadMax);
        float dy = GameRandom.Range(CourseTuning.GateSpawnBelow, CourseTuning.GateSpawnAbove);
        float y = p.Y + dy, z = p.Z + dz;
        var point = new Vector3(p.X, y, z);
        if (y > MaxSpawnHeight || z > GoalZ - FinishClearance || Overlaps(point) > 1 || CrowdsAGate(point)) return;

        if (spawnObstacles && GameRandom.value < 0.05f)
        {
            if (obstacleTemplate != null) Instantiate(obstacleTemplate, point, Quaternion.Identity, MapTransform);
            return;
        }

        if (randomMultipliers && GameRandom.value < 0.05f)
        {
            var gate = NewGate(point);
            gate.SetRandom();
            multipliers.Add(gate);
            gate.transform.localScale = new Vector3(1.3f);
            return;
        }

        float r = GameRandom.value;
        if (r < 0.07f)
        {
            var gate = NewGate(point);
            gate.SetOperation(Multiplier.Operation.Percent, r < 0.02f ? 99f : 69f);
            multipliers.Add(gate);
            return;
        }

        bool pair = GameRandom.value < 0.2f;
        float range = y < 40f ? 0.7f : 1f;
        float max = GetMaxMultiplier();
        float previous = 0f;
        for (int i = 0; i < (pair ? 2 : 1); i++)
        {
            var gate = NewGate(point + new Vector3(0f, CourseTuning.PairSpacing * i, 0f));
            bool advertised = false;
            if (y > 900f && !adMultiplierShown)
            {
                float draw = GameRandom.value;
                advertised = draw < 0.04f && !pair && !lead.IsMultiplying() && Publisher.current.IsRewardedVideoAvailable(true);
            }
            if (advertised)
            {
                gate.SetOperation(Multiplier.Operation.Multiply, MathF.Floor(20f * max) / 10f);
                gate.SetAd();
                gate.SetGold();
                gate.transform.localScale = new Vector3(1.5f);
                adMultiplierShown = true;
            }
            else
            {
                float amount = 0f;
                bool first = true;
                do
                {
                    float e = GameRandom.Range(0f, range);
                    if (e < 0.04f) amount = max;
                    else if (e < 0.06f) amount = 8f;
                    else if (e < 0.1f) amount = 5f;
                    else if (e < 0.4f) amount = 4f;
                    else if (e < 0.7f) amount = 3f;
                    else if (first) amount = 2f;
                    first = false;
                } while (amount == previous);

                var op = Multiplier.Operation.Multiply;
                if (amount != max && GameRandom.value < 0.4f) op = Multiplier.Operation.Divide;
                if (!pair && amount == max) gate.transform.localScale = new Vector3(1.3f);
                gate.SetOperation(op, amount);
                previous = amount;
            }
            multipliers.Add(gate);
        }
    }

    /// <summary>
    /// Builds a gate equal to a copy of <see cref="multiplierTemplate"/> directly (the scene sets it
    /// for its own template: a hundred gates a run, at a third of the general copy's garbage).
    /// </summary>
    [NonSerializedCopy] public Func<Vector3, Transform?, Multiplier>? multiplierFactory;

    /// <summary>Gates pruned from the band wait here, switched off, to be set out again (a gate's life costs some 4 KB of garbage).</summary>
    [NonSerializedCopy] public List<Multiplier> spareMultipliers = new();
    /// <summary>Most gates kept waiting; more are destroyed.</summary>
    public const int MaxSpareMultipliers = 48;

    Multiplier NewGate(Vector3 position)
    {
        for (int last = spareMultipliers.Count - 1; last >= 0; last = spareMultipliers.Count - 1)
        {
            var spare = spareMultipliers[last];
            spareMultipliers.RemoveAt(last);
            if (spare == null || spare.IsDestroyed) continue;
            // back to a plain gate: the caller sets what it does, its size and whether it is special
            spare.ad = false;
            if (spare.adCanvas != null) spare.adCanvas.SetActive(false);
            spare.Show(position);
            return spare;
        }
        if (multiplierFactory != null) return multiplierFactory(position, MapTransform);
        var go = Instantiate(multiplierTemplate!, position, Quaternion.Identity, MapTransform);
        return go.GetComponent<Multiplier>()!;
    }

    public void SpawnPlayerPickups()
    {
        var lead = LeadRunner;
        if (!MarketingManager.spawnPlayerPickups || lead == null || playerPickupTemplate == null) return;
        var p = lead.transform.position;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            float dz = GameRandom.Range(CourseTuning.SpawnAheadMin, CourseTuning.SpawnAheadMax);
            float dy = GameRandom.Range(CourseTuning.PickupSpawnBelow, CourseTuning.PickupSpawnAbove);
            float y = p.Y + dy, z = p.Z + dz;
            if (y > MaxSpawnHeight || z > GoalZ - FinishClearance) return;
            if (Overlaps(new Vector3(p.X, y, z)) > 2) continue;

            int count = PickupGroupSize(GameRandom.value);
            float slope = lead.verticalSpeed != 0f ? lead.forwardSpeed / lead.verticalSpeed : 0f;
            for (int j = 0; j < count; j++)
                pickups.Add(Instantiate(playerPickupTemplate, new Vector3(p.X, y + 4f * j, z + 4f * j * slope), Quaternion.Identity, MapTransform));
        }
    }

    /// <summary>Group size for a draw in [0, 1]: a five now and then, threes often, else a single runner.</summary>
    public static int PickupGroupSize(float r)
    {
        if (r < 0.15f) return 5;
        if (r < 0.45f) return 3;
        return 1;
    }

    public void SpawnRocketPickups()
    {
        var lead = LeadRunner;
        if (!MarketingManager.spawnRocketPickups || lead == null || rocketPickupTemplate == null) return;
        var p = lead.transform.position;
        float dz = GameRandom.Range(CourseTuning.SpawnAheadMin, CourseTuning.SpawnAheadMax);
        float dy = GameRandom.Range(CourseTuning.PickupSpawnBelow, CourseTuning.PickupSpawnAbove);
        float y = p.Y + dy, z = p.Z + dz;
        var point = new Vector3(p.X, y, z);
        if (y > MaxSpawnHeight || z > GoalZ - FinishClearance || Overlaps(point) >= 2) return;
        GameObject go;
        int last = sparePickups.Count - 1;
        if (last >= 0)
        {
            go = sparePickups[last];
            sparePickups.RemoveAt(last);
            go.transform.position = point;
            go.SetActive(true);
        }
        else
        {
            go = Instantiate(rocketPickupTemplate);
            go.transform.SetParent(MapTransform, false);
            go.transform.position = point;
        }
        pickups.Add(go);
    }

    public void SpawnFeverMultiplier()
    {
        var lead = LeadRunner;
        if (lead == null || multiplierTemplate == null) return;
        HideAllMultipliers();
        var p = lead.transform.position;
        float max = GetMaxMultiplier();
        for (int i = -2; i <= 3; i++)
        {
            var gate = NewGate(p + Vector3.UnitZ * CourseTuning.FeverAhead + Vector3.UnitY * (CourseTuning.FeverSpacing * i));
            float m = GameRandom.Range(1.5f, 2f);
            gate.SetOperation(Multiplier.Operation.Multiply, MathF.Floor(10f * m * max) / 10f);
            gate.SetGold();
            gate.transform.localScale *= 1.5f;
            adMultiplierShown = true;
            EffectsManager.Instance?.SpawnStreamers(gate.transform.position, new Vector3(5f), Vector3.UnitX);
        }
    }

    public void RemoveMultipliers()
    {
        var lead = LeadRunner;
        if (lead == null) return;
        var p = lead.transform.position;
        pruneBuffer.Clear();
        foreach (var m in multipliers)
        {
            if (m == null) { pruneBuffer.Add(m!); continue; }
            var g = m.transform.position;
            if (g.Z < p.Z - CourseTuning.PruneBehind || g.Y < p.Y - CourseTuning.PruneBelow || g.Y > p.Y + CourseTuning.PruneAbove) pruneBuffer.Add(m);
        }
        foreach (var m in pruneBuffer)
        {
            multipliers.Remove(m!);
            if (m is null || m.IsDestroyed) continue;
            if (spareMultipliers.Count < MaxSpareMultipliers && !m.ad)
            {
                m.gameObject.SetActive(false);
                spareMultipliers.Add(m);
            }
            else
            {
                Destroy(m.gameObject);
            }
        }
        pruneBuffer.Clear();
        PrunePickups(p);
    }

    /// <summary>Untaken pickups that fell behind go too (they stay when only out of the height band: a big climb can still reach them); taken ones belong to their runner now.</summary>
    void PrunePickups(Vector3 p)
    {
        for (int i = pickups.Count - 1; i >= 0; i--)
        {
            var go = pickups[i];
            if (go == null) { pickups.RemoveAt(i); continue; }
            var rocket = go.GetComponent<RocketPickup>();
            var follower = go.GetComponent<PlayerPickup>();
            if ((rocket != null && rocket.pickedUp) || (follower != null && follower.pickedUp))
            {
                pickups.RemoveAt(i);
                continue;
            }
            var g = go.transform.position;
            if (g.Z < p.Z - CourseTuning.PruneBehind)
            {
                pickups.RemoveAt(i);
                if (rocket != null)
                {
                    go.SetActive(false);
                    sparePickups.Add(go);
                }
                else
                {
                    Destroy(go);
                }
            }
        }
    }

    public void HideAllMultipliers()
    {
        foreach (var m in multipliers) if (m != null) m.HideInstant();
    }

    public void HideObstacles()
    {
        foreach (var o in Obstacle.Active) if (o != null) o.Hide();
    }

    public void HideMultipliersCloseTo(Vector3 point, float distance)
    {
        float d2 = distance * distance;
        foreach (var m in multipliers)
            if (m != null && m.gameObject.activeSelf && WithinInPlane(m.transform.position, point, d2)) m.HideInstant();
    }

    public void HideObstaclesCloseTo(Vector3 point, float distance)
    {
        float d2 = distance * distance;
        foreach (var o in Obstacle.Active)
            if (o != null && WithinInPlane(o.transform.position, point, d2)) o.Hide();
    }

    /// <summary>Whether a course object stands within a distance of a point, measured in the runners' y-z plane.</summary>
    static bool WithinInPlane(Vector3 position, Vector3 point, float distanceSquared)
    {
        float dy = position.Y - point.Y, dz = position.Z - point.Z;
        return dy * dy + dz * dz < distanceSquared;
    }

    public Multiplier? GetClosestReachableMultiplier(Vector3 position, bool onlyIncludePositive)
    {
        Multiplier? best = null;
        float bestDistance = 1_000_000f;
        foreach (var m in multipliers)
        {
            if (m == null) continue;
            if (onlyIncludePositive && m.operation is Multiplier.Operation.Divide or Multiplier.Operation.Subtract or Multiplier.Operation.Percent)
                continue;
            var g = m.transform.position;
            if (g.Z < position.Z) continue;
            float angle = MathF.Atan2(g.Y - position.Y, g.Z - position.Z);
            if (MathF.Abs(angle) > MathF.PI / 4f) continue;
            float d = Vector3.Distance(g, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = m;
            }
        }
        return best;
    }
}
