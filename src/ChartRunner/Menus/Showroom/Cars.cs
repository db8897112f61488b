using System.Collections.Generic;
using ChartRunner.Game;
using ChartRunner.Platform;
using ChartRunner.Services;

namespace ChartRunner.Menus.Showroom;

/// <summary>The chosen display car: exactly one of <see cref="gameCars"/> stands at the start line.</summary>
public sealed class Cars : Behaviour
{
    public int currentCar;
    public List<GameObject> gameCars = new();
    public GameManager? gameManager;

    public override void Start()
    {
        currentCar = StoredKeys.CurrentCar;
        // a stored index past the list would hide every car
        if (currentCar < 0 || currentCar >= gameCars.Count) currentCar = 0;
        SetGameCar(currentCar);
    }

    /// <summary>Shows car <paramref name="car"/> alone; an index outside the list shows none.</summary>
    public void SetGameCar(int car)
    {
        for (int i = 0; i < gameCars.Count; i++)
            if (gameCars[i] != null) gameCars[i].SetActive(i == car);
    }

    /// <summary>True when the chosen car is one that exists.</summary>
    public bool HasCar(int car) => car >= 0 && car < gameCars.Count && gameCars[car] != null;

    public void SelectCar(int car)
    {
        if (!HasCar(car)) return;
        currentCar = car;
        StoredKeys.CurrentCar = car;
        SetGameCar(car);
        gameManager?.ShowShop();
        HapticManager.Light();
    }
}
