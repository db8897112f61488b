using System.Collections.Generic;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Platform.Physics;
using ChartRunner.Platform.Rendering;

namespace ChartRunner.Runner;

/// <summary>A runner: slides forward, climbs or sinks, carries a price that is its height.</summary>
public partial class Player : Behaviour
{
    public enum State
    {
        Menu = 0,
        Playing = 1,
        Paused = 2,
        Finished = 3,
        Crashed = 4,
    }

    public State state = State.Menu;
    public GameObject? priceContainer;
    public TextMesh? priceText;
    public float forwardSpeed = 0.3f;
    public float verticalSpeed = 0.2f;
    public float direction = 0.01f;
    public List<ChartLine> chartLines = new();
    public float priceMultiplier = 0.05f;
    public float multiplierDirection;
    public int multiplierCount;
    public int multiplierTotalCount = 15;
    public int lastPrice;
    public GameManager? gameManager;
    public ParticleSystem? multiplyParticles;
    public float chartLineOffset = 0.3f;
    public bool increaseVerticalWithPlayerPickup;
    public bool isBot;
    public Multiplier? botClosestMultiplier;
    public int botCount;
    public int botFlipCount = 30;
    public Rigidbody? rigidBody;
    public long counter;
    public bool isStairs;
    public bool moving = true;
    public bool showPrice = true;
    public long additionalPrice;

    public void Play() { }
    public void Pause() { state = State.Paused; }
    public void Finish() { }
    public void Crash() { }
    public void FlipDirection() { }
    public void FlipDirectionSmooth(float curveSpeed) { }
    public void MoveUp() { }
    public void MoveDown() { }
    public void MoveUpSmooth(float curveSpeed) { }
    public void MoveDownSmooth(float curveSpeed) { }
    public void SwitchMoving() { moving = !moving; }
    public float GetPrice() => priceMultiplier * transform.position.Y * transform.position.Y + additionalPrice;
    public void MultiplyPrice(float multiplier) { }
    public void AddPrice(float amount) { }
    public float PriceToPosition(float price) => 0f;
    public bool IsMultiplying() => multiplierCount < multiplierTotalCount;
    public void StopMultiplying() { multiplierCount = multiplierTotalCount; }
    public void HidePrice() { }
    public void NewChartLine() { }
}
