using System.Globalization;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;
using ParkingGame.Platform;

/// <summary>
/// The vehicle panel of a garage: browses the class's vehicles, buys locked ones with coins and
/// starts the chosen level with the displayed vehicle.
/// </summary>
public class CarSelect : Behaviour
{
    public SceneObject[] cars = [];
    public Transform? point;
    public int[] Values = [];
    public SceneObject? Lock;
    public SceneObject? Shop;
    public SceneObject? Buy;
    public int ID;
    public TextLabel? TotalScore;
    public TextLabel? CarValue;
    public SceneObject? Loading;
    public string LevelNameDay = "MainLevel";
    public string LevelNameNight = "MainLevel";
    public VehicleType vType;
    public RingSport? ringSport;
    public SceneObject? tempG;
    /// <summary>
    /// The Drive button: greyed while the displayed vehicle is locked, so it looks unavailable
    /// (pressing it then still only shows the ad; the lock badge and Buy say why).
    /// </summary>
    public Button? Drive;

    Color? driveColour, driveCaptionColour;

    /// <summary>True when the displayed vehicle is owned.</summary>
    public bool IsOwned => Engine.Preferences.GetInt(PrefKeys.Owned(vType, ID)) == PrefKeys.Yes;

    protected override void OnFirstFrame()
    {
        Engine.Services.TryGet<IMobileServices>()?.ShowBanner(BannerPosition.Top); // an ad never holds up the garage
        var prefs = Engine.Preferences;
        // A garage opened first on a fresh install starts from the same defaults as the menu.
        MainUtility.WriteFirstRunDefaults(prefs, MainUtility.DefaultStartingScore);
        MainUtility.WriteAddedClassDefaults(prefs, vType);
        ShowBalance(prefs.GetInt(PrefKeys.Coins));
        ID = prefs.GetInt(PrefKeys.VehicleId(vType));
        if (!CheckId()) return;
        tempG = Show(ID);
        HandOverToRimShop();
        ShowPrice();
        RefreshLock();
    }

    public void NextCar() => Browse(+1);

    public void PrevCar() => Browse(-1);

    public void SelectCar()
    {
        Engine.Services.TryGet<IMobileServices>()?.ShowInterstitial();
        if (!ShowsAVehicle() || !IsOwned) return;
        var prefs = Engine.Preferences;
        prefs.SetInt(PrefKeys.VehicleId(vType), ID);
        // A night-toggle tap still waiting out its delay counts for this load.
        Engine.FindActive<LevelSelect>()?.SaveNightModeNow();
        var scene = prefs.GetInt(PrefKeys.NightMode) == PrefKeys.Yes ? LevelNameNight : LevelNameDay;
        if (string.IsNullOrEmpty(scene) || !Engine.Content.HasScene(scene))
        {
            Log.LogError("The level scene '{Scene}' of the {Class} garage does not exist", scene, vType);
            return;
        }
        Loading?.SetActive(true);
        Engine.LoadScene(scene);
    }

    public void BuyCar()
    {
        if (!ShowsAVehicle() || IsOwned) return; // an owned vehicle is never charged twice
        if (!GarageVehicle.InRange(Values, ID))
        {
            Log.LogWarning("The {Class} garage has no price for vehicle {Index}; it cannot be bought", vType, ID);
            return;
        }
        var prefs = Engine.Preferences;
        int balance = prefs.GetInt(PrefKeys.Coins);
        int price = Values[ID];
        if (balance < price)
        {
            Shop?.SetActive(true);
            return;
        }
        prefs.SetInt(PrefKeys.Owned(vType, ID), PrefKeys.Yes);
        prefs.SetInt(PrefKeys.Coins, balance - price);
        Lock?.SetActive(false);
        Buy?.SetActive(false);
        ShowDriveAvailable(true);
        ShowBalance(balance - price);
    }

    void Browse(int step)
    {
        if (!CheckId()) return;
        int next = ID + step;
        if (next >= 0 && next < cars.Length) ID = next; // no wrap-around at either end
        // Before the new model exists: its rims read the index when they are created.
        Engine.Preferences.SetInt(PrefKeys.VehicleId(vType), ID);
        RemoveDisplayed();
        tempG = Show(ID);
        HandOverToRimShop();
        RefreshLock();
        ShowPrice();
    }

    /// <summary>
    /// Puts <see cref="ID"/> back on the list when it fell off it (models removed since it was
    /// stored), storing the index the garage shows; false when there is nothing to show.
    /// </summary>
    bool CheckId()
    {
        if (!HasVehicles()) return false;
        if (ID >= 0 && ID < cars.Length) return true;
        Log.LogWarning("Vehicle index {Index} is not one of the {Count} of the {Class} garage; showing vehicle 0", ID, cars.Length, vType);
        ID = 0;
        Engine.Preferences.SetInt(PrefKeys.VehicleId(vType), ID);
        return true;
    }

    bool ShowsAVehicle() => HasVehicles() && ID >= 0 && ID < cars.Length;

    bool HasVehicles()
    {
        if (cars is { Length: > 0 }) return true;
        Log.LogWarning("Please add the vehicles to the {Class} garage", vType);
        return false;
    }

    SceneObject? Show(int index)
    {
        var model = cars[index];
        if (model == null)
        {
            Log.LogWarning("Vehicle {Index} of the {Class} garage has no model", index, vType);
            return null;
        }
        var spot = point ?? Transform;
        return Instantiate(model, spot.Position, spot.Rotation);
    }

    /// <summary>
    /// Removes the model shown now: the whole copy this garage made (a truck's tag sits on its
    /// tractor, so destroying the tagged object alone would leave the trailer standing).
    /// </summary>
    void RemoveDisplayed()
    {
        if (tempG is { IsDestroyed: false })
        {
            Destroy(tempG.Root);
            tempG = null;
            return;
        }
        if (GarageVehicle.FindDisplayed(Engine) is { } shown) Destroy(shown);
    }

    void HandOverToRimShop()
    {
        if (ringSport == null) return;
        ringSport.carID = ID;
        ringSport.carRings = GarageVehicle.Find<CarRings>(tempG);
        ringSport.LoadRings();
        ringSport.CheakLocks();
    }

    void RefreshLock()
    {
        bool locked = !IsOwned;
        Lock?.SetActive(locked);
        Buy?.SetActive(locked);
        ShowDriveAvailable(!locked);
    }

    /// <summary>Gives the Drive button its designed colours, or a faded grey of them while the vehicle is locked.</summary>
    void ShowDriveAvailable(bool available)
    {
        if (Drive == null) return;
        var caption = Drive.SceneObject.Find("Caption")?.GetComponent<TextLabel>();
        driveColour ??= Drive.color;
        driveCaptionColour ??= caption?.color;
        Drive.color = available ? driveColour.Value : Unavailable(driveColour.Value);
        if (caption != null && driveCaptionColour is { } c) caption.color = available ? c : Unavailable(c);
    }

    /// <summary>A colour's grey (its brightness kept), half as opaque.</summary>
    static Color Unavailable(Color c)
    {
        float grey = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new Color(grey, grey, grey, c.A * 0.5f);
    }

    void ShowBalance(int coins)
    {
        if (TotalScore != null) TotalScore.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    void ShowPrice()
    {
        if (CarValue != null) CarValue.Text = GarageVehicle.InRange(Values, ID) ? Values[ID].ToString(CultureInfo.InvariantCulture) : "";
    }
}
