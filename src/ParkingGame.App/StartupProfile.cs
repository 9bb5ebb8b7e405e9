using System.Runtime;

namespace ParkingGame.App;

/// <summary>
/// The runtime's record of the methods a start compiles up to its first frame, kept in the
/// player's cache folder ($XDG_CACHE_HOME/ParkingGame, ~/.cache without it): the next start
/// compiles them ahead on the other cores while the main thread goes on. A missing, old or
/// damaged record only costs that start its head start; without an absolute home folder nothing
/// is recorded. The record ends at the first frame: what runs later (the account service, the
/// levels) would otherwise be compiled ahead at every start, wanted or not, and held in memory.
/// </summary>
public static class StartupProfile
{
    public static void Start(bool headless)
    {
        if (Folder(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify)) is not { } folder) return;
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        ProfileOptimization.SetProfileRoot(folder);
        // One record per build and kind of start: each compiles its own set of methods.
        ProfileOptimization.StartProfile($"start-{BuildInfo.Version}-{(headless ? "headless" : "window")}.jitprofile");
    }

    /// <summary>Ends the record (written now, off the caller's thread): the start is over.</summary>
    public static void Stop() => ThreadPool.UnsafeQueueUserWorkItem(_ => ProfileOptimization.StartProfile(null), null);

    /// <summary>The cache folder: under $XDG_CACHE_HOME when it is an absolute path, else ~/.cache; null without an absolute home.</summary>
    public static string? Folder(string? xdgCacheHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(xdgCacheHome) && Path.IsPathFullyQualified(xdgCacheHome)) return Path.Combine(xdgCacheHome, "ParkingGame");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathFullyQualified(home)) return null;
        return Path.Combine(home, ".cache", "ParkingGame");
    }
}
