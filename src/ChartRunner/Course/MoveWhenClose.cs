using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;

namespace ChartRunner.Course;

/// <summary>A prop held in place until the lead runner comes within <see cref="moveDistance"/>; then physics takes it (it drops).</summary>
public class MoveWhenClose : Behaviour
{
    public float moveDistance = 40f;
    public Rigidbody? rigidbody;
    public bool moving;
    /// <summary>Velocity given as physics takes over: a dropped crate falls at the pace of the course, not of a feather.</summary>
    public Vector3 launchVelocity;
    [NonSerializedCopy] public GameManager? gameManager;

    public override void Start()
    {
        var go = GameObject.Find(GameManager.ObjectName);
        gameManager = go != null ? go.GetComponent<GameManager>() : null;
        rigidbody ??= GetComponent<Rigidbody>();
    }

    public override void Update()
    {
        if (moving || gameManager == null || gameManager.players.Count == 0) return;
        var first = gameManager.players[0];
        if (first == null) return;
        if (Vector3.Distance(first.transform.position, transform.position) <= moveDistance) Move();
    }

    public void Move()
    {
        moving = true;
        if (rigidbody == null) return;
        rigidbody.isKinematic = false;
        if (launchVelocity != Vector3.Zero) rigidbody.velocity = launchVelocity;
    }
}
