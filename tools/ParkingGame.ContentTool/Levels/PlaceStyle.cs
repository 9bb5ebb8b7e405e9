using ParkingGame.ContentTool.Classes;

namespace ParkingGame.ContentTool.Levels;

/// <summary>The kinds of place a level is set in.</summary>
public enum PlaceStyle
{
    /// <summary>Rows of painted bays with parked cars, arrows in the aisles, kerbs, facades beyond.</summary>
    CarPark,
    /// <summary>A road with kerbs, pavements, parked cars along them and house fronts.</summary>
    Street,
    /// <summary>A walled yard with crates in its corners.</summary>
    Yard,
    /// <summary>Bus bays with a kerbed platform and shelters, the station building beyond.</summary>
    BusStation,
    /// <summary>Loading docks with trailers at them, a warehouse and a fence round it.</summary>
    Depot,
}

/// <summary>Which place fits a level: by its kind first, then by its class; a kind nobody told this about gets its class's place.</summary>
public static class PlaceStyles
{
    static readonly string[] StreetWords = ["parallel", "kerb", "street", "bus-stop"];
    static readonly string[] YardWords = ["box", "dead-end", "yard", "turn-round", "corridor", "multi-point"];

    public static PlaceStyle For(VehicleClass cls, string kind)
    {
        bool Has(string[] words) => words.Any(w => kind.Contains(w, StringComparison.Ordinal));
        if (Has(StreetWords)) return PlaceStyle.Street;
        if (cls.SizeBand.FileName == "truck") return PlaceStyle.Depot;
        if (Has(YardWords)) return PlaceStyle.Yard;
        return cls.SizeBand.FileName == "bus" ? PlaceStyle.BusStation : PlaceStyle.CarPark;
    }
}
