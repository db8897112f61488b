using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Platform;

namespace ChartRunner.Course;

/// <summary>Slides a prop along <see cref="direction"/> and back on a curve; it freezes once the run is over.</summary>
public class MoveBackAndForth : Behaviour
{
    public Vector3 direction = new(0f, 10f, 0f);
    public float speed = 0.4f;
    public float offset;
    public AnimationCurve? curve;
    public Vector3 startingLocalPosition;
    [NonSerializedCopy] public GameManager? gameManager;

    public override void Start()
    {
        startingLocalPosition = transform.localPosition;
        var go = GameObject.Find(GameManager.ObjectName);
        gameManager = go != null ? go.GetComponent<GameManager>() : null;
    }

    public override void Update()
    {
        // menu scenes hold props too: with no game manager the prop keeps moving
        if (gameManager != null && gameManager.state == GameManager.State.GameOver) return;
        float t = speed * Time.time + offset;
        t -= System.MathF.Floor(t);
        float c = curve != null ? curve.Evaluate(t) : t;
        transform.localPosition = startingLocalPosition + direction * c;
    }
}
