using System.Numerics;

namespace ChartRunner.Runner;

/// <summary>What the touch reader reports to: the game controller in "Main", a menu elsewhere.</summary>
public interface ITouchReceiver
{
    void StartedTouching(Vector3 point);
    void Touching(Vector2 deltaStart, Vector2 deltaStep);
    void StoppedTouching();
    void SwipeUp();
    void SwipeDown();
    void SwipeLeft();
    void SwipeRight();
}
