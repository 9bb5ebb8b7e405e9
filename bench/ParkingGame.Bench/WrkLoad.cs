using System.Diagnostics;
using System.Globalization;

namespace ParkingGame.Bench;

/// <summary>
/// Load from wrk (Debian package "wrk") in a process of its own, pinned to CPUs apart from the
/// service's: a generator sharing the service's cores or runtime would slow the fast side most and
/// flatter the ratio. Either one path with fixed headers, or a file of paths taken in turn across
/// wrk's threads, each path at most once.
/// </summary>
public static class WrkLoad
{
    public readonly record struct Figures(long Requests, double Seconds, double P50Ms, double P99Ms, long NotOk)
    {
        public double PerSecond => Requests / Seconds;
    }

    public static bool Available => File.Exists("/usr/bin/wrk");

    const string Script = """
        local counter = 0
        local threads = {}
        function setup(thread)
          thread:set("tid", counter)
          counter = counter + 1
          table.insert(threads, thread)
        end
        local paths = nil
        local i = 0
        function init(args)
          local file = os.getenv("BENCH_PATHS")
          if file ~= nil and file ~= "" then
            paths = {}
            for line in io.lines(file) do paths[#paths + 1] = line end
          end
          i = tid
        end
        function request()
          if paths == nil then return wrk.request() end
          local n = #paths
          local path = paths[(i % n) + 1]
          i = i + THREAD_COUNT
          return wrk.format("GET", path)
        end
        function done(summary, latency, requests)
          local bad = summary.errors.status + summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout
          io.write(string.format("RESULT %d %d %d %d %d\n", summary.requests, summary.duration, latency:percentile(50), latency:percentile(99), bad))
        end
        """;

    /// <param name="cpus">the CPUs wrk may run on, in taskset's list form ("4-5").</param>
    public static Figures Run(Uri url, string cpus, int connections, TimeSpan duration, string? pathsFile = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        var script = Path.Combine(Path.GetTempPath(), "parkinggame-wrk.lua");
        // Each wrk thread takes every THREAD_COUNT-th path from its own start, so no path goes twice.
        File.WriteAllText(script, Script.Replace("THREAD_COUNT", Threads.ToString(CultureInfo.InvariantCulture)));
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", cpus, "/usr/bin/wrk", "-t", Threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                     "-d", $"{(int)duration.TotalSeconds}s", "--timeout", "10s", "-s", script })
            start.ArgumentList.Add(a);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) { start.ArgumentList.Add("-H"); start.ArgumentList.Add($"{name}: {value}"); }
        start.ArgumentList.Add(url.ToString());
        start.Environment["BENCH_PATHS"] = pathsFile ?? "";
        using var wrk = Process.Start(start)!;
        var output = wrk.StandardOutput.ReadToEnd();
        var errors = wrk.StandardError.ReadToEnd();
        if (!wrk.WaitForExit(duration + TimeSpan.FromSeconds(30))) { wrk.Kill(); throw new TimeoutException("wrk did not finish"); }
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("wrk gave no result: " + output + errors);
        var f = line.Split(' ').Skip(1).Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new Figures(f[0], f[1] / 1e6, f[2] / 1000.0, f[3] / 1000.0, f[4]);
    }

    public const int Threads = 2;
}
