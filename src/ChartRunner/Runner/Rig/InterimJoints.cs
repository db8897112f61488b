// Joint settings the rig needs while the physics world's own joint types are still on their way;
// the aliases keep every rig file written against the final names.
global using Joint = ChartRunner.Runner.Rig.Interim.JointSettings;
global using CharacterJoint = ChartRunner.Runner.Rig.Interim.CharacterJoint;
global using ConfigurableJoint = ChartRunner.Runner.Rig.Interim.ConfigurableJoint;
global using FixedJoint = ChartRunner.Runner.Rig.Interim.FixedJoint;
global using SpringJoint = ChartRunner.Runner.Rig.Interim.SpringJoint;
global using HingeJoint = ChartRunner.Runner.Rig.Interim.HingeJoint;
global using JointDrive = ChartRunner.Runner.Rig.Interim.JointDrive;
global using SoftJointLimit = ChartRunner.Runner.Rig.Interim.SoftJointLimit;
global using ConfigurableJointMotion = ChartRunner.Runner.Rig.Interim.ConfigurableJointMotion;

using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Runner.Rig.Interim;

/// <summary>
/// Base of the joint types, holding plain public fields with no checks: a null connectedBody or an
/// out-of-range number is stored as given.
/// </summary>
public abstract class JointSettings : Component
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    public float connectedMassScale = 1f;
    public void MarkChanged() { }
}

public sealed class FixedJoint : JointSettings { }

public sealed class SpringJoint : JointSettings
{
    public float spring = 10f;
    public float damper = 0.2f;
}

public sealed class HingeJoint : JointSettings { }

public struct SoftJointLimit
{
    public float limit;
    /// <summary>
    /// default(SoftJointLimit) bypasses this constructor and holds 0, so any other limit has to be
    /// built with new.
    /// </summary>
    public SoftJointLimit(float limit) { this.limit = limit; }
}

public sealed class CharacterJoint : JointSettings
{
    public Vector3 swingAxis = Vector3.UnitY;
    /// <summary>
    /// Twist has a signed low and high end, here -20 to 70, a span of 90, while each swing takes a
    /// single number.
    /// </summary>
    public SoftJointLimit lowTwistLimit = new(-20f), highTwistLimit = new(70f), swing1Limit = new(40f), swing2Limit = new(40f);
}

public enum ConfigurableJointMotion { Locked, Limited, Free }

/// <summary>
/// Being a struct, a drive copied to a local and edited there leaves the joint unchanged until it
/// is assigned back.
/// </summary>
public struct JointDrive
{
    public float positionSpring, positionDamper, maximumForce;
}

public sealed class ConfigurableJoint : JointSettings
{
    /// <summary>
    /// Free is not the enum's zero value: without these initialisers a new joint would start
    /// Locked.
    /// </summary>
    public ConfigurableJointMotion xMotion = ConfigurableJointMotion.Free, yMotion = ConfigurableJointMotion.Free, zMotion = ConfigurableJointMotion.Free;
    public JointDrive xDrive, yDrive, zDrive, angularXDrive, angularYZDrive;
    /// <summary>
    /// Set explicitly because default(Quaternion) is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion targetRotation = Quaternion.Identity;
}
