using System.Diagnostics;
using System.Globalization;

namespace ParkingGame.Bench;

/// <summary>
/// Peak resident memory of the built game as a player starts it, in a window, for 300 frames of
/// the menu and of "Level Truck", with and without its embedded account service, beside a bare
/// raylib window that draws one frame. The peak is the kernel's high-water mark (VmHWM), read
/// from /proc while the game runs; the parts are its mappings at their largest, grouped by what
/// holds them. Needs a display (run under xvfb-run -a); Linux only.
/// </summary>
public static class FootprintBench
{
    const int Frames = 300;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            Console.WriteLine("footprint: needs a display on Linux (run under xvfb-run -a)");
            return;
        }
        var dll = StartupBench.AppDll();
        if (dll == null)
        {
            Console.WriteLine("footprint: the game is not built (dotnet build -c Release src/ParkingGame.App)");
            return;
        }
        Console.WriteLine($"footprint: peak RSS, windowed, {Frames} frames");
        if (StartupBench.BuildBaseline("BareWindow") is { } bare)
            Report("bare raylib window, one frame", Measure([bare], serviceOff: false));
        foreach (var scene in new[] { "menu", "Level Truck" })
        {
            Report($"{scene}", Measure(GameArguments(dll, scene), serviceOff: false));
            Report($"{scene}, no account service", Measure(GameArguments(dll, scene), serviceOff: true));
        }
    }

    static string[] GameArguments(string dll, string scene) =>
        [dll, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--scene", scene, "--data-dir", Path.Combine(Path.GetTempPath(), "pg-footprint-" + Guid.NewGuid().ToString("N"))];

    static void Report(string label, (long PeakKb, Dictionary<string, long> Parts) m)
    {
        Console.WriteLine($"  {label,-40} peak {m.PeakKb / 1024.0,6:F0} MB");
        Console.WriteLine("      " + string.Join(", ", m.Parts.OrderByDescending(p => p.Value).Where(p => p.Value >= 1024).Select(p => $"{p.Key} {p.Value / 1024.0:F0}")));
    }

    /// <summary>Runs the process to its end, reading its high-water mark and, at its largest, what its mappings hold (kB).</summary>
    static (long PeakKb, Dictionary<string, long> Parts) Measure(string[] arguments, bool serviceOff)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        if (serviceOff) psi.Environment["PARKINGGAME_ACCOUNT_SERVICE"] = "off";
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        long peak = 0, largest = 0;
        var parts = new Dictionary<string, long>();
        while (!p.HasExited)
        {
            try
            {
                peak = Math.Max(peak, StatusKb(p.Id, "VmHWM:"));
                var now = Parts(p.Id);
                long total = now.Values.Sum();
                if (total > largest) (largest, parts) = (total, now);
            }
            catch (IOException) { } // gone between the check and the read
            catch (UnauthorizedAccessException) { }
            Thread.Sleep(50);
        }
        var data = arguments.SkipWhile(a => a != "--data-dir").Skip(1).FirstOrDefault();
        if (data != null) try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return (peak, parts);
    }

    static long StatusKb(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>Resident kB of the process's mappings, grouped by what holds them.</summary>
    static Dictionary<string, long> Parts(int pid)
    {
        var parts = new Dictionary<string, long>();
        string part = "anonymous";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                part = PartOf(fields.Length == 6 ? fields[5].Trim() : "");
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                parts[part] = parts.GetValueOrDefault(part) + long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        return parts;
    }

    static string PartOf(string mapping) => mapping switch
    {
        "" => "anonymous (GC heap, runtime data, thread arenas)",
        "[heap]" => "native heap (raylib, GL driver)",
        _ when mapping.Contains("doublemapper", StringComparison.Ordinal) => "JIT-compiled code",
        _ when mapping.Contains("LLVM", StringComparison.Ordinal) || mapping.Contains("/dri/", StringComparison.Ordinal) || mapping.Contains("libgallium", StringComparison.Ordinal) => "GL driver code",
        _ when mapping.Contains("Microsoft.AspNetCore.App", StringComparison.Ordinal) => "ASP.NET Core files",
        _ when mapping.Contains("/dotnet/shared/", StringComparison.Ordinal) => ".NET runtime files",
        _ when mapping.Contains("/bin/Release/", StringComparison.Ordinal) => "game and package files",
        _ when mapping.StartsWith('[') => mapping,
        _ => "other files and shared memory",
    };
}
