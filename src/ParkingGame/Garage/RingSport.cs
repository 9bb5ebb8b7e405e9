/*
 * Sells and fits rim styles, keeping ownership, the chosen style and the coins in the engine's
 * preferences, from which locks and rims are refreshed. On creation a routine grants the free
 * styles, reads the current car into carID, sets the locks and, after the frame's end, fits the
 * saved style to the displayed model. SelectRing buys a style if it is not owned, saves it and
 * calls LoadRings. The keys use carID, so carID and carRings must describe the same car before
 * LoadRings runs.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

/// <summary>The rim shop of the car garage: locks, prices and the rim style of the displayed car.</summary>
public class RingSport : Behaviour
{
    public CarRings? carRings;
    /// <summary>
    /// Coins by style id, whichever car is shown; an owned style needs no entry here.
    /// </summary>
    public int[] ringPrice = [];
    public TextLabel? ScoreText;
    public SceneObject[] ringLocks = [];
    public SceneObject? Shop;
    public int carID;

    /// <summary>Cars whose style 0 is owned from the start.</summary>
    static readonly int[] FreeStyleCars = [0, 1];

    protected override void OnCreate() => StartRoutine(Opening());

    IEnumerator Opening()
    {
        var prefs = Engine.Preferences;
        foreach (var car in FreeStyleCars) prefs.SetInt(PrefKeys.RingOwned(car, 0), PrefKeys.Yes);
        carID = prefs.GetInt(PrefKeys.VehicleId(VehicleType.Car));
        CheakLocks();
        yield return Wait.EndOfFrame; // the garage has placed its model by now
        var shown = GarageVehicle.FindDisplayed(Engine);
        if (shown == null) yield break; // the garage hands its model over when it shows one
        carRings = GarageVehicle.Find<CarRings>(shown);
        LoadRings();
    }

    public void CheakLocks()
    {
        var prefs = Engine.Preferences;
        var locks = ringLocks ?? [];
        for (int i = 0; i < locks.Length; i++)
            locks[i]?.SetActive(prefs.GetInt(PrefKeys.RingOwned(carID, i)) != PrefKeys.Yes);
    }

    public void LoadRings()
    {
        CheakLocks();
        // SelectRing saves its choice before calling, so without a live model the style still
        // appears at the next successful LoadRings.
        if (carRings == null || carRings.IsDestroyed)
        {
            Log.LogWarning("The displayed car has no CarRings; its rims cannot be shown");
            return;
        }
        carRings.ApplyStyle(Engine.Preferences.GetInt(PrefKeys.RingId(carID)));
    }

    public void SelectRing(int id)
    {
        if (id < 0 || id >= CarRings.StyleCount)
        {
            Log.LogWarning("Rim style {Style} does not exist; nothing was fitted", id);
            return;
        }
        var prefs = Engine.Preferences;
        string owned = PrefKeys.RingOwned(carID, id);
        if (prefs.GetInt(owned) != PrefKeys.Yes)
        {
            if (!GarageVehicle.InRange(ringPrice, id))
            {
                Log.LogWarning("Rim style {Style} has no price; it cannot be bought", id);
                return;
            }
            int balance = prefs.GetInt(PrefKeys.Coins);
            // A balance equal to the price is enough: 500 coins at a price of 500 leave 0. When
            // short, the method returns before anything is saved, so the fitted style stays.
            if (balance < ringPrice[id])
            {
                Shop?.SetActive(true);
                return;
            }
            balance -= ringPrice[id];
            prefs.SetInt(PrefKeys.Coins, balance);
            if (ScoreText != null) ScoreText.Text = balance.ToString(CultureInfo.InvariantCulture);
            if (GarageVehicle.InRange(ringLocks, id)) ringLocks[id]?.SetActive(false);
            prefs.SetInt(owned, PrefKeys.Yes);
        }
        prefs.SetInt(PrefKeys.RingId(carID), id);
        LoadRings();
    }
}
