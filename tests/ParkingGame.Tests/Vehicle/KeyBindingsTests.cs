/*
 * Feeds small JSON texts to the key bindings loader and checks both results: the keys each action
 * ends up with and the lines written to the log. Load does the work for all but the path test,
 * using a fresh temporary folder and a recording logger each time. A problem never throws in these
 * cases; it costs one log line, and the action concerned keeps its default keys.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.Engine.Input;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Vehicle;

/// <summary>The player's key bindings file: valid entries replace defaults, a bad one is one log line.</summary>
public class KeyBindingsTests
{
    /// <summary>
    /// A null text writes no file, so the loader is given a path that does not exist. The messages
    /// are copied to a list before the folder and the logger factory are disposed on return.
    /// </summary>
    static (KeyBindings Bindings, List<string> Lines) Load(string? text)
    {
        using var folder = new TempFolder();
        if (text != null) folder.Write("bindings.json", text);
        var recorder = new RecordingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(recorder));
        var bindings = KeyBindingsFile.Load(folder.File("bindings.json"), factory.CreateLogger("Bindings"));
        return (bindings, recorder.Messages.ToList());
    }

    [Fact]
    public void Without_a_file_the_defaults_hold_and_nothing_is_written()
    {
        var (b, lines) = Load(null);
        Assert.Empty(lines);
        Assert.Equal([Key.W, Key.Up], b.KeysFor(DriverAction.Throttle));
        Assert.Equal([Key.S, Key.Down], b.KeysFor(DriverAction.Reverse));
        Assert.Equal([Key.Space], b.KeysFor(DriverAction.Brake));
        Assert.Equal([Key.A, Key.Left], b.KeysFor(DriverAction.SteerLeft));
        Assert.Equal([Key.D, Key.Right], b.KeysFor(DriverAction.SteerRight));
        Assert.Equal([Key.C], b.KeysFor(DriverAction.Camera));
        Assert.Equal([Key.G], b.KeysFor(DriverAction.Helper));
        Assert.Equal([Key.Escape], b.KeysFor(DriverAction.Pause));
        Assert.Equal([Key.Enter], b.KeysFor(DriverAction.Confirm));
    }

    [Fact]
    public void Valid_entries_replace_their_defaults_and_the_rest_stay()
    {
        // Names of keys and actions match in any letter case, Esc stands for Escape, and the text
        // 1 means the digit key.
        var (b, lines) = Load("""{ "Throttle": ["I", "up"], "brake": "B", "Pause": "Esc", "Camera": ["1"] }""");
        Assert.Empty(lines);
        Assert.Equal([Key.I, Key.Up], b.KeysFor(DriverAction.Throttle));
        Assert.Equal([Key.B], b.KeysFor(DriverAction.Brake));
        Assert.Equal([Key.Escape], b.KeysFor(DriverAction.Pause));
        Assert.Equal([Key.Digit1], b.KeysFor(DriverAction.Camera));
        Assert.Equal([Key.S, Key.Down], b.KeysFor(DriverAction.Reverse));
        Assert.Equal("1", b.Describe(DriverAction.Camera));
    }

    /// <summary>
    /// Covers wrong names, wrong types, an empty list and five keys where four are allowed. One bad
    /// element spoils its whole entry: the valid W beside the 3 is not kept on its own. The text 23
    /// must be refused, though plain enum parsing would accept a number.
    /// </summary>
    [Theory]
    [InlineData("""{ "Throttle": "Warp" }""", "unknown key")]
    [InlineData("""{ "Throttle": 87 }""", "key name")]
    [InlineData("""{ "Throttle": [] }""", "no key")]
    [InlineData("""{ "Throttle": ["W", 3] }""", "not a key name")]
    [InlineData("""{ "Throttle": "None" }""", "unknown key")]
    [InlineData("""{ "Throttle": "23" }""", "unknown key")]
    [InlineData("""{ "Throttle": ["A", "B", "C", "D", "E"] }""", "more than 4")]
    public void A_bad_entry_is_one_line_and_its_default_stays(string text, string reason)
    {
        // Each text holds a single closing brace, so the replacement adds one good entry at the
        // end of the object.
        var (b, lines) = Load(text.Replace("}", """, "Brake": "B" }"""));
        var line = Assert.Single(lines);
        Assert.Contains("Throttle", line);
        Assert.Contains(reason, line);
        Assert.Equal([Key.W, Key.Up], b.KeysFor(DriverAction.Throttle));
        Assert.Equal([Key.B], b.KeysFor(DriverAction.Brake)); // the good entry beside it still counts
    }

    /// <summary>
    /// An unknown action, an object with its closing brace missing, and an array at the top level.
    /// Each must give exactly one log line.
    /// </summary>
    [Theory]
    [InlineData("""{ "Fly": "F" }""", "unknown action")]
    [InlineData("""{ "Throttle": "W" """, "not valid JSON")]
    [InlineData("""["W"]""", "must hold an object")]
    public void A_file_that_is_not_a_bindings_object_leaves_the_defaults(string text, string reason)
    {
        var (b, lines) = Load(text);
        Assert.Contains(reason, Assert.Single(lines));
        Assert.Equal([Key.W, Key.Up], b.KeysFor(DriverAction.Throttle));
    }

    /// <summary>
    /// Only an absolute config folder is used. Null, empty and relative values all fall back to
    /// .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/cfg", "/home/p", "/tmp/cfg/ParkingGame/bindings.json")]
    [InlineData(null, "/home/p", "/home/p/.config/ParkingGame/bindings.json")]
    [InlineData("", "/home/p", "/home/p/.config/ParkingGame/bindings.json")]
    [InlineData("relative/cfg", "/home/p", "/home/p/.config/ParkingGame/bindings.json")]
    public void The_file_lives_in_the_players_config_folder(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, KeyBindingsFile.DefaultPath(xdg, home));
    }
}
