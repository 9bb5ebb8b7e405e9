using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace ParkingGame.Bench;

/// <summary>
/// Start-up: the built game is started as a player starts it (`dotnet ParkingGame.App.dll`, a
/// fresh data folder each time) and timed from the moment it is launched to its "First frame"
/// line, which the game writes after drawing its first menu frame with where its own time went.
/// In a window when a display is set (run under xvfb-run -a otherwise), and headless; beside
/// them the baselines: a bare raylib window drawing one frame, and an empty .NET program.
/// </summary>
public static partial class StartupBench
{
    const int Runs = 9;

    public static void Run()
    {
        var dll = AppDll();
        if (dll == null)
        {
            Console.WriteLine("startup: the game is not built (dotnet build -c Release src/ParkingGame.App)");
            return;
        }
        Console.WriteLine($"startup: {Runs} starts each of {dll}");
        string self = typeof(StartupBench).Assembly.Location;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Taken in turns with the game's starts below would be fairer still; the medians of nine each are steady enough.
            double bare = Measure("bare raylib window, one frame", data => [self, BareWindow.Argument]);
            double game = Measure("window", data => [dll, "--frames", "1", "--data-dir", data]);
            if (bare > 0 && game > 0) Console.WriteLine($"  window / bare window: {game / bare:F2}x (aim: at most 2)");
        }
        else Console.WriteLine("  window: no DISPLAY, not measured");
        double empty = Measure("empty .NET program", data => [self, EmptyProgram]);
        double headless = Measure("headless", data => [dll, "--frames", "1", "--data-dir", data, "--headless"]);
        if (empty > 0 && headless > 0) Console.WriteLine($"  headless / empty program: {headless / empty:F2}x");
    }

    /// <summary>The bench started with this argument writes its first-frame line and ends: the cost of starting .NET alone.</summary>
    public const string EmptyProgram = "empty-program";

    /// <summary>Median milliseconds from launch to the first-frame line (0 when a start gave none), printed with the phases it names.</summary>
    static double Measure(string label, Func<string, string[]> arguments)
    {
        var walls = new List<double>();
        var phases = new Dictionary<string, List<double>>();
        var order = new List<string>();
        for (int i = 0; i < Runs; i++)
        {
            var (wall, line) = StartOnce(arguments);
            if (line == null)
            {
                Console.WriteLine($"  {label}: a start gave no first-frame line");
                return 0;
            }
            walls.Add(wall);
            foreach (Match m in Phase().Matches(line))
            {
                var name = m.Groups[1].Value.Trim();
                if (!phases.TryGetValue(name, out var list)) { phases[name] = list = new(); order.Add(name); }
                list.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
        }
        Console.WriteLine($"  {label}: launch to first frame median {Median(walls):F0} ms (best {walls.Min():F0}, worst {walls.Max():F0})");
        if (order.Count > 1) Console.WriteLine("    phases (median ms): " + string.Join(", ", order.Select(n => $"{n} {Median(phases[n]):F0}")));
        return Median(walls);
    }

    static (double Wall, string? Line) StartOnce(Func<string, string[]> arguments)
    {
        var data = Path.Combine(Path.GetTempPath(), "pg-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments(data)) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        string? first = null;
        double wall = 0;
        _ = p.StandardOutput.ReadToEndAsync();
        while (p.StandardError.ReadLine() is { } line)
        {
            if (first == null && line.Contains("First frame after", StringComparison.Ordinal))
            {
                wall = clock.Elapsed.TotalMilliseconds;
                first = line;
            }
        }
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return (wall, first);
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    internal static string? AppDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "ParkingGame.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "ParkingGame.App", "bin", "Release", "net10.0", "ParkingGame.App.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }

    [GeneratedRegex(@"[(,] ?([a-z ]+) (\d+)")]
    private static partial Regex Phase();
}
