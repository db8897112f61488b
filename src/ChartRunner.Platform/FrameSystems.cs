namespace ChartRunner.Platform;

/// <summary>
/// One frame, in order (<see cref="Engine.Frame"/> runs it):
/// <list type="number">
/// <item>the clock advances and input is polled;</item>
/// <item><see cref="InterfaceEvents"/>: this frame's pointer and keys reach the interface;</item>
/// <item><see cref="PublisherClock"/>: the local publisher services hear real time (ad countdowns, pacing);</item>
/// <item>callbacks posted for this frame run (service completions), then Start of new behaviours;</item>
/// <item>as many physics steps as the scaled time allows, each: every FixedUpdate, then
///   <see cref="PhysicsStep"/> (the world steps, trigger and collision callbacks), then fixed-step routines;</item>
/// <item>every Update, then the routines whose wait is over, then every LateUpdate;</item>
/// <item>the host's drawing (<see cref="Drawing"/>);</item>
/// <item>end-of-frame destroys and the pending scene load.</item>
/// </list>
/// Hosts pass <see cref="Standard"/> to <see cref="Engine.SetSystems"/>; nothing hooks itself in.
/// </summary>
public static class FrameSystems
{
    /// <summary>The engine's systems in frame order, then the host's drawing if it draws.</summary>
    public static FrameSystem[] Standard(Action? draw = null)
    {
        var list = new List<FrameSystem> { new InterfaceEvents(), new PublisherClock(), new PhysicsStep() };
        if (draw != null) list.Add(new Drawing(draw));
        return list.ToArray();
    }

    /// <summary>Routes the frame's presses, releases and keys to the interface (and the publisher's overlays).</summary>
    public sealed class InterfaceEvents : FrameSystem
    {
        public override void BeginFrame() => UI.EventSystem.Process();
    }

    /// <summary>Gives the local publisher services the frame's real time, when they are the services in use.</summary>
    public sealed class PublisherClock : FrameSystem
    {
        public override void BeginFrame()
        {
            if (Services.Publisher.IsSet && Services.Publisher.current is Services.LocalPublisherServices local)
                local.Tick(Time.unscaledDeltaTime);
        }
    }

    /// <summary>Steps the physics world, once it exists (a scene without colliders never makes one).</summary>
    public sealed class PhysicsStep : FrameSystem
    {
        public override void FixedStep(float dt) => Physics.PhysicsWorld.Existing?.Step(dt);
    }

    /// <summary>The host's drawing of the finished frame.</summary>
    public sealed class Drawing : FrameSystem
    {
        readonly Action draw;
        public Drawing(Action draw) { this.draw = draw; }
        public override void Draw() => draw();
    }
}
