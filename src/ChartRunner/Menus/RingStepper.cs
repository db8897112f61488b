using ChartRunner.Platform;

namespace ChartRunner.Menus;

/// <summary>
/// Turns the character ring one figure at a time, for the arrow buttons beside the candidate's
/// name, the Q and E keys and a pad's shoulder buttons: a short glide to the next slot, so the
/// collection can be browsed without dragging.
/// </summary>
public sealed class RingStepper : Behaviour
{
    public Characters? characters;
    /// <summary>Share of the remaining turn covered each frame.</summary>
    public float glide = 0.3f;

    [NonSerializedCopy] float? target;

    public void Next() => Step(1);
    public void Previous() => Step(-1);

    public void Step(int by)
    {
        var c = characters;
        if (c == null || c.characters.Count == 0) return;
        int n = c.characters.Count;
        // stop the opening spin and any coasting, then aim at the neighbouring slot
        c.touched = true;
        c.autoRotateSpeed = 0f;
        c.lastTouchCharactersVelocity = default;
        float from = target ?? c.ringYaw;
        int slot = (Characters.CandidateAt(from, n) + by % n + n) % n;
        target = 360f / n * slot;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.E) || Input.GetKeyDown(KeyCode.GamepadRightShoulder)) Next();
        if (Input.GetKeyDown(KeyCode.Q) || Input.GetKeyDown(KeyCode.GamepadLeftShoulder)) Previous();
        if (target is not float t || characters == null) return;
        if (characters.touchingCharactersRing) { target = null; return; } // a drag takes over
        float d = Mathf.DeltaAngle(characters.ringYaw, t);
        if (MathF.Abs(d) < 0.05f) { characters.SetRingYaw(t); target = null; return; }
        characters.SetRingYaw(characters.ringYaw + d * glide);
    }
}
