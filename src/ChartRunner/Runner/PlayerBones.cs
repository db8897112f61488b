using ChartRunner.Platform;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Runner;

/// <summary>Marks one ragdoll bone of a rig; other code finds a rig's bones by this, in hierarchy order.</summary>
public sealed class PlayerBones : Behaviour
{
    public Rigidbody? rb;
    public Player? player;
    public bool isHips;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        player = GetComponentInParent<Player>();
        isHips = gameObject.name.Contains("Hips");
    }
}
