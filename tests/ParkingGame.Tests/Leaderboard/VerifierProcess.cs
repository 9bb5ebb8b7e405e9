/*
 * Runs the verifier as a child process so that tests can signal it, await its end and read what it
 * printed. The constructor starts it and two background readers that fill one shared queue; Log
 * can be read at any moment, and is complete once ExitAsync has returned.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>The built verifier started as its own process (`dotnet ParkingGame.Verifier.dll ...`), its log read as it comes.</summary>
public sealed class VerifierProcess : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();
    readonly Task pumping;

    public VerifierProcess(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ParkingGame.Verifier.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        // Both pipes are drained at once, since a child blocks when a redirected pipe fills up.
        // Lines keep their order within a stream, but the two streams interleave as they arrive.
        pumping = Task.WhenAll(Pump(process.StandardError), Pump(process.StandardOutput));
    }

    async Task Pump(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line) lines.Enqueue(line);
    }

    public string Log => string.Join('\n', lines);
    public bool HasExited => process.HasExited;

    /// <summary>
    /// SIGTERM is sent as 15 and any other value as 2, SIGINT; a nonzero result from kill fails the
    /// test.
    /// </summary>
    public void Signal(PosixSignal signal) => Assert.Equal(0, kill(process.Id, signal == PosixSignal.SIGTERM ? 15 : 2));

    /// <summary>The exit code once the process has ended within the time given; killed and failed otherwise.</summary>
    public async Task<int> ExitAsync(TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the verifier did not end within {within}:\n{Log}");
        }
        // The process can end before its last lines are read, so the readers must finish first.
        await pumping;
        return process.ExitCode;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
