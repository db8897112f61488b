/*
 * Makes a jointed bone follow an animated twin by setting the joint's target rotation on every
 * physics step, leaving the joint to do the moving. Start must run while the bone is still in its
 * rest pose, because targets are measured from it.
 */
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Runner.Rig;

/// <summary>Drives this bone's configurable joint toward the local pose of the same bone on an animated twin.</summary>
public sealed class CopyJoint : Behaviour
{
    public bool doNotSync;
    public Transform? dummyJoint;
    [NonSerializedCopy] public ConfigurableJoint? m_myJoint;
    [NonSerializedCopy] public Rigidbody? m_myRigidBody;
    public Vector3 anchorPosition;
    public Quaternion anchorRotation = Quaternion.Identity;

    public override void Start()
    {
        anchorPosition = transform.localPosition;
        anchorRotation = transform.localRotation;
    }

    public void SetDummyJoint(Transform? dummy) => dummyJoint = dummy;

    public override void FixedUpdate() => CopyDummyAnimation();

    public void CopyDummyAnimation()
    {
        if (doNotSync || dummyJoint == null) return;
        if (m_myJoint == null) m_myJoint = GetComponent<ConfigurableJoint>();
        if (m_myRigidBody == null) m_myRigidBody = GetComponent<Rigidbody>();
        if (m_myJoint == null) return;
        // A joint target is relative to the starting rotation, hence the rest rotation in the
        // product: a twin at that same rotation yields identity, meaning no deflection.
        m_myJoint.targetRotation = Quaternion.Inverse(dummyJoint.localRotation) * anchorRotation;
    }
}
