using System.Collections.Concurrent;
using System.Diagnostics;

namespace ParkingGame.App.Tests;

/// <summary>The built game started as its own process (`dotnet ParkingGame.App.dll ...`), its log read as it comes.</summary>
public sealed class AppProcess : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();
    readonly Task pumping;

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "ParkingGame.App.dll");

    public AppProcess(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove(GameApp.DataDirVariable);
        psi.Environment.Remove(ParkingGame.Platform.SingleInstance.RestartOfVariable);
        adjust?.Invoke(psi);
        process = Process.Start(psi)!;
        pumping = Task.WhenAll(Pump(process.StandardError), Pump(process.StandardOutput));
    }

    async Task Pump(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line) lines.Enqueue(line);
    }

    public string Log => string.Join('\n', lines);

    /// <summary>Waits until a log line contains <paramref name="text"/>; false when the process ended or the time ran out first.</summary>
    public async Task<bool> WaitForLine(string text, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (process.HasExited) { await pumping; return lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>The exit code, once the process has ended within the time given (it is killed otherwise, and the test fails).</summary>
    public async Task<int> Exit(TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not end within {within}:\n{Log}");
        }
        await pumping;
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    /// <summary>Sends the process a signal, as the desktop session or a terminal does.</summary>
    public void Signal(System.Runtime.InteropServices.PosixSignal signal) =>
        Assert.Equal(0, kill(process.Id, signal switch
        {
            System.Runtime.InteropServices.PosixSignal.SIGTERM => 15,
            System.Runtime.InteropServices.PosixSignal.SIGINT => 2,
            _ => throw new ArgumentOutOfRangeException(nameof(signal)),
        }));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    /// <summary>Starts the game, lets it end, and gives its exit code and log.</summary>
    public static async Task<(int Code, string Log)> Run(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        using var app = new AppProcess(args, adjust);
        int code = await app.Exit(TimeSpan.FromMinutes(2));
        return (code, app.Log);
    }
}
