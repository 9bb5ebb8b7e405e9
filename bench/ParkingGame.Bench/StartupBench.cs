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
        string? bare = BuildBaseline("BareWindow"), empty = BuildBaseline("EmptyProgram");
        if (HasDisplay)
        {
            double floor = bare == null ? 0 : Measure("bare raylib window, one frame", "dotnet", [bare]);
            double game = Measure("window", "dotnet", [dll, .. GameArguments]);
            if (floor > 0 && game > 0) Console.WriteLine($"  window / bare window: {game / floor:F2}x (aim: at most 2)");
        }
        else Console.WriteLine("  window: no DISPLAY, not measured");
        double nothing = empty == null ? 0 : Measure("empty .NET program", "dotnet", [empty]);
        double headless = Measure("headless", "dotnet", [dll, .. GameArguments, "--headless"]);
        if (nothing > 0 && headless > 0) Console.WriteLine($"  headless / empty program: {headless / nothing:F2}x");
    }

    /// <summary>
    /// One of the floors under bench/Baselines (a bare raylib window drawing one frame, an empty
    /// .NET program) built as the game is built from source; the path of its dll, or null.
    /// </summary>
    internal static string? BuildBaseline(string name)
    {
        var root = RepositoryRoot();
        if (root == null) return null;
        var output = Path.Combine(Path.GetTempPath(), "pg-bench-baseline-" + name);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "build", Path.Combine(root, "bench", "Baselines", name), "-c", "Release", "-o", output, "-v", "quiet", "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var dll = Path.Combine(output, name + ".dll");
        if (p.ExitCode == 0 && File.Exists(dll)) return dll;
        Console.WriteLine($"  the {name} baseline did not build");
        return null;
    }

    /// <summary>
    /// The published build as a player starts it (self-contained, ReadyToRun, through
    /// scripts/publish.sh) beside the floors published the same way: a bare raylib window that
    /// draws one frame, and an empty .NET program.
    /// </summary>
    public static void RunPublished()
    {
        var root = RepositoryRoot();
        if (root == null) { Console.WriteLine("startup-published: run from inside the repository"); return; }
        var folder = Path.Combine(Path.GetTempPath(), "pg-bench-published-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
            string Publish(string project, string name)
            {
                var output = Path.Combine(folder, name);
                var psi = new ProcessStartInfo(Path.Combine(root, "scripts", "publish.sh")) { UseShellExecute = false };
                foreach (var a in new[] { Path.Combine(root, project), rid, output }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"publishing {project} failed");
                return output;
            }
            Console.WriteLine($"startup-published: publishing the game and the floors for {rid}");
            var game = Path.Combine(Publish("src/ParkingGame.App", "game"), "ParkingGame.App");
            var bare = Path.Combine(Publish("bench/Baselines/BareWindow", "bare"), "BareWindow");
            var empty = Path.Combine(Publish("bench/Baselines/EmptyProgram", "empty"), "EmptyProgram");
            Console.WriteLine($"startup-published: {Runs} starts each, alternating");
            if (HasDisplay)
                Compare("window", ("game", game, GameArguments), ("bare raylib window", bare, []));
            else Console.WriteLine("  window: no DISPLAY, not measured");
            Compare("headless", ("game", game, [.. GameArguments, "--headless"]), ("empty .NET program", empty, []));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Compare(string label, (string Name, string Program, string[] Args) ours, (string Name, string Program, string[] Args) floor)
    {
        var mine = new List<double>();
        var theirs = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            // Alternating rounds, so a busy spell of the machine falls on both.
            mine.Add(StartOnce(ours.Program, ours.Args).Wall);
            theirs.Add(StartOnce(floor.Program, floor.Args).Wall);
        }
        Console.WriteLine($"  {label}: {ours.Name} median {Median(mine):F0} ms (best {mine.Min():F0}), {floor.Name} median {Median(theirs):F0} ms (best {theirs.Min():F0}): {Median(mine) / Median(theirs):F2}x");
    }

    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static readonly string[] GameArguments = ["--frames", "1"];

    /// <summary>Median milliseconds from launch to the first-frame line (0 when a start gave none), printed with the phases it names.</summary>
    static double Measure(string label, string program, string[] arguments)
    {
        var walls = new List<double>();
        var phases = new Dictionary<string, List<double>>();
        var order = new List<string>();
        for (int i = 0; i < Runs; i++)
        {
            var (wall, line) = StartOnce(program, arguments);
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

    /// <summary>Launch to the program's "First frame after" line, in a fresh data folder.</summary>
    static (double Wall, string? Line) StartOnce(string program, string[] arguments)
    {
        var data = Path.Combine(Path.GetTempPath(), "pg-bench-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["PARKINGGAME_DATA_DIR"] = data;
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
        // An even count averages the two middle values: 10, 20, 30, 50 gives 25.
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    internal static string? AppDll()
    {
        var root = RepositoryRoot();
        var dll = root == null ? null : Path.Combine(root, "src", "ParkingGame.App", "bin", "Release", "net10.0", "ParkingGame.App.dll");
        return File.Exists(dll) ? dll : null;
    }

    static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ParkingGame.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>
    /// For example, "(load 120 ms, first draw 35 ms)" yields load 120 and first draw 35.
    /// </summary>
    [GeneratedRegex(@"[(,] ?([a-z ]+) (\d+)")]
    private static partial Regex Phase();
}
