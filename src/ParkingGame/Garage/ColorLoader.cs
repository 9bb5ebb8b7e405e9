using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Rendering;

/// <summary>On every vehicle model: paints the body with the colour stored for this vehicle when the model is created.</summary>
public class ColorLoader : Behaviour
{
    /// <summary>Palette indexes a stored paint may hold.</summary>
    public const int PaletteSize = 8;

    public Color[] Colors = [];
    public Material? mat;
    public string CarID = "";
    public VehicleType vehicleType;

    protected override void OnCreate()
    {
        if (!IsPlainIndex(CarID))
        {
            Log.LogWarning("ColorLoader on '{Model}' needs its vehicle index as plain decimal digits, not '{Id}'", SceneObject.Path, CarID);
            return;
        }
        int colour = Engine.Preferences.GetInt(PrefKeys.ColorPrefix(vehicleType) + CarID);
        Paint(colour);
    }

    /// <summary>Sets the body colour to a palette entry; anything off the palette leaves the design's colour.</summary>
    internal bool Paint(int colour) => Paint(mat, Colors, colour, this);

    internal static bool Paint(Material? mat, Color[]? palette, int colour, Behaviour owner)
    {
        if (colour < 0 || colour >= PaletteSize) return false;
        if (!GarageVehicle.InRange(palette, colour))
        {
            owner.Log.LogWarning("{Owner} has no palette colour {Colour}", owner.ToString(), colour);
            return false;
        }
        if (mat == null)
        {
            owner.Log.LogWarning("Please add the paint material to {Owner}", owner.ToString());
            return false;
        }
        mat.Color = palette![colour];
        return true;
    }

    static bool IsPlainIndex(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length < 10 && id.All(char.IsAsciiDigit) && (id == "0" || id[0] != '0');
}
