using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace ParkingGame.App;

/// <summary>Where the start's time goes, from the process's start to the first frame drawn; logged once as one line.</summary>
public sealed class StartupTimeline
{
    public const string FirstFrameLine = "First frame";
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double runtimeMs;
    readonly List<(string Phase, double Ms)> marks = new();
    double lastMs;
    bool reported;

    public StartupTimeline()
    {
        // The runtime's own start (host, JIT of Main) happened before this object existed.
        using var self = Process.GetCurrentProcess();
        runtimeMs = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
    }

    public void Mark(string phase)
    {
        double now = clock.Elapsed.TotalMilliseconds;
        marks.Add((phase, now - lastMs));
        lastMs = now;
    }

    /// <summary>Logs "First frame after N ms (runtime a, logging b, ...)" after the first frame.</summary>
    public void FirstFrame(ILogger log)
    {
        if (reported) return;
        reported = true;
        Mark("first frame");
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"runtime {runtimeMs:F0}");
        foreach (var (phase, ms) in marks) line.Append(CultureInfo.InvariantCulture, $", {phase} {ms:F0}");
        log.LogInformation("{FirstFrame} after {Total} ms ({Phases})", FirstFrameLine, (runtimeMs + lastMs).ToString("F0", CultureInfo.InvariantCulture), line.ToString());
    }
}
