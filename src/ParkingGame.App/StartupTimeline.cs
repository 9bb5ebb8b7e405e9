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
    readonly List<(string Phase, double Ms)> marks = new();
    double lastMs;
    bool reported;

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
        // The runtime's own start (host, JIT of Main) came before this timeline; asked only now, off the start's path.
        double runtimeMs;
        using (var self = Process.GetCurrentProcess()) runtimeMs = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds - lastMs);
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"runtime {runtimeMs:F0}");
        foreach (var (phase, ms) in marks) line.Append(CultureInfo.InvariantCulture, $", {phase} {ms:F0}");
        log.LogInformation("{FirstFrame} after {Total} ms ({Phases})", FirstFrameLine, (runtimeMs + lastMs).ToString("F0", CultureInfo.InvariantCulture), line.ToString());
    }
}
