/*
 * Turns the command line into one record of options, with a default for whatever was not given.
 * Parse goes through the arguments from left to right and replaces the record with a changed copy
 * for each option, so a repeated option keeps its last value. Links and settings are instead added
 * in place to collections that the copies share. The first mistake ends the parse with a
 * FormatException, and the collected settings are checked together at the end.
 */
using System.Globalization;

namespace ParkingGame.App;

/// <summary>The command line of the game.</summary>
public sealed record AppOptions
{
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Parse accepts values above 0 and up to 1.
    /// </summary>
    public double FrameTime { get; init; } = 1.0 / 60;
    public string? DataDir { get; init; }
    public bool Dev { get; init; }
    public string? Screenshot { get; init; }
    public string? ContentDir { get; init; }
    public string? RecordRoute { get; init; }
    /// <summary>A run file to re-simulate headless; its end state is printed and the game does not start.</summary>
    public string? VerifyRun { get; init; }
    /// <summary>
    /// A "with" copy takes over the reference to this list, not its items, so links added before a
    /// later option are kept. The settings dictionary works the same way.
    /// </summary>
    public List<string> Links { get; init; } = new();
    /// <summary>Settings given with --set KEY=VALUE; they win over the settings file and the environment.</summary>
    public Dictionary<string, string?> Settings { get; init; } = new();
    public bool Help { get; init; }

    /// <summary>
    /// Parse does not read this text, so a change to its switch needs the matching change here.
    /// </summary>
    public const string Usage = """
        Usage: ParkingGame.App [options] [link]
          --scene NAME        start in scene NAME instead of the opening scene
          --frames N          stop after N frames
          --headless          run without a window, at a fixed frame duration
          --frame-time S      frame duration in seconds for --headless (default 1/60)
          --data-dir DIR      keep the player's data (preferences) in DIR
          --content DIR       read scenes and templates from DIR
          --dev               developer mode: the H (clear progress) and E (coins) keys act
          --screenshot PATH   save the last frame as a PNG (with --frames)
          --record-route FILE write the path driven in a level as a reference route to FILE
          --verify-run FILE   re-simulate the recorded run in FILE and print how it ended
          --set KEY=VALUE     a setting, e.g. --set Account:BackendBaseUrl=https://example.org
          --help              show this text
        The data folder can also be set with PARKINGGAME_DATA_DIR. One copy runs per data folder:
        a later start hands its link to the running copy and exits.
        Exit codes: 0 done, 1 the first scene failed, 2 usage or no data folder, 3 no window,
        4 the screenshot was not saved, 5 progress was not saved, 6 already running, unreachable,
        7 the run file could not be read or re-simulated.
        """;

    /// <summary>Reads the arguments; a mistake throws <see cref="FormatException"/> with what was wrong.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop does
            // not read it again as an option or link. A following "--" word counts as a missing
            // value: "--scene --dev" throws. A single dash passes, so "--frame-time -1" gets as
            // far as the range check.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o = o with { Scene = Value() }; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None allows digits only, so "+5", "1,000" and " 5" fail, as
                    // does a number too large for an int; "0" parses and is refused by the second
                    // test.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0) throw new FormatException($"--frames needs a positive whole number, not '{f}'");
                    o = o with { Frames = frames };
                    break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frame-time":
                    var t = Value();
                    // The range test is written as a negation so that NaN, for which both
                    // comparisons are false, is refused too.
                    if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var ft) || !(ft > 0 && ft <= 1)) throw new FormatException($"--frame-time needs seconds between 0 and 1, not '{t}'");
                    o = o with { FrameTime = ft };
                    break;
                case "--data-dir":
                    var dir = Value();
                    // An empty folder name would put the player's data in the working folder.
                    if (string.IsNullOrWhiteSpace(dir)) throw new FormatException("--data-dir needs a folder, not an empty name");
                    o = o with { DataDir = dir };
                    break;
                case "--content": o = o with { ContentDir = Value() }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--record-route": o = o with { RecordRoute = Value() }; break;
                case "--verify-run": o = o with { VerifyRun = Value() }; break;
                case "--set":
                    var setting = Value();
                    int eq = setting.IndexOf('=');
                    // Covers both a missing "=" (-1) and an empty key (0). Only the first "="
                    // splits, so "A=b=c" sets A to "b=c", and "A=" sets it to an empty string.
                    if (eq <= 0) throw new FormatException($"--set needs KEY=VALUE, not '{setting}'");
                    o.Settings[setting[..eq]] = setting[(eq + 1)..];
                    break;
                // Only sets the flag; parsing goes on, so a mistake later in the line still
                // throws.
                case "--help" or "-h": o = o with { Help = true }; break;
                default:
                    // Whatever has no leading dash is taken as a link, unchecked here.
                    if (a.StartsWith('-')) throw new FormatException($"unknown option '{a}'");
                    o.Links.Add(a);
                    break;
            }
        }
        GameConfiguration.CheckCommandLine(o.Settings);
        return o;
    }
}
