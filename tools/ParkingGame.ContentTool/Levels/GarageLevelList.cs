using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;
using static ParkingGame.ContentTool.Writing.Json;
using ParkingGame.Engine.Ui;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// A garage's level list, one template per class ("garage/level-list-car" and so on) with a
/// button, a lock and a best result for every level of the class's career, so the list and the
/// level scenes always hold the same levels. The garage scene copies it into its garage and
/// points the two references that leave the list (the vehicle panel, the menu) at its own objects.
/// </summary>
public static class GarageLevelList
{
    // Careers run to thirty levels and more: five to a row, three rows on show, the rest scrolled to.
    const int Columns = 5, RowsShown = 3;
    const double CellWidth = 170, CellHeight = 96, Spacing = 12, Padding = 14;
    // Short enough that the list clears the night switch below it in the area a banner leaves.
    const double ScrollHeight = 2 * Padding + RowsShown * CellHeight + (RowsShown - 1) * Spacing;

    /// <summary>
    /// CareerContent builds the file's path from this name too, so the template's name and its
    /// place on disk change together.
    /// </summary>
    public static string TemplateName(VehicleBand band) => $"garage/level-list-{band.FileName}";

    public static JsonObject Template(VehicleClass cls, IReadOnlyList<CareerLevel> levels)
    {
        int rows = (levels.Count + Columns - 1) / Columns;
        double gridHeight = rows * CellHeight + Math.Max(0, rows - 1) * Spacing + 2 * Padding;
        double gridWidth = Columns * CellWidth + (Columns - 1) * Spacing + 2 * Padding;
        var list = new JsonObject
        {
            ["name"] = "LevelList",
            ["components"] = Array(
                new JsonObject
                {
                    ["type"] = nameof(Panel), ["rect"] = Rect("stretch", [0, 0]), ["color"] = Vec(0.02, 0.03, 0.05, 0.55),
                    ["focusScope"] = true, ["backButton"] = "#/Back",
                },
                new JsonObject
                {
                    ["type"] = nameof(LevelSelect), [nameof(LevelSelect.vehicleType)] = cls.TypeValue(),
                    [nameof(LevelSelect.Locks)] = Array(levels.Select(l => (JsonNode?)$"#/Scroll/Grid/{ButtonName(l)}/Lock")),
                    [nameof(LevelSelect.bestTime)] = Array(levels.Select(l => (JsonNode?)$"#/Scroll/Grid/{ButtonName(l)}/Best")),
                    [nameof(LevelSelect.LevelSelectMenu)] = "#/", [nameof(LevelSelect.nightMode)] = "#/Night",
                }),
            ["children"] = Array(
                Label("Title", $"{cls.Name} garage", 48, Rect("top", [900, 70], [0, 60])),
                Label("Subtitle", $"Choose a level: {levels.Count} to drive, each opens the next", 26, Rect("top", [900, 40], [0, 112])),
                new JsonObject
                {
                    ["name"] = "Scroll",
                    ["components"] = Array(new JsonObject { ["type"] = nameof(ScrollView), ["rect"] = Rect(null, [gridWidth, ScrollHeight], [0, -10]), ["color"] = Vec(0, 0, 0, 0.25) }),
                    ["children"] = Array(new JsonObject
                    {
                        ["name"] = "Grid",
                        ["components"] = Array(new JsonObject
                        {
                            ["type"] = nameof(GridLayout), ["rect"] = Rect("top", [gridWidth, gridHeight], [0, gridHeight / 2]),
                            ["columns"] = Columns, ["cellSize"] = Vec(CellWidth, CellHeight), ["spacing"] = Vec(Spacing, Spacing), ["padding"] = Padding,
                        }),
                        ["children"] = Array(levels.Select(l => (JsonNode?)LevelButton(l))),
                    }),
                },
                new JsonObject
                {
                    ["name"] = "Night", ["template"] = "ui/toggle",
                    ["overrides"] = new JsonObject
                    {
                        ["#/"] = new JsonObject
                        {
                            ["Toggle"] = new JsonObject
                            {
                                ["rect"] = Rect("bottom", [300, 50], [0, -125]),
                                ["onValueChanged"] = Array(Call("#/", nameof(LevelSelect), nameof(LevelSelect.SetNightMode))),
                            },
                        },
                        ["#/Caption"] = Caption("Drive by night"),
                    },
                },
                new JsonObject
                {
                    ["name"] = "Back", ["template"] = "ui/button",
                    // The garage scene points it at its menu: the list's template knows no object outside it.
                    ["overrides"] = new JsonObject
                    {
                        ["#/"] = new JsonObject { ["Button"] = new JsonObject { ["rect"] = Rect("bottom-left", [220, 60], [140, -50]) } },
                        ["#/Caption"] = Caption("Back (Esc)"),
                    },
                },
                Label("Hint", "Arrows or Tab: move   Enter: choose or switch   Esc: back", 20, Rect("bottom", [700, 36], [0, -50]))),
        };
        return new JsonObject { ["object"] = list };
    }

    /// <summary>
    /// Names the button and also builds the paths in Locks and bestTime, so they can't drift apart.
    /// </summary>
    static string ButtonName(CareerLevel level) => $"Level{level.Index}";

    static JsonObject LevelButton(CareerLevel level) => new()
    {
        ["name"] = ButtonName(level), ["template"] = "ui/level-button",
        ["overrides"] = new JsonObject
        {
            ["#/"] = new JsonObject { ["Button"] = new JsonObject { ["onClick"] = Array(Call("#/", nameof(LevelSelect), nameof(LevelSelect.LoadLevel), level.Index)) } },
            // The template's labels are laid out for a larger button: set them for the cell.
            ["#/Caption"] = new JsonObject { ["TextLabel"] = new JsonObject
            {
                ["text"] = $"Level {level.Index + 1}", ["fontSize"] = 26, ["rect"] = Rect("top", [CellWidth - 10, 36], [0, 26]),
            } },
            ["#/Best"] = new JsonObject { ["TextLabel"] = new JsonObject { ["fontSize"] = 20, ["rect"] = Rect("bottom", [CellWidth - 10, 28], [0, -22]) } },
            ["#/Lock/Text"] = new JsonObject { ["TextLabel"] = new JsonObject { ["fontSize"] = 22, ["rect"] = Rect("center", [CellWidth - 10, 36]) } },
        },
    };

    static JsonObject Call(string target, string component, string call, int? arg = null)
    {
        var c = new JsonObject { ["target"] = target, ["component"] = component, ["call"] = call };
        // Tests for null, not for zero, so the first level still gets its "arg" of 0. The night
        // toggle passes none and the key is left out.
        if (arg is int a) c["arg"] = a;
        return c;
    }

    static JsonObject Caption(string text) => new() { ["TextLabel"] = new JsonObject { ["text"] = text } };

    /// <summary>
    /// Takes rect over as a child node, and a JsonNode can have only one parent, so each label
    /// needs a newly made one.
    /// </summary>
    static JsonObject Label(string name, string text, double fontSize, JsonObject rect) => new()
    {
        ["name"] = name, ["template"] = "ui/label",
        ["overrides"] = new JsonObject
        {
            ["#/"] = new JsonObject { ["TextLabel"] = new JsonObject { ["text"] = text, ["fontSize"] = fontSize, ["rect"] = rect } },
        },
    };

    static JsonObject Rect(string? anchor, double[] size, double[]? offset = null)
    {
        var r = new JsonObject();
        // A null anchor or offset leaves its key out instead of writing a null; the scroll view,
        // for one, has no anchor.
        if (anchor != null) r["anchor"] = anchor;
        r["size"] = Vec(size);
        if (offset != null) r["offset"] = Vec(offset);
        return r;
    }
}
