using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using ChartRunner.Platform;
using ChartRunner.Platform.Rendering;
using ChartRunner.Runner;

namespace ChartRunner.Game;

/// <summary>
/// Controller of one run of "Main": the run state, the runners, the course spawned ahead of them
/// and the end-of-run sequence. Lives exactly one run; every replay reloads the scene.
/// </summary>
public partial class GameManager : Behaviour
{
    public enum State
    {
        Menu = 0,
        Shop = 1,
        Settings = 2,
        Playing = 3,
        Won = 4,
        GameOver = 5,
    }

    public State state = State.Menu;
    public int forcedLevel = -1;
    public int level;
    public List<Player> players = new();
    public Player? player2, player3, player4;
    public Goal? goal;
    public GameObject? multiplierTemplate, playerPickupTemplate, rocketPickupTemplate, obstacleTemplate;
    [NonSerializedCopy] public List<Multiplier> multipliers = new();
    public Material? skyboxMaterial;
    public GameObject? innerBackgroundScroll;
    public GameObject? shop3Canvas, shopBottom;
    public GameObject? graph, graphGrid;
    public GameObject? buttonControls;
    public bool adMultiplierShown;
    public float adMultiplierAmount;
    public int increasedStartValue = 69420;
    public Light? iOSLight1, iOSLight2, androidLight;
    public GameObject? map;
    public bool isBonus;
    public bool inBonusArea;
    public bool spawnObstacles, randomMultipliers;
    public Bonus? bonus;
    public GameObject? bearEmoji;
    public long counter;
    public bool randomIncreasedStartValueObtained;

    public void Play() { }
    public void Win() { }
    public void GameOver() { }
    public void Crashed() { }
    public void Replay() { }
    public void InstantReplay() { }
    public void Collect() { }
    public void CollectTripple() { }
    public void ShowLeaderboard() { }
    public void ShowCollect() { }
    public void ShowMenu() { }
    public void ShowShop() { }
    public void ShowSettings() { }
    public void ShowShopGoToArea(int index) { }
    public void ShopItemSelected() { }
    public void ShowAdMultiplier(float amount) { }
    public void AdMultiplierFinished() { }
    public void AdMultiplierLoseIt() { }
    public void IncreasedStart() { }
    public void IncreasedStartFinished() { }
    public void Fever() { }
    public void PickupRocket() { }
    public void PlayerMultiply(int amount) { }
    public void PlayerDivide(int amount) { }
    public void UpdateGraphColor(Color color) { }
    public void StartedTouching(Vector3 point) { }
    public void Touching(Vector2 deltaStart, Vector2 deltaStep) { }
    public void StoppedTouching() { }
    public void SwipeUp() { }
    public void SwipeDown() { }
    public void SwipeLeft() { }
    public void SwipeRight() { }
    public static float AngleInRange(float angle) => angle;
    public Goal? GetGoal() => goal;
    public int GetLevel() => level;
    public bool IsBonusLevel() => isBonus;
    public bool IsInBonueArea() => inBonusArea;
    public void ShowGraph() { }
    public void HideGraph() { }
    public void ShowButtonControls() { }
    public void HideButtonControls() { }

    public void SpawnMultipliers() { }
    public void SpawnPlayerPickups() { }
    public void SpawnRocketPickups() { }
    public void SpawnFeverMultiplier() { }
    public void RemoveMultipliers() { }
    public void HideAllMultipliers() { }
    public void HideMultipliersCloseTo(Vector3 position, float distance) { }
    public void HideObstaclesCloseTo(Vector3 position, float distance) { }
    public Multiplier? GetClosestReachableMultiplier(Vector3 position, bool onlyIncreasing) => null;
}
