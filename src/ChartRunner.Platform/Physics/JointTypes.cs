namespace ChartRunner.Platform.Physics;

/// <summary>A spring toward a target angle (degrees) or distance.</summary>
public struct JointSpring
{
    public float spring, damper, targetPosition;
}

/// <summary>Angle limits in degrees.</summary>
public struct JointLimits
{
    public float min, max, bounciness;
}

/// <summary>Drives a hinge at a target speed (degrees per second) with at most <see cref="force"/>.</summary>
public struct JointMotor
{
    public float targetVelocity, force;
    public bool freeSpin;
}

/// <summary>A limit in degrees (angular) or units (linear).</summary>
public struct SoftJointLimit
{
    public float limit, bounciness, contactDistance;
    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0f; contactDistance = 0f; }
}

public struct SoftJointLimitSpring
{
    public float spring, damper;
}

/// <summary>A spring-damper drive of a configurable joint; <see cref="maximumForce"/> caps what it may apply.</summary>
public struct JointDrive
{
    public float positionSpring, positionDamper, maximumForce;
    public JointDrive(float positionSpring, float positionDamper, float maximumForce = float.MaxValue)
    {
        this.positionSpring = positionSpring; this.positionDamper = positionDamper; this.maximumForce = maximumForce;
    }
    public readonly bool active => positionSpring > 0f || positionDamper > 0f;
}

public enum ConfigurableJointMotion { Locked, Limited, Free }
public enum RotationDriveMode { XYAndZ, Slerp }
