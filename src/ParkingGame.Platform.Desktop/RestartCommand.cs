using System.Diagnostics;
using System.Globalization;

namespace ParkingGame.Platform;

/// <summary>The program and arguments that start this game again the way it was started.</summary>
public static class RestartCommand
{
    public static ProcessStartInfo? ForThisProcess() =>
        For(Environment.ProcessPath, Environment.GetCommandLineArgs(), System.Reflection.Assembly.GetEntryAssembly()?.Location, NativeArguments(), Environment.ProcessId);

    /// <param name="processPath">The running executable: the game's own (apphost, single file) or a host such as dotnet.</param>
    /// <param name="commandLineArgs">As the runtime gives them: the game's dll (or executable) first, then the game's arguments.</param>
    /// <param name="entryAssembly">The game's dll; empty in a single-file bundle.</param>
    /// <param name="nativeArguments">The process's own argument vector where the system tells it, host options included; else null.</param>
    /// <param name="processId">Passed on, so the new copy waits for this one to end instead of handing its command line to it.</param>
    public static ProcessStartInfo? For(string? processPath, IReadOnlyList<string> commandLineArgs, string? entryAssembly, IReadOnlyList<string>? nativeArguments, int processId)
    {
        if (string.IsNullOrEmpty(processPath)) return null;
        var psi = new ProcessStartInfo(processPath) { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        var gameArgs = commandLineArgs.Skip(1).ToList();
        if (nativeArguments is { Count: > 0 } native && native.Count > gameArgs.Count && native.Skip(native.Count - gameArgs.Count).SequenceEqual(gameArgs))
        {
            // The vector as started (`dotnet exec --roll-forward Major ParkingGame.App.dll --dev`), less the program itself.
            foreach (var a in native.Skip(1)) psi.ArgumentList.Add(a);
        }
        else
        {
            // A host runs the game's dll, which must be named again; the game's own executable needs nothing before its arguments.
            bool hosted = !string.IsNullOrEmpty(entryAssembly) && !string.Equals(Stem(processPath), Stem(entryAssembly), StringComparison.OrdinalIgnoreCase);
            if (hosted) psi.ArgumentList.Add(entryAssembly!);
            foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        }
        psi.Environment[SingleInstance.RestartOfVariable] = processId.ToString(CultureInfo.InvariantCulture);
        return psi;
    }

    /// <summary>The path without a .dll or .exe ending (a name such as ParkingGame.App has a dot of its own).</summary>
    static string Stem(string path)
    {
        var full = Path.GetFullPath(path);
        return full.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || full.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) ? full[..^4] : full;
    }

    /// <summary>The argument vector of this process from /proc on Linux; null elsewhere or when it cannot be read.</summary>
    static IReadOnlyList<string>? NativeArguments()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var raw = File.ReadAllText("/proc/self/cmdline");
            return raw.TrimEnd('\0').Split('\0');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
