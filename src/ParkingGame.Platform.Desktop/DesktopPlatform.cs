using System.Diagnostics;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Platform;

/// <summary>Toasts drawn by the engine's UI over the game.</summary>
public sealed class EngineToastService(GameEngine engine) : IToastService
{
    public void ShowShort(string text) => engine.Ui.ShowToast(text);
}

/// <summary>Opens http and https addresses with the desktop's handler (xdg-open, open, or the shell on Windows).</summary>
public sealed class SystemUrlOpener(ILogger logger, Func<ProcessStartInfo, bool>? launcher = null) : IUrlOpener
{
    readonly Func<ProcessStartInfo, bool> launch = launcher ?? ProcessLauncher.Start;

    public bool Open(string url)
    {
        if (!WebAddress.TryParse(url, out var uri))
        {
            logger.LogWarning("Refused to open an address that is not http or https");
            return false;
        }
        // What is started is the address as checked, in its canonical form, not the text it came from.
        var address = uri.AbsoluteUri;
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(address) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(address); // one argument: no shell sees the address
        if (ProcessLauncher.TryStart(launch, psi, out var reason)) return true;
        logger.LogWarning("Could not open the browser: {Reason}", reason);
        return false;
    }
}

/// <summary>Starting another program; a program that cannot be started is reported, never thrown into the game.</summary>
internal static class ProcessLauncher
{
    public static bool Start(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    public static bool TryStart(Func<ProcessStartInfo, bool> launch, ProcessStartInfo psi, out string reason)
    {
        try
        {
            bool started = launch(psi);
            reason = started ? "" : "nothing was started";
            return started;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            reason = ex.Message;
            return false;
        }
    }
}

/// <summary>Quits through the engine's loop; restarting starts the same program with the same arguments.</summary>
public sealed class DesktopApplicationControl(GameEngine engine, ILogger logger, Func<ProcessStartInfo, bool>? launcher = null) : IApplicationControl
{
    readonly Func<ProcessStartInfo, bool> launch = launcher ?? ProcessLauncher.Start;

    public void Quit() => engine.Quit();

    public void Restart()
    {
        var psi = RestartCommand.ForThisProcess();
        if (psi == null)
        {
            logger.LogError("Cannot restart: the game's executable is unknown");
            return;
        }
        // Without a fresh copy running, this one stays rather than leaving the player with no game.
        if (!ProcessLauncher.TryStart(launch, psi, out var reason))
        {
            logger.LogError("Cannot restart: {Reason}", reason);
            return;
        }
        engine.Quit();
    }
}
