namespace ChartRunner.Platform;

/// <summary>
/// A system that runs in each frame beside the behaviours (interface events, physics, drawing).
/// A host hands the engine its ordered list with <see cref="Engine.SetSystems"/>; each phase runs
/// the systems in that order. <see cref="FrameSystems"/> lists the engine's own.
/// </summary>
public abstract class FrameSystem
{
    /// <summary>After input is polled, before posted callbacks and Start.</summary>
    public virtual void BeginFrame() { }

    /// <summary>In each physics step, after every FixedUpdate and before the fixed-step routines.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After LateUpdate, with the frame ready to be drawn.</summary>
    public virtual void Draw() { }
}
