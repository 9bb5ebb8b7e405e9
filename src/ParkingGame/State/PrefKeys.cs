using System.Globalization;

/// <summary>
/// Every key of the preference store in one place. Flags are 3 for yes and 0 for no; key
/// families join a prefix and a plain decimal index ("CarMinutes0", "0Ring1").
/// </summary>
public static class PrefKeys
{
    public const int Yes = 3;
    public const int No = 0;

    // Progress, garage and level choice.
    public const string FirstRun = "FirstRun";
    public const string Coins = "Coins";
    public const string NightMode = "NightMode";
    public const string Controll = "Controll";

    // Settings.
    public const string AmbientSound = "AmbientSound";
    public const string Sea = "Sea";
    public const string AmplifyColor = "amplifyColor";
    public const string Quality = "Quality";
    public const string Resolution = "Resolution";
    public const string Loaded = "Loaded";

    // Account layer.
    public const string FirebaseToken = "firebase.token";
    public const string LastUsedProvider = "LAST_USED_PROVIDER";
    public const string Country = "country";
    public const string Referrer = "rfb";

    // Desktop edition only.
    /// <summary>3: the developer keys act (also --dev).</summary>
    public const string DeveloperMode = "DeveloperMode";
    /// <summary>3: the window fills the screen; the player toggles it.</summary>
    public const string FullScreen = "FullScreen";

    /// <summary>
    /// "Car", "Bus" or "Truck"; for a class the enumeration does not name, "Class", its number and
    /// an underscore ("Class3_"), so that its keys never meet another class's ("Class3_10" is not "Class31_0").
    /// </summary>
    public static string ClassPrefix(VehicleType type) => type switch
    {
        VehicleType.Car => "Car",
        VehicleType.Bus => "Bus",
        VehicleType.Truck => "Truck",
        < 0 => throw new ArgumentOutOfRangeException(nameof(type), type, "unknown vehicle class"),
        _ => "Class" + ((int)type).ToString(CultureInfo.InvariantCulture) + "_",
    };

    /// <summary>A prefix joined with a plain decimal index: no leading zeros, no separators.</summary>
    public static string Indexed(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Number of unlocked levels of a class ("CarLevelNum").</summary>
    public static string LevelNum(VehicleType type) => ClassPrefix(type) + "LevelNum";

    /// <summary>Index of the level chosen or being played ("CarLevelID").</summary>
    public static string LevelId(VehicleType type) => ClassPrefix(type) + "LevelID";

    /// <summary>The version of the class's career its stored progress belongs to ("CarCareerVersion"; missing: the first).</summary>
    public static string CareerVersion(VehicleType type) => ClassPrefix(type) + "CareerVersion";

    /// <summary>Minutes left on the clock at the best finish of a level ("CarMinutes0").</summary>
    public static string BestMinutes(VehicleType type, int level) => Indexed(ClassPrefix(type) + "Minutes", level);

    /// <summary>Seconds left on the clock at the best finish of a level ("CarSeconds0").</summary>
    public static string BestSeconds(VehicleType type, int level) => Indexed(ClassPrefix(type) + "Seconds", level);

    /// <summary>3 when that vehicle of the class is owned ("Car0", "Bus2").</summary>
    public static string Owned(VehicleType type, int vehicle) => Indexed(ClassPrefix(type), vehicle);

    /// <summary>Index of the vehicle last shown or chosen in the class's garage ("CarID").</summary>
    public static string VehicleId(VehicleType type) => ClassPrefix(type) + "ID";

    /// <summary>Start of a class's paint keys ("CarColor"), followed by the vehicle index.</summary>
    public static string ColorPrefix(VehicleType type) => ClassPrefix(type) + "Color";

    /// <summary>Paint colour index of a vehicle ("CarColor0").</summary>
    public static string Color(VehicleType type, int vehicle) => Indexed(ColorPrefix(type), vehicle);

    /// <summary>3 when a rim style of a car is owned ("0Ring1").</summary>
    public static string RingOwned(int car, int style) => Indexed(car.ToString(CultureInfo.InvariantCulture) + "Ring", style);

    /// <summary>Rim style fitted to a car ("0RingID").</summary>
    public static string RingId(int car) => car.ToString(CultureInfo.InvariantCulture) + "RingID";

    /// <summary>Every fixed key, with the families' prefixes, for the record.</summary>
    public static readonly string[] FixedKeys =
    [
        FirstRun, Coins, "CarLevelNum", "BusLevelNum", "TruckLevelNum", "CarLevelID", "BusLevelID", "TruckLevelID",
        "CarID", "BusID", "TruckID", NightMode, Controll, AmbientSound, Sea, AmplifyColor, Quality, Resolution, Loaded,
        FirebaseToken, LastUsedProvider, Country, Referrer, DeveloperMode, FullScreen,
    ];
}
