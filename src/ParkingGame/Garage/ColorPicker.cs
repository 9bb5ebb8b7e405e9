using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;
using ParkingGame.Platform;

/// <summary>The garage's paint buttons: stores a colour for the displayed vehicle and shows it at once.</summary>
public class ColorPicker : Behaviour
{
    public Color[] Colors = [];
    public VehicleType vehicleType;

    public void SetColor(int id)
    {
        if (id < 0 || id >= ColorLoader.PaletteSize || !GarageVehicle.InRange(Colors, id))
        {
            Log.LogWarning("Paint colour {Colour} is not on the garage's palette; nothing was painted", id);
            return;
        }
        Engine.Services.TryGet<IMobileServices>()?.ShowInterstitial();
        var prefs = Engine.Preferences;
        // A locked vehicle may be painted too: it keeps the colour once bought.
        int vehicle = prefs.GetInt(PrefKeys.VehicleId(vehicleType));
        prefs.SetInt(PrefKeys.Color(vehicleType, vehicle), id);
        var loader = GarageVehicle.Find<ColorLoader>(GarageVehicle.FindDisplayed(Engine));
        if (loader == null)
        {
            Log.LogWarning("The displayed vehicle has no ColorLoader; the colour is stored and shows when it is next created");
            return;
        }
        ColorLoader.Paint(loader.mat, Colors, id, this);
    }
}
