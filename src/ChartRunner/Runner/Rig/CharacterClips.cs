/*
 * Chooses which animation state a mannequin should be in and computes the body pose of that state
 * at a given time. Controller turns the animator's parameters and its current state into a state
 * name; CharacterPose passes that name and the time in the state to Sample during LateUpdate, then
 * does the cross-fading and writes the bones. Looping clips are formulas of time alone, while the
 * one-shot clips interpolate between key poses that are built once and shared by all figures.
 * Nothing is remembered between calls, so any clip can be sampled at any time, in any order.
 */
using System.Numerics;
using ChartRunner.Platform.Animation;
using static ChartRunner.Runner.Rig.Pose;

namespace ChartRunner.Runner.Rig;

/// <summary>
/// The mannequins' animation: the state machine over the animator's "State" parameter and the
/// procedural clips (idle, walk, jog, surf, seven dances, stand-up and the two get-ups).
/// </summary>
public static class CharacterClips
{
    /// <summary>
    /// These strings are the contract between Controller and Sample: a name that Sample does not
    /// recognise plays as idle instead of failing.
    /// </summary>
    public const string Idle = "Idle1", Walk = "Walk", Jog = "Jog", Surf = "Surf", StandUp = "StandUp";
    /// <summary>
    /// Each of these names serves twice, as the state name and as the bool parameter that requests
    /// that get-up.
    /// </summary>
    public const string GetUpFromBack = "GetUpFromBack", GetUpFromBelly = "GetUpFromBelly";
    /// <summary>
    /// The entries must match the case labels in Sample letter for letter, and their order fixes
    /// which State number plays which dance.
    /// </summary>
    public static readonly string[] Dances = { "Dance1", "Dance2", "Dance3", "Dance4", "Dance5", "Dance6", "Dance7" };

    /// <summary>Seconds (at speed 1) of each one-shot clip; after it the figure idles.</summary>
    public const float GetUpLength = 1.8f, StandUpLength = 1.0f;

    /// <summary>
    /// State machine: −1 stands up (from back or belly when the get-up flags say so) then idles; 0 idle;
    /// 1 walk (jog when the bool "Jog" is set); 2 surf; 4 to 10 the dances.
    /// </summary>
    public static string? Controller(Animator a)
    {
        int s = a.GetInteger("State");
        switch (s)
        {
            // This state plays a one-shot and then rests, so the branch looks at what is already
            // playing before it looks at the flags.
            case -1:
            {
                string cur = a.stateName;
                // Must come before the flags and the StandUp fallback; otherwise a finished get-up
                // would start over as soon as it reached idle. It also means a get-up flag raised
                // while already idling has no effect in this state.
                if (cur == Idle) return Idle;
                // A running get-up is held to its full length even if its flag is cleared
                // meanwhile.
                if (cur == GetUpFromBack || cur == GetUpFromBelly)
                    return a.stateTime >= GetUpLength ? Idle : cur;
                if (cur == StandUp) return a.stateTime >= StandUpLength ? Idle : cur;
                // Reached only when coming from some other state, such as Walk or a dance. If both
                // flags are set, the back wins.
                if (a.GetBool(GetUpFromBack)) return GetUpFromBack;
                if (a.GetBool(GetUpFromBelly)) return GetUpFromBelly;
                return StandUp;
            }
            case 0: return Idle;
            case 1: return a.GetBool("Jog") ? Jog : Walk;
            case 2: return Surf;
            // State 4 maps to index 0 (Dance1) and 10 to index 6 (Dance7). State 3 has no case and
            // falls through to idle.
            case >= 4 and <= 10: return Dances[s - 4];
            default: return Idle;
        }
    }

    static float Sin(float x) => MathF.Sin(x);
    static float Cos(float x) => MathF.Cos(x);
    const float Tau = MathF.PI * 2f;

    /// <summary>Writes the pose of <paramref name="state"/> at <paramref name="t"/> seconds into it.</summary>
    public static void Sample(string state, float t, Pose p)
    {
        // Most clips write only some of the bones, and CharacterPose reuses one Pose object, so
        // without this reset a bone set by the previous clip, such as a foot bent by Surf, would
        // stay bent in a dance that never touches the feet.
        p.Reset();
        switch (state)
        {
            case Idle: SampleIdle(t, p); break;
            // Walk and jog share one gait and differ only in numbers: walk makes one full two-step
            // cycle a second, jog 1.6, which is 0.625 seconds a cycle.
            case Walk: SampleWalk(t, p, 1f, 28f, 40f, 22f, 15f, 0.025f, 2f); break;
            case Jog: SampleWalk(t, p, 1.6f, 42f, 75f, 38f, 80f, 0.05f, 9f); break;
            case Surf: SampleSurf(t, p); break;
            case StandUp: SampleKeys(standUpKeys, t, p); break;
            case GetUpFromBack: SampleKeys(backKeys, t, p); break;
            case GetUpFromBelly: SampleKeys(bellyKeys, t, p); break;
            case "Dance1": Dance1(t, p); break;
            case "Dance2": Dance2(t, p); break;
            case "Dance3": Dance3(t, p); break;
            case "Dance4": Dance4(t, p); break;
            case "Dance5": Dance5(t, p); break;
            case "Dance6": Dance6(t, p); break;
            case "Dance7": Dance7(t, p); break;
            default: SampleIdle(t, p); break;
        }
    }

    static void ArmsRelaxed(Pose p, float outward, float elbow)
    {
        p[PoseBone.LeftUpperArm] = Limb(-1, 0f, outward);
        p[PoseBone.RightUpperArm] = Limb(1, 0f, outward);
        p[PoseBone.LeftLowerArm] = Elbow(elbow);
        p[PoseBone.RightLowerArm] = Elbow(elbow);
    }

    /// <summary>
    /// The sines run at unrelated rates (2.1, 0.6 and 0.8), so breathing, looking about and weight
    /// shift drift against each other and the loop is hard to spot. At time 0 all of them are zero,
    /// and that pose is the last key of every one-shot clip.
    /// </summary>
    static void SampleIdle(float t, Pose p)
    {
        float breathe = Sin(t * 2.1f);
        p[PoseBone.Chest] = Upright(2f + 1.5f * breathe);
        p[PoseBone.Head] = Upright(-2f * breathe, 12f * Sin(t * 0.6f));
        p[PoseBone.LeftUpperArm] = Limb(-1, 2f, 7f + breathe);
        p[PoseBone.RightUpperArm] = Limb(1, 2f, 7f + breathe);
        p[PoseBone.LeftLowerArm] = Elbow(10f);
        p[PoseBone.RightLowerArm] = Elbow(10f);
        p[PoseBone.Hips] = Upright(0f, 0f, 1.5f * Sin(t * 0.8f));
        // Since breathe lies between −1 and 1, the offset runs from 0 to −0.008 and the hips never
        // rise above their rest height.
        p.hipsOffset = new Vector3(0f, -0.004f * (1f + breathe), 0f);
    }

    /// <summary>
    /// One phase drives the whole body: s swings the limbs and c, a quarter cycle ahead, times the
    /// knees. Opposite signs on left and right put the legs half a cycle apart, and each arm swings
    /// against the leg on its own side.
    /// </summary>
    static void SampleWalk(float t, Pose p, float rate, float legSwing, float kneeLift, float armSwing, float elbow, float bob, float lean)
    {
        float ph = t * Tau * rate;
        float s = Sin(ph), c = Cos(ph);
        p[PoseBone.LeftUpperLeg] = Limb(-1, legSwing * s, 2f);
        p[PoseBone.RightUpperLeg] = Limb(1, -legSwing * s, 2f);
        // The knee bends only while its own leg is swinging forward: c is positive when s is
        // rising. For walk at phase 0 the left knee is at 6 + 40 = 46 and the right at 6. The
        // constant 6 keeps the supporting leg from locking straight.
        p[PoseBone.LeftLowerLeg] = Knee(6f + kneeLift * MathF.Max(0f, c));
        p[PoseBone.RightLowerLeg] = Knee(6f + kneeLift * MathF.Max(0f, -c));
        // The foot turns back by 0.3 of the knee's lift, up to −12 in walk, to offset part of the
        // bend above it.
        p[PoseBone.LeftFoot] = Knee(-0.3f * kneeLift * MathF.Max(0f, c));
        p[PoseBone.RightFoot] = Knee(-0.3f * kneeLift * MathF.Max(0f, -c));
        p[PoseBone.LeftUpperArm] = Limb(-1, -armSwing * s, 6f);
        p[PoseBone.RightUpperArm] = Limb(1, armSwing * s, 6f);
        p[PoseBone.LeftLowerArm] = Elbow(elbow + 10f * MathF.Max(0f, -s));
        p[PoseBone.RightLowerArm] = Elbow(elbow + 10f * MathF.Max(0f, s));
        // The twists of hips, chest and head are 6, −9 and 3 times s and add up to zero, so the
        // shoulders counter the hips while the head keeps facing ahead. Change one and the others
        // need adjusting.
        p[PoseBone.Hips] = Upright(lean * 0.3f, 6f * s);
        p[PoseBone.Chest] = Upright(lean, -9f * s);
        p[PoseBone.Head] = Upright(-lean * 0.6f, 3f * s);
        // The offset is 0 when the legs pass each other and −bob at the widest stride, where the
        // body is lowest. The absolute value gives two dips a cycle, one for each step.
        p.hipsOffset = new Vector3(0f, -bob + bob * MathF.Abs(Cos(ph)), 0f);
    }

    /// <summary>Riding the chart sideways: chest toward the camera side, knees soft, arms out for balance.</summary>
    static void SampleSurf(float t, Pose p)
    {
        float sway = Sin(t * 2.4f), wave = Sin(t * 3.1f + 0.7f);
        p.hipsOffset = new Vector3(0f, -0.13f + 0.015f * sway, 0f);
        // The hips turn 72 sideways, and the chest (−6) and head (−50) turn back, leaving the gaze
        // about 16 off the direction of the unturned figure.
        p[PoseBone.Hips] = Upright(4f, 72f + 4f * sway, 3f * wave);
        p[PoseBone.Chest] = Upright(14f + 3f * sway, -6f, -4f * wave);
        p[PoseBone.Head] = Upright(-8f, -50f + 6f * sway);
        p[PoseBone.LeftUpperLeg] = Limb(-1, 30f, 24f);
        p[PoseBone.RightUpperLeg] = Limb(1, 30f, 24f);
        p[PoseBone.LeftLowerLeg] = Knee(52f + 4f * sway);
        p[PoseBone.RightLowerLeg] = Knee(52f - 4f * sway);
        p[PoseBone.LeftFoot] = Knee(-22f);
        p[PoseBone.RightFoot] = Knee(-22f);
        p[PoseBone.LeftUpperArm] = Limb(-1, 12f + 6f * wave, 72f + 8f * wave);
        p[PoseBone.RightUpperArm] = Limb(1, 12f - 6f * wave, 72f - 8f * wave);
        p[PoseBone.LeftLowerArm] = Elbow(22f + 6f * sway);
        p[PoseBone.RightLowerArm] = Elbow(22f - 6f * sway);
    }

    // ---- dances: two beats a second, turned toward the camera side

    const float DanceYaw = 55f;

    /// <summary>
    /// Converts seconds to beats. In the dances, Sin(b * PI) takes two beats (one second) for a
    /// full swing, and Sin(b * Tau) takes one beat.
    /// </summary>
    static float Beat(float t) => t * 2f;

    /// <summary>Arms up, swaying.</summary>
    static void Dance1(float t, Pose p)
    {
        float b = Beat(t), s = Sin(b * MathF.PI);
        p[PoseBone.Hips] = Upright(0f, DanceYaw, 8f * s);
        p[PoseBone.Chest] = Upright(0f, 0f, -10f * s);
        p[PoseBone.Head] = Upright(-5f, 0f, -6f * s);
        p[PoseBone.LeftUpperArm] = Limb(-1, 10f, 150f + 15f * s);
        p[PoseBone.RightUpperArm] = Limb(1, 10f, 150f - 15f * s);
        p[PoseBone.LeftLowerArm] = Elbow(15f);
        p[PoseBone.RightLowerArm] = Elbow(15f);
        float k = 12f + 10f * MathF.Abs(s);
        p[PoseBone.LeftUpperLeg] = Limb(-1, k * 0.6f, 4f);
        p[PoseBone.RightUpperLeg] = Limb(1, k * 0.6f, 4f);
        p[PoseBone.LeftLowerLeg] = Knee(k);
        p[PoseBone.RightLowerLeg] = Knee(k);
        p.hipsOffset = new Vector3(0f, -0.02f * MathF.Abs(s), 0f);
    }

    /// <summary>Bouncing with a fist pump.</summary>
    static void Dance2(float t, Pose p)
    {
        // The bounce dips once a beat, since the absolute value folds both halves of the sine
        // downward. The pump also runs one cycle a beat, and the elbow goes from 45 to 5 as the
        // upper arm goes from 130 to 170, so the arm straightens at the top.
        float b = Beat(t), bounce = MathF.Abs(Sin(b * MathF.PI)), pump = Sin(b * Tau);
        p.hipsOffset = new Vector3(0f, -0.06f * bounce, 0f);
        p[PoseBone.Hips] = Upright(3f, DanceYaw);
        p[PoseBone.Chest] = Upright(6f * bounce, 0f);
        p[PoseBone.Head] = Upright(10f * bounce - 4f);
        p[PoseBone.RightUpperArm] = Limb(1, 150f + 20f * pump, 15f);
        p[PoseBone.RightLowerArm] = Elbow(25f - 20f * pump);
        p[PoseBone.LeftUpperArm] = Limb(-1, 10f, 35f);
        p[PoseBone.LeftLowerArm] = Elbow(100f, -40f);
        float k = 45f * bounce;
        p[PoseBone.LeftUpperLeg] = Limb(-1, k * 0.55f, 8f);
        p[PoseBone.RightUpperLeg] = Limb(1, k * 0.55f, 8f);
        p[PoseBone.LeftLowerLeg] = Knee(k);
        p[PoseBone.RightLowerLeg] = Knee(k);
    }

    /// <summary>The twist.</summary>
    static void Dance3(float t, Pose p)
    {
        float b = Beat(t), s = Sin(b * MathF.PI);
        p.hipsOffset = new Vector3(0f, -0.07f, 0f);
        // The chest turns against the hips by more than they turn: 35 − 55 leaves the shoulders at
        // −20 times s, and the head's +15 brings the face to −5, so it hardly moves.
        p[PoseBone.Hips] = Upright(5f, DanceYaw + 35f * s);
        p[PoseBone.Chest] = Upright(8f, -55f * s);
        p[PoseBone.Head] = Upright(-6f, 15f * s);
        p[PoseBone.LeftUpperArm] = Limb(-1, 30f - 20f * s, 30f);
        p[PoseBone.RightUpperArm] = Limb(1, 30f + 20f * s, 30f);
        p[PoseBone.LeftLowerArm] = Elbow(90f);
        p[PoseBone.RightLowerArm] = Elbow(90f);
        p[PoseBone.LeftUpperLeg] = Limb(-1, 28f, 6f);
        p[PoseBone.RightUpperLeg] = Limb(1, 28f, 6f);
        p[PoseBone.LeftLowerLeg] = Knee(45f);
        p[PoseBone.RightLowerLeg] = Knee(45f);
    }

    /// <summary>
    /// Eases from 0 to 1 with no speed at either end. The clamp matters to callers that pass a
    /// scaled beat fraction: past 1 the result stays at 1, which makes the pose hold.
    /// </summary>
    static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }

    /// <summary>Disco point: up to the sky, down across the hips.</summary>
    static void Dance4(float t, Pose p)
    {
        float b = Beat(t);
        int beat = (int)MathF.Floor(b);
        // The move takes the first third of the beat and the arm then holds. At t = 0.6, b = 1.2
        // and f = Smooth(0.6) = 0.648; beat 1 is a downward one, so u = 1 − 0.648 = 0.352.
        float f = Smooth((b - beat) * 3f);
        bool up = (beat & 1) == 0;
        // Each beat starts where the one before ended, so u does not jump when the beat number
        // changes.
        float from = up ? 0f : 1f, to = up ? 1f : 0f;
        float u = from + (to - from) * f;
        p[PoseBone.RightUpperArm] = Quaternion.Slerp(Limb(1, 40f, -25f), Limb(1, 20f, 145f), u);
        p[PoseBone.RightLowerArm] = Elbow(5f);
        p[PoseBone.LeftUpperArm] = Limb(-1, -5f, 30f);
        p[PoseBone.LeftLowerArm] = Elbow(95f, -30f);
        p[PoseBone.Hips] = Upright(0f, DanceYaw, 10f * (u - 0.5f));
        p[PoseBone.Chest] = Upright(0f, 10f * (u - 0.5f), -12f * (u - 0.5f));
        p[PoseBone.Head] = Upright(-15f * u + 8f, 25f * (u - 0.5f));
        p[PoseBone.LeftUpperLeg] = Limb(-1, 8f, 10f);
        p[PoseBone.RightUpperLeg] = Limb(1, 0f, 12f);
        p[PoseBone.LeftLowerLeg] = Knee(20f * (1f - u) + 5f);
        p.hipsOffset = new Vector3(0f, -0.015f * (1f - u), 0f);
    }

    /// <summary>Flapping elbows, bobbing head.</summary>
    static void Dance5(float t, Pose p)
    {
        // flap peaks twice a beat, while the signed bob nods the head through one cycle.
        float b = Beat(t), flap = MathF.Abs(Sin(b * Tau)), bob = Sin(b * Tau);
        p[PoseBone.Hips] = Upright(10f, DanceYaw);
        p[PoseBone.Chest] = Upright(8f);
        p[PoseBone.Head] = Upright(12f * bob, 0f);
        p[PoseBone.LeftUpperArm] = Limb(-1, 0f, 35f + 35f * flap);
        p[PoseBone.RightUpperArm] = Limb(1, 0f, 35f + 35f * flap);
        p[PoseBone.LeftLowerArm] = Elbow(125f, -60f);
        p[PoseBone.RightLowerArm] = Elbow(125f, 60f);
        float k = 30f + 15f * flap;
        p[PoseBone.LeftUpperLeg] = Limb(-1, k * 0.6f, 14f);
        p[PoseBone.RightUpperLeg] = Limb(1, k * 0.6f, 14f);
        p[PoseBone.LeftLowerLeg] = Knee(k);
        p[PoseBone.RightLowerLeg] = Knee(k);
        p.hipsOffset = new Vector3(0f, -0.05f - 0.02f * flap, 0f);
    }

    /// <summary>
    /// Column i across the four arrays is one held pose. Dance6 wraps its step with &amp; 3, so
    /// each array needs exactly four entries for all of them to be used.
    /// </summary>
    static readonly float[] armL = { 90f, 0f, 90f, 40f }, armR = { 0f, 90f, 40f, 90f }, elb = { 90f, 0f, 0f, 90f }, head = { 30f, -30f, 0f, 0f };

    /// <summary>The robot: hard stops between held poses.</summary>
    static void Dance6(float t, Pose p)
    {
        float b = Beat(t);
        int step = (int)MathF.Floor(b) & 3;
        // The change takes a fifth of a beat, 0.1 seconds, and the rest of the beat is a hold. At
        // t = 0.55, b = 1.1, step is 1 and f = 0.5, so the left arm is halfway from 90 to 0, at
        // 45.
        float f = Smooth((b - MathF.Floor(b)) * 5f);
        // Adding 3 modulo 4 steps back by one without going negative: step 0 blends from pose 3.
        int prev = (step + 3) & 3;
        float L = armL[prev] + (armL[step] - armL[prev]) * f;
        float R = armR[prev] + (armR[step] - armR[prev]) * f;
        float E = elb[prev] + (elb[step] - elb[prev]) * f;
        float H = head[prev] + (head[step] - head[prev]) * f;
        p[PoseBone.Hips] = Upright(0f, DanceYaw);
        p[PoseBone.Chest] = Upright(0f, -H * 0.3f);
        p[PoseBone.Head] = Upright(0f, H);
        p[PoseBone.LeftUpperArm] = Limb(-1, L, 8f);
        p[PoseBone.RightUpperArm] = Limb(1, R, 8f);
        p[PoseBone.LeftLowerArm] = Elbow(E);
        // Mirrors the left elbow, so one arm is bent while the other is straight.
        p[PoseBone.RightLowerArm] = Elbow(90f - E);
        p[PoseBone.LeftUpperLeg] = Limb(-1, 0f, 6f);
        p[PoseBone.RightUpperLeg] = Limb(1, 0f, 6f);
        p.hipsOffset = new Vector3(0f, -0.01f * f, 0f);
    }

    /// <summary>Spinning cheer with the arms up.</summary>
    static void Dance7(float t, Pose p)
    {
        float b = Beat(t), wave = Sin(b * Tau);
        // The spin grows with time and not with the beat sine, so it never turns back; at 180 a
        // second it advances 90 each beat.
        p[PoseBone.Hips] = Upright(0f, DanceYaw + t * 180f);
        p[PoseBone.Chest] = Upright(-4f, 0f, 5f * wave);
        p[PoseBone.Head] = Upright(-12f, 0f);
        p[PoseBone.LeftUpperArm] = Limb(-1, 15f, 140f + 12f * wave);
        p[PoseBone.RightUpperArm] = Limb(1, 15f, 140f - 12f * wave);
        p[PoseBone.LeftLowerArm] = Elbow(20f + 15f * wave);
        p[PoseBone.RightLowerArm] = Elbow(20f - 15f * wave);
        float k = 10f + 10f * MathF.Abs(wave);
        p[PoseBone.LeftUpperLeg] = Limb(-1, k, 4f);
        p[PoseBone.RightUpperLeg] = Limb(1, k * 0.3f, 4f);
        p[PoseBone.LeftLowerLeg] = Knee(k * 1.6f);
        p[PoseBone.RightLowerLeg] = Knee(k * 0.5f);
        p.hipsOffset = new Vector3(0f, 0.02f * MathF.Abs(wave), 0f);
    }

    // ---- one-shot clips from key poses

    sealed class Key
    {
        public float time;
        public readonly Pose pose = new();
    }

    /// <summary>The last crouch of either get-up, just before the body straightens into idle.</summary>
    static void RisingCrouch(Pose p)
    {
        // Both get-ups pass through this pose at 1.4 seconds and end on the same idle pose, so
        // from here on they are identical.
        p.hipsOffset = new Vector3(0f, -0.18f, 0f);
        p[PoseBone.Hips] = Upright(8f);
        p[PoseBone.Chest] = Upright(22f);
        p[PoseBone.LeftUpperArm] = Limb(-1, 15f, 12f); p[PoseBone.RightUpperArm] = Limb(1, 15f, 12f);
        p[PoseBone.LeftLowerArm] = Elbow(20f); p[PoseBone.RightLowerArm] = Elbow(20f);
        p[PoseBone.LeftUpperLeg] = Limb(-1, 45f, 5f); p[PoseBone.RightUpperLeg] = Limb(1, 45f, 5f);
        p[PoseBone.LeftLowerLeg] = Knee(65f); p[PoseBone.RightLowerLeg] = Knee(65f);
        p[PoseBone.LeftFoot] = Knee(-15f); p[PoseBone.RightFoot] = Knee(-15f);
    }

    /// <summary>
    /// Runs while the static arrays are being built, so set is called once per key. Bones it leaves
    /// alone keep the values of a new Pose.
    /// </summary>
    static Key K(float time, Action<Pose> set)
    {
        var k = new Key { time = time };
        set(k.pose);
        return k;
    }

    // hips offsets are in hips heights: −0.86 puts the hips a hand's width above the ground
    static readonly Key[] backKeys =
    {
        K(0f, p =>
        {
            p.hipsOffset = new Vector3(0f, -0.86f, 0f);
            // Negative pitch lays the body on its back; the keys bring it through −55 to a forward
            // lean of 15 before the crouch.
            p[PoseBone.Hips] = Upright(-90f);
            p[PoseBone.LeftUpperArm] = Limb(-1, 0f, 25f); p[PoseBone.RightUpperArm] = Limb(1, 0f, 25f);
            p[PoseBone.LeftUpperLeg] = Limb(-1, 5f, 8f); p[PoseBone.RightUpperLeg] = Limb(1, 5f, 8f);
        }),
        K(0.5f, p =>
        {
            p.hipsOffset = new Vector3(0f, -0.8f, 0f);
            p[PoseBone.Hips] = Upright(-55f);
            p[PoseBone.Chest] = Upright(30f);
            p[PoseBone.Head] = Upright(15f);
            // The arms reach behind the body here, propping it up while the knees draw in.
            p[PoseBone.LeftUpperArm] = Limb(-1, -35f, 20f); p[PoseBone.RightUpperArm] = Limb(1, -35f, 20f);
            p[PoseBone.LeftUpperLeg] = Limb(-1, 60f, 10f); p[PoseBone.RightUpperLeg] = Limb(1, 60f, 10f);
            p[PoseBone.LeftLowerLeg] = Knee(110f); p[PoseBone.RightLowerLeg] = Knee(110f);
        }),
        K(0.95f, p =>
        {
            p.hipsOffset = new Vector3(0f, -0.55f, 0f);
            p[PoseBone.Hips] = Upright(15f);
            p[PoseBone.Chest] = Upright(30f);
            p[PoseBone.LeftUpperArm] = Limb(-1, 45f, 15f); p[PoseBone.RightUpperArm] = Limb(1, 45f, 15f);
            p[PoseBone.LeftLowerArm] = Elbow(30f); p[PoseBone.RightLowerArm] = Elbow(30f);
            p[PoseBone.LeftUpperLeg] = Limb(-1, 100f, 12f); p[PoseBone.RightUpperLeg] = Limb(1, 100f, 12f);
            p[PoseBone.LeftLowerLeg] = Knee(130f); p[PoseBone.RightLowerLeg] = Knee(130f);
            p[PoseBone.LeftFoot] = Knee(-25f); p[PoseBone.RightFoot] = Knee(-25f);
        }),
        K(1.4f, RisingCrouch),
        K(GetUpLength, p => SampleIdle(0f, p)),
    };

    /// <summary>
    /// Mirrors the timing of backKeys but starts face down at +90, pushes up on nearly straight
    /// arms at 0.5 seconds, then gathers the legs under the body.
    /// </summary>
    static readonly Key[] bellyKeys =
    {
        K(0f, p =>
        {
            p.hipsOffset = new Vector3(0f, -0.86f, 0f);
            p[PoseBone.Hips] = Upright(90f);
            p[PoseBone.Head] = Upright(-20f);
            p[PoseBone.LeftUpperArm] = Limb(-1, 20f, 40f); p[PoseBone.RightUpperArm] = Limb(1, 20f, 40f);
            p[PoseBone.LeftLowerArm] = Elbow(60f); p[PoseBone.RightLowerArm] = Elbow(60f);
        }),
        K(0.5f, p =>
        {
            p.hipsOffset = new Vector3(0f, -0.72f, 0f);
            p[PoseBone.Hips] = Upright(60f);
            p[PoseBone.Chest] = Upright(-10f);
            p[PoseBone.Head] = Upright(-25f);
            p[PoseBone.LeftUpperArm] = Limb(-1, 60f, 15f); p[PoseBone.RightUpperArm] = Limb(1, 60f, 15f);
            p[PoseBone.LeftLowerArm] = Elbow(5f); p[PoseBone.RightLowerArm] = Elbow(5f);
            p[PoseBone.LeftUpperLeg] = Limb(-1, 30f, 8f); p[PoseBone.RightUpperLeg] = Limb(1, 30f, 8f);
            p[PoseBone.LeftLowerLeg] = Knee(70f); p[PoseBone.RightLowerLeg] = Knee(70f);
        }),
        K(0.95f, p =>
        {
            p.hipsOffset = new Vector3(0f, -0.5f, 0f);
            p[PoseBone.Hips] = Upright(20f);
            p[PoseBone.Chest] = Upright(35f);
            p[PoseBone.LeftUpperArm] = Limb(-1, 50f, 12f); p[PoseBone.RightUpperArm] = Limb(1, 50f, 12f);
            p[PoseBone.LeftUpperLeg] = Limb(-1, 100f, 14f); p[PoseBone.RightUpperLeg] = Limb(1, 100f, 14f);
            p[PoseBone.LeftLowerLeg] = Knee(135f); p[PoseBone.RightLowerLeg] = Knee(135f);
            p[PoseBone.LeftFoot] = Knee(-25f); p[PoseBone.RightFoot] = Knee(-25f);
        }),
        K(1.4f, RisingCrouch),
        K(GetUpLength, p => SampleIdle(0f, p)),
    };

    /// <summary>
    /// Used when neither get-up flag is set, so it begins in a deep crouch with no lying pose and
    /// needs only two keys.
    /// </summary>
    static readonly Key[] standUpKeys =
    {
        K(0f, p =>
        {
            p.hipsOffset = new Vector3(0f, -0.45f, 0f);
            p[PoseBone.Hips] = Upright(15f);
            p[PoseBone.Chest] = Upright(30f);
            p[PoseBone.LeftUpperArm] = Limb(-1, 45f, 15f); p[PoseBone.RightUpperArm] = Limb(1, 45f, 15f);
            p[PoseBone.LeftUpperLeg] = Limb(-1, 95f, 12f); p[PoseBone.RightUpperLeg] = Limb(1, 95f, 12f);
            p[PoseBone.LeftLowerLeg] = Knee(120f); p[PoseBone.RightLowerLeg] = Knee(120f);
            p[PoseBone.LeftFoot] = Knee(-25f); p[PoseBone.RightFoot] = Knee(-25f);
        }),
        K(StandUpLength, p => SampleIdle(0f, p)),
    };

    /// <summary>
    /// Finds the first key at or after t and blends from the one before it. Keys must be in
    /// ascending time and there must be at least one. In backKeys, t = 0.725 gives f = 0.225 / 0.45
    /// = 0.5, halfway between the second and third keys. Easing is per segment, so the motion slows
    /// to a stop at every key.
    /// </summary>
    static void SampleKeys(Key[] keys, float t, Pose p)
    {
        if (t <= keys[0].time) { p.CopyFrom(keys[0].pose); return; }
        for (int i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].time)
            {
                float f = (t - keys[i - 1].time) / (keys[i].time - keys[i - 1].time);
                p.Blend(keys[i - 1].pose, keys[i].pose, Smooth(f));
                return;
            }
        }
        // Past the end the last pose is held. Its time is the same length constant Controller
        // tests, so the switch to idle comes as the clip arrives at the idle pose.
        p.CopyFrom(keys[^1].pose);
    }
}
