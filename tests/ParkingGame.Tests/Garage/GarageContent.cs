/*
 * Builds on disk the content that the garage and level tests run against. The constructor
 * serialises anonymous objects to JSON materials, templates and scenes in a temporary folder,
 * whose path the rig hands to the game harness as its content root. Small helpers such as Button,
 * Toggle and Panel return fragments that the scene builders put together. Components refer to
 * objects by "#/" paths and to assets by prefixed names, all plain strings, so renaming an object
 * means changing the paths here and in the tests that mention it. The public constants and name
 * helpers let tests state expected values from the same source.
 */
using System.Text.Json;
using ParkingGame.Engine;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Garage;

/// <summary>
/// A small content folder in a temporary folder: a menu, a settings screen, the three garages
/// and a day and a night level scene per class, with vehicle templates of each class (the
/// truck's "Player" tag on its tractor, its trailer beside it).
/// </summary>
public sealed class GarageContent : IDisposable
{
    /// <summary>
    /// Levels per class, so valid level indices are 0 to 2. It sizes the buttons, locks and
    /// best-time labels of the garage as well as the layouts of the level scenes, which keeps those
    /// lists equally long.
    /// </summary>
    public const int Levels = 3;
    /// <summary>
    /// Drives the number of templates written, the vehicles offered in each garage and, through its
    /// keys, which classes get scenes. A count above the length of Prices would leave the last
    /// vehicles without a price, because the garage takes only as many prices as there are.
    /// </summary>
    public static readonly Dictionary<VehicleType, int> VehicleCount = new() { [VehicleType.Car] = 3, [VehicleType.Bus] = 2, [VehicleType.Truck] = 2 };
    /// <summary>Vehicle prices by index: the starter is free.</summary>
    public static readonly int[] Prices = [0, 500, 900];
    /// <summary>
    /// Price by rim style, with one entry for each of the four rim buttons and locks. Style 1 costs
    /// 200, the sum the menu-to-level test subtracts.
    /// </summary>
    public static readonly int[] RimPrices = [100, 200, 300, 400];
    /// <summary>
    /// Where the garage's Point object stands; it differs from StartPoint, so a vehicle placed at
    /// the wrong one of the two is noticed.
    /// </summary>
    public static readonly System.Numerics.Vector3 DisplaySpot = new(2, 0, 3);
    /// <summary>
    /// Position of the Start object in day and night scenes alike, compared exactly with the loaded
    /// vehicle's position.
    /// </summary>
    public static readonly System.Numerics.Vector3 StartPoint = new(10, 0, -4);

    /// <summary>
    /// Owned by this object: created before the constructor body writes into it and disposed in
    /// Dispose.
    /// </summary>
    readonly TempFolder folder = new();

    /// <summary>
    /// Writes everything up front, so the content is complete before a harness opens it. References
    /// between the pieces are only names in the JSON, so the order of these writes does not matter.
    /// </summary>
    public GarageContent()
    {
        // White matches no palette entry, since each of those has 0.5 green; a paint colour that
        // was really applied can therefore be told from the designed one.
        Material("paint", new { color = new[] { 1f, 1f, 1f, 1f } });
        Material("sea", new { shader = "Sea", color = new[] { 0.1f, 0.3f, 0.6f, 1f } });
        // These literal names must agree with TemplateName, which the scenes use to refer to the
        // same templates: car 2 is "garage/car2" in both.
        for (int i = 0; i < VehicleCount[VehicleType.Car]; i++) Template($"garage/car{i}", CarTemplate(i));
        for (int i = 0; i < VehicleCount[VehicleType.Bus]; i++) Template($"garage/bus{i}", BusTemplate(i));
        for (int i = 0; i < VehicleCount[VehicleType.Truck]; i++) Template($"garage/truck{i}", TruckTemplate(i));
        Scene("menu", MenuScene());
        Scene("Settings", SettingsScene());
        // Three scenes per class, for cars "Garage Car", "CarDay" and "CarNight". Day and night
        // hold the same objects, so a test tells them apart by the active scene's name.
        foreach (var type in VehicleCount.Keys)
        {
            Scene(GarageScene(type), GarageSceneObjects(type));
            Scene(DayScene(type), LevelScene(type));
            Scene(NightScene(type), LevelScene(type));
        }
    }

    /// <summary>
    /// Valid until Dispose; the harness that reads from it has to be disposed first.
    /// </summary>
    public string Root => folder.Path;

    /// <summary>
    /// The menu buttons pass this same string to LoadLevel, so the file name and the button
    /// argument cannot drift apart.
    /// </summary>
    public static string GarageScene(VehicleType t) => "Garage " + t;
    public static string DayScene(VehicleType t) => t + "Day";
    public static string NightScene(VehicleType t) => t + "Night";
    /// <summary>
    /// Lower-cases the class name to match the files written by the constructor: Truck and 1 give
    /// "garage/truck1".
    /// </summary>
    public static string TemplateName(VehicleType t, int i) => $"garage/{t.ToString().ToLowerInvariant()}{i}";

    /// <summary>Palette colour i: distinct for every index.</summary>
    public static Color PaletteColor(int i) => new(i / 8f, 0.5f, 1 - i / 8f, 1);

    /// <summary>
    /// The same formula as PaletteColor, in the array form the JSON needs; change both together, or
    /// the paint assertions compare different colours. Index 2 gives 0.25, 0.5, 0.75, 1 in both.
    /// </summary>
    static float[][] Palette() => Enumerable.Range(0, 8).Select(i => new[] { i / 8f, 0.5f, 1 - i / 8f, 1f }).ToArray();

    // ---- templates ----

    static object CarTemplate(int i) => new
    {
        name = "Car" + i,
        tag = "Player",
        components = new object[]
        {
            new { type = "ColorLoader", Colors = Palette(), mat = "material:paint", CarID = i.ToString(), vehicleType = "Car" },
            new
            {
                type = "CarRings",
                rings_0 = Rims(0), rings_1 = Rims(1), rings_2 = Rims(2), rings_3 = Rims(3),
            },
        },
        children = new object[]
        {
            Body("Body"),
            new { name = "Wheels", children = new[] { Wheel("W0"), Wheel("W1") } },
        },
    };

    /// <summary>
    /// One path per wheel for the given style; style 3 gives "#/Wheels/W0/R3" and "#/Wheels/W1/R3".
    /// Inside a template the path starts below the template's own root, so the vehicle's name does
    /// not appear in it.
    /// </summary>
    static string[] Rims(int style) => [$"#/Wheels/W0/R{style}", $"#/Wheels/W1/R{style}"];

    // Every style's rim is shown as designed, so a load that does nothing is seen.
    static object Wheel(string name) => new { name, children = Enumerable.Range(0, 4).Select(s => new { name = "R" + s }).ToArray() };

    /// <summary>
    /// Uses the shared paint material, the one whose colour the rig reads as PaintShown.
    /// </summary>
    static object Body(string name) => new
    {
        name,
        components = new object[] { new { type = "MeshRenderer", sharedMaterial = "material:paint" } },
    };

    /// <summary>
    /// The plain case: tag, paint loader and body sit on one root, and there are no wheels or rims.
    /// </summary>
    static object BusTemplate(int i) => new
    {
        name = "Bus" + i,
        tag = "Player",
        components = new object[] { new { type = "ColorLoader", Colors = Palette(), mat = "material:paint", CarID = i.ToString(), vehicleType = "Bus" } },
        children = new[] { Body("Body") },
    };

    /// <summary>A rig: the tag sits on the tractor, the trailer beside it, the paint on the rig's root.</summary>
    static object TruckTemplate(int i) => new
    {
        name = "Truck" + i,
        components = new object[] { new { type = "ColorLoader", Colors = Palette(), mat = "material:paint", CarID = i.ToString(), vehicleType = "Truck" } },
        children = new object[]
        {
            new { name = "Tractor", tag = "Player", children = new[] { Body("Cab") } },
            new { name = "Trailer", tag = "Trailer", position = new[] { 0f, 0f, -8f }, children = new[] { Body("Box") } },
        },
    };

    // ---- scenes ----

    static object Button(string name, string target, string component, string call, object? arg = null) => new
    {
        name,
        components = new object[]
        {
            new Dictionary<string, object>
            {
                // The arg key is left out when no argument is given, rather than written as null.
                // An argument of 0 is a boxed number and not null, so SetQualityLevel with 0 and
                // LoadLevel with 0 keep theirs. The cast gives the two anonymous types a common
                // type.
                ["type"] = "Button",
                ["onClick"] = new[] { arg == null ? (object)new { target, component, call } : new { target, component, call, arg } },
            },
        },
    };

    /// <summary>
    /// The default "-" marks a label nobody has written to, so an expected text such as "00:00" can
    /// only come from running code.
    /// </summary>
    static object Label(string name, string text = "-") => new { name, components = new object[] { new { type = "TextLabel", text } } };

    /// <summary>
    /// The listener carries no arg key, unlike a button's, and no starting state is written for the
    /// toggle.
    /// </summary>
    static object Toggle(string name, string target, string component, string call) => new
    {
        name,
        components = new object[] { new { type = "Toggle", onValueChanged = new[] { new { target, component, call } } } },
    };

    /// <summary>
    /// Puts a Panel component ahead of the given ones, so a panel with an empty list still has one.
    /// The active flag is the designed state, which decides what shows when the scene opens.
    /// </summary>
    static object Panel(string name, bool active, object[] components, object[] children) =>
        new { name, active, components = components.Prepend(new { type = "Panel" }).ToArray(), children };

    /// <summary>
    /// The only scene here that carries MainUtility. A test that opens a garage directly and needs
    /// coins or other first-run values has to write them itself.
    /// </summary>
    static object[] MenuScene() =>
    [
        new
        {
            // Both components point at the same Loading object, which starts inactive, so a test
            // can see whether a load has shown it.
            name = "Menu",
            components = new object[] { new { type = "MainUtility", Loading = "#/Loading" }, new { type = "MainMenu", Loading = "#/Loading" } },
        },
        new { name = "Loading", active = false },
        Panel("Canvas", true, [],
        [
            Button("Cars", "#/Menu", "MainMenu", "LoadLevel", GarageScene(VehicleType.Car)),
            Button("Buses", "#/Menu", "MainMenu", "LoadLevel", GarageScene(VehicleType.Bus)),
            Button("Trucks", "#/Menu", "MainMenu", "LoadLevel", GarageScene(VehicleType.Truck)),
            Button("Settings", "#/Menu", "MainMenu", "LoadLevel", "Settings"),
            Button("Exit", "#/Menu", "MainMenu", "Exit"),
        ]),
    ];

    /// <summary>
    /// Settings sits on the Canvas and is both the target of the toggles and buttons and the holder
    /// of references back to its toggles and labels. The Menu object is there only so that Back has
    /// a MainMenu to call.
    /// </summary>
    static object[] SettingsScene() =>
    [
        new { name = "Menu", components = new object[] { new { type = "MainMenu" } } },
        Panel("Canvas", true,
        [
            new
            {
                // Each path must match the name of a child built below. The two labels start as
                // "designed", so text set by running code stands out.
                type = "Settings",
                AmbientSound = "#/Canvas/Ambient",
                Sea = "#/Canvas/Sea",
                amplifyColor = "#/Canvas/Amplify",
                resolutionState = "#/Canvas/Resolution",
                qualityState = "#/Canvas/Quality",
            },
        ],
        [
            Toggle("Ambient", "#/Canvas", "Settings", "Set_AmbientSound"),
            Toggle("Sea", "#/Canvas", "Settings", "Set_Sea"),
            Toggle("Amplify", "#/Canvas", "Settings", "amplifyColor_Sea"),
            Label("Resolution", "designed"),
            Label("Quality", "designed"),
            Button("Q0", "#/Canvas", "Settings", "SetQualityLevel", 0),
            Button("Q3", "#/Canvas", "Settings", "SetQualityLevel", 3),
            Button("Q5", "#/Canvas", "Settings", "SetQualityLevel", 5),
            Button("R506", "#/Canvas", "Settings", "SetResolution", 506),
            Button("R720", "#/Canvas", "Settings", "SetResolution", 720),
            Button("R1080", "#/Canvas", "Settings", "SetResolution", 1080),
            Button("Back", "#/Menu", "MainMenu", "LoadLevel", "menu"),
        ]),
    ];

    /// <summary>
    /// Lays out two sibling panels under Canvas: the level list, shown at first, and the vehicle
    /// panel, hidden until a level is chosen. Buttons on each call the component that sits on the
    /// panel itself.
    /// </summary>
    static object[] GarageSceneObjects(VehicleType type)
    {
        int count = VehicleCount[type];
        var levelList = new List<object>();
        for (int i = 0; i < Levels; i++)
        {
            // The button passes its own index to LevelSelect. Its Lock is a child, so it is
            // reached as Level0/Lock and also disappears when its level button is hidden.
            levelList.Add(new
            {
                name = "Level" + i,
                components = new object[] { new { type = "Button", onClick = new[] { new { target = "#/Canvas/LevelList", component = "LevelSelect", call = "LoadLevel", arg = i } } } },
                children = new[] { new { name = "Lock", components = new object[] { new { type = "Panel" } } } },
            });
            // A sibling of the level button and not a child, hence the path LevelList/Best0.
            levelList.Add(Label("Best" + i));
        }
        // Named by LevelSelect's nightMode path too, so the component can both hear the toggle and
        // set it.
        levelList.Add(Toggle("Night", "#/Canvas/LevelList", "LevelSelect", "SetNightMode"));
        levelList.Add(Button("Back", "#/Menu", "MainMenu", "LoadLevel", "menu"));

        // Lock starts active and Shop inactive, so a test sees a change only where the garage code
        // switches them.
        var panel = new List<object>
        {
            Button("Next", "#/Canvas/VehiclePanel", "CarSelect", "NextCar"),
            Button("Prev", "#/Canvas/VehiclePanel", "CarSelect", "PrevCar"),
            Button("Select", "#/Canvas/VehiclePanel", "CarSelect", "SelectCar"),
            Button("Buy", "#/Canvas/VehiclePanel", "CarSelect", "BuyCar"),
            new { name = "Lock", components = new object[] { new { type = "Panel" } } },
            new { name = "Shop", active = false, components = new object[] { new { type = "Panel" } } },
            Label("Balance"),
            Label("Price"),
        };
        // Eight buttons for the eight palette entries; the argument is the palette index.
        for (int c = 0; c < 8; c++) panel.Add(Button("Color" + c, "#/Canvas/VehiclePanel", "ColorPicker", "SetColor", c));

        // A dictionary and not an anonymous object, because the car class adds one more key below.
        // The order of "cars" and "Values" is the vehicle index, so bus and truck garages get the
        // prices 0 and 500.
        var carSelect = new Dictionary<string, object>
        {
            ["type"] = "CarSelect",
            ["cars"] = Enumerable.Range(0, count).Select(i => "template:" + TemplateName(type, i)).ToArray(),
            ["point"] = "#/Point",
            ["Values"] = Prices.Take(count).ToArray(),
            ["Lock"] = "#/Canvas/VehiclePanel/Lock",
            ["Shop"] = "#/Canvas/VehiclePanel/Shop",
            ["Buy"] = "#/Canvas/VehiclePanel/Buy",
            ["TotalScore"] = "#/Canvas/VehiclePanel/Balance",
            ["CarValue"] = "#/Canvas/VehiclePanel/Price",
            ["Loading"] = "#/Loading",
            ["LevelNameDay"] = DayScene(type),
            ["LevelNameNight"] = NightScene(type),
            ["vType"] = type.ToString(),
        };
        // Only cars have rim styles in their template, so the other garages get neither the rim
        // shop nor a reference to it.
        if (type == VehicleType.Car)
        {
            // Names the RimShop panel that is added to the vehicle panel at the end of this
            // branch.
            carSelect["ringSport"] = "#/Canvas/VehiclePanel/RimShop";
            var rimShop = new List<object>
            {
                Label("Coins"),
                new { name = "Shop", active = false, components = new object[] { new { type = "Panel" } } },
            };
            for (int s = 0; s < 4; s++)
            {
                // Button Rim2 passes 2, which selects the third price, the third lock and the
                // objects named R2 on the wheels.
                rimShop.Add(Button("Rim" + s, "#/Canvas/VehiclePanel/RimShop", "RingSport", "SelectRing", s));
                rimShop.Add(new { name = "RimLock" + s, components = new object[] { new { type = "Panel" } } });
            }
            // Nested in the vehicle panel, so it is on screen only while that panel is, though its
            // own flag is active.
            panel.Add(Panel("RimShop", true,
            [
                new
                {
                    type = "RingSport",
                    ringPrice = RimPrices,
                    ScoreText = "#/Canvas/VehiclePanel/RimShop/Coins",
                    ringLocks = Enumerable.Range(0, 4).Select(s => "#/Canvas/VehiclePanel/RimShop/RimLock" + s).ToArray(),
                    Shop = "#/Canvas/VehiclePanel/RimShop/Shop",
                },
            ], rimShop.ToArray()));
        }

        // The panel lists are turned into arrays here, after the car branch has added its entries;
        // anything added to them later would be lost.
        return
        [
            new
            {
                // The camera starts at the first of its three listed positions and targets the
                // display point.
                name = "Main Camera",
                tag = "MainCamera",
                position = new[] { 0f, 2f, -6f },
                components = new object[]
                {
                    new { type = "Camera" },
                    new { type = "GarageCamera", target = "#/Point", camPosition = new[] { new[] { 0f, 2f, -6f }, new[] { 5f, 2f, 0f }, new[] { 0f, 6f, 1f } } },
                },
            },
            new { name = "Menu", components = new object[] { new { type = "MainMenu", Loading = "#/Loading" } } },
            new { name = "Point", position = new[] { DisplaySpot.X, DisplaySpot.Y, DisplaySpot.Z }, rotation = new[] { 0f, 30f, 0f } },
            new { name = "Loading", active = false },
            Panel("Canvas", true, [],
            [
                Panel("LevelList", true,
                [
                    new
                    {
                        // Sits on the very panel it names as LevelSelectMenu, so hiding that menu
                        // also deactivates this component. Locks and bestTime are ordered by level
                        // index.
                        type = "LevelSelect",
                        Locks = Enumerable.Range(0, Levels).Select(i => $"#/Canvas/LevelList/Level{i}/Lock").ToArray(),
                        LevelSelectMenu = "#/Canvas/LevelList",
                        CarSelectMenu = "#/Canvas/VehiclePanel",
                        nightMode = "#/Canvas/LevelList/Night",
                        bestTime = Enumerable.Range(0, Levels).Select(i => $"#/Canvas/LevelList/Best{i}").ToArray(),
                        vehicleType = type.ToString(),
                    },
                ], levelList.ToArray()),
                Panel("VehiclePanel", false,
                [
                    carSelect,
                    new { type = "ColorPicker", Colors = Palette(), vehicleType = type.ToString() },
                ], panel.ToArray()),
            ]),
        ];
    }

    /// <summary>
    /// Serves day and night alike. It describes only the designed state; the loaders in it pick the
    /// vehicle and layout when the scene runs.
    /// </summary>
    static object[] LevelScene(VehicleType type) =>
    [
        new
        {
            // Turned 90 degrees about Y, against 30 for the garage's point, so the loaded
            // vehicle's heading can be checked as well as its place.
            name = "Start",
            position = new[] { StartPoint.X, StartPoint.Y, StartPoint.Z },
            rotation = new[] { 0f, 90f, 0f },
            components = new object[]
            {
                new
                {
                    // The array order gives the vehicle index; index 1 of the trucks is
                    // "template:garage/truck1".
                    type = "CarLoader",
                    Car = Enumerable.Range(0, VehicleCount[type]).Select(i => "template:" + TemplateName(type, i)).ToArray(),
                    vehicleType = type.ToString(),
                },
            },
        },
        new
        {
            name = "Level",
            components = new object[]
            {
                new
                {
                    // The layouts and the Complete object start inactive, so whatever is active
                    // afterwards was switched on by the loader.
                    type = "LevelLoader",
                    vehicleType = type.ToString(),
                    Levels = Enumerable.Range(0, Levels).Select(i => $"#/Layouts/L{i}").ToArray(),
                    classComplete = "#/Complete",
                },
                new { type = "SettingsLoader", AmbiantSound = "#/Ambience", Sea = "#/Sea" },
            },
        },
        new { name = "Layouts", children = Enumerable.Range(0, Levels).Select(i => new { name = "L" + i, active = false }).ToArray() },
        new { name = "Complete", active = false },
        new { name = "Ambience", components = new object[] { new { type = "AudioSource", clip = "clip:ambience", loop = true, playOnCreate = true } } },
        new { name = "Sea", components = new object[] { new { type = "MeshRenderer", sharedMaterial = "material:sea" } } },
    ];

    // ---- files ----

    void Material(string name, object material) => Write($"materials/{name}.json", material);
    /// <summary>
    /// A template file holds one object under the key "object". A slash in the name becomes part of
    /// the path, as in templates/garage/car0.json.
    /// </summary>
    void Template(string name, object obj) => Write($"templates/{name}.json", new Dictionary<string, object> { ["object"] = obj });
    /// <summary>
    /// A scene file holds its root objects as an array under "objects".
    /// </summary>
    void Scene(string name, object[] objects) => Write($"scenes/{name}.json", new { objects });

    /// <summary>
    /// No naming policy is set, so keys are written exactly as spelled in the anonymous types,
    /// including mixed case such as "CarID" and "rings_0". Values declared as object are serialised
    /// by their runtime type, which is what lets the nested fragments appear in full.
    /// </summary>
    void Write(string relative, object value) =>
        folder.Write(relative, JsonSerializer.Serialize(value, new JsonSerializerOptions { WriteIndented = true }));

    public void Dispose() => folder.Dispose();
}
