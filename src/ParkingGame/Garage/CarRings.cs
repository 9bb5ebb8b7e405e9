using ParkingGame.Engine;

/// <summary>On every car model: the rim objects of the four styles, showing the style stored for this car.</summary>
public class CarRings : Behaviour
{
    public const int StyleCount = 4;

    public SceneObject[] rings_0 = [];
    public SceneObject[] rings_1 = [];
    public SceneObject[] rings_2 = [];
    public SceneObject[] rings_3 = [];
    public int carID;

    protected override void OnCreate()
    {
        // The garage stores the displayed car's index before it creates the model.
        LoadFor(Engine.Preferences.GetInt(PrefKeys.VehicleId(VehicleType.Car)));
    }

    /// <summary>Shows the rims stored for a car.</summary>
    internal void LoadFor(int car)
    {
        carID = car;
        ApplyStyle(Engine.Preferences.GetInt(PrefKeys.RingId(car)));
    }

    /// <summary>Shows style s on every wheel and hides the other styles there; a style outside 0 to 3 changes nothing.</summary>
    internal void ApplyStyle(int style)
    {
        var chosen = Style(style);
        if (chosen == null) return;
        for (int i = 0; i < chosen.Length; i++)
        {
            for (int s = 0; s < StyleCount; s++)
            {
                var rims = Style(s)!;
                if (i < rims.Length && rims[i] != null) rims[i].SetActive(s == style);
            }
        }
    }

    SceneObject[]? Style(int style) => style switch
    {
        0 => rings_0 ?? [],
        1 => rings_1 ?? [],
        2 => rings_2 ?? [],
        3 => rings_3 ?? [],
        _ => null,
    };
}
