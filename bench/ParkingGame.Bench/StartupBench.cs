using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace ParkingGame.Bench;

/// <summary>
/// Start-up: the built game is started as a player starts it (`dotnet ParkingGame.App.dll`, a
/// fresh data folder each time) and timed from the moment it is launched to its "First frame"
/// line, which the game writes after drawing its first menu frame with where its own time went.
/// In a window when a display is set (run under xvfb-run -a otherwise), and headless.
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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Measure(dll, "window", []);
        else Console.WriteLine("  window: no DISPLAY, not measured");
        Measure(dll, "headless", ["--headless"]);
    }

    static void Measure(string dll, string label, string[] extra)
    {
        var walls = new List<double>();
        var phases = new Dictionary<string, List<double>>();
        var order = new List<string>();
        for (int i = 0; i < Runs; i++)
        {
            var (wall, line) = StartOnce(dll, extra);
            if (line == null)
            {
                Console.WriteLine($"  {label}: a start gave no first-frame line");
                return;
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
        Console.WriteLine("    phases (median ms): " + string.Join(", ", order.Select(n => $"{n} {Median(phases[n]):F0}")));
    }

    static (double Wall, string? Line) StartOnce(string dll, string[] extra)
    {
        var data = Path.Combine(Path.GetTempPath(), "pg-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--frames", "1", "--data-dir", data }.Concat(extra)) psi.ArgumentList.Add(a);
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
