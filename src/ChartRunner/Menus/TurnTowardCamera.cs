using ChartRunner.Platform;

namespace ChartRunner.Menus;

/// <summary>A figure that sways a little from side to side while it waits, so the stage never stands still.</summary>
public sealed class TurnTowardCamera : Behaviour
{
    public float baseYaw = 180f, swing = 20f, period = 4f;

    public override void Update()
    {
        float yaw = baseYaw + swing * MathF.Sin(Time.time * MathF.PI * 2f / period);
        transform.rotation = QuaternionEx.Euler(0f, yaw, 0f);
    }
}
