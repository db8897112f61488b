using System.Numerics;
using ChartRunner.Game;
using ChartRunner.Menus.Showroom;
using ChartRunner.Platform;
using ChartRunner.Presentation;

namespace ChartRunner.Course;

/// <summary>
/// Rocks the chosen display car on its springs and pays 50 × car² dollars at the end of every bounce,
/// with a burst of dollar notes over the car. Counted in physics steps, so the payout rate does not
/// follow the frame rate.
/// </summary>
public sealed class BounceCars : Behaviour
{
    /// <summary>Curve progress per physics step.</summary>
    public float bounceSpeed = 0.01f;
    /// <summary>Peak pitch of the bounce, degrees.</summary>
    public float bounceAmount = 6f;
    // shared like a material: copies share their template's curve, and none is changed in place
    static readonly AnimationCurve DefaultBounceCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve bounceCurve = DefaultBounceCurve;
    public Vector3 startingLocalEulerAngles;
    public Cars? cars;
    public GameManager? gameManager;
    [NonSerializedCopy] public float percent;

    public override void Start()
    {
        startingLocalEulerAngles = transform.localEulerAngles;
        var go = GameObject.Find(GameManager.ObjectName);
        if (go != null) gameManager = go.GetComponent<GameManager>();
    }

    public override void FixedUpdate()
    {
        transform.localEulerAngles = new Vector3(bounceAmount * bounceCurve.Evaluate(percent), startingLocalEulerAngles.Y, startingLocalEulerAngles.Z);
        percent += bounceSpeed;
        if (percent > 1f)
        {
            int payout = GetCashPayout();
            if (payout > 0) Payout(payout);
            percent = 0f;
        }
    }

    /// <summary>50 × c² for the chosen car c; nothing for a car that does not exist.</summary>
    public int GetCashPayout()
    {
        if (cars == null || !cars.HasCar(cars.currentCar)) return 0;
        float c = cars.currentCar;
        return (int)(50f * c * c);
    }

    public void Payout(int cashPayout)
    {
        if (gameManager == null) return;
        var s = gameManager.state;
        bool inMenus = s == GameManager.State.Menu || s == GameManager.State.Shop || s == GameManager.State.Settings;
        gameManager.AddDollars(cashPayout, inMenus, false);
        var fx = EffectsManager.Live;
        if (fx != null) fx.SpawnDollars(transform.position + Vector3.UnitY, Vector3.One);
    }
}
