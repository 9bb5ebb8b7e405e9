using Microsoft.Extensions.Logging;

/// <summary>The player's key bindings file on the desktop: $XDG_CONFIG_HOME/ParkingGame/bindings.json (~/.config without it).</summary>
public static class KeyBindingsFile
{
    public const string FileName = "bindings.json";
    const int MaxFileBytes = 64 * 1024;

    /// <summary>The bindings file's place: under $XDG_CONFIG_HOME when it is an absolute path, else under ~/.config.</summary>
    public static string DefaultPath(string? xdgConfigHome, string home)
    {
        var root = !string.IsNullOrWhiteSpace(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome)
            ? xdgConfigHome
            : Path.Combine(home, ".config");
        return Path.Combine(root, "ParkingGame", FileName);
    }

    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The defaults with the valid entries of the file laid over them; no file gives the defaults.</summary>
    public static KeyBindings Load(string path, ILogger log)
    {
        string text;
        try
        {
            // Only a regular file of a bounded size: a FIFO or a device in its place must not hang the game.
            var bytes = ParkingGame.Engine.IO.RegularFile.ReadAll(path, MaxFileBytes);
            if (bytes == null) return KeyBindings.Defaults;
            text = System.Text.Encoding.UTF8.GetString(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Key bindings file {Path} cannot be read ({Reason}); the default keys are used", path, ex.Message);
            return KeyBindings.Defaults;
        }
        return KeyBindings.Parse(text, path, log);
    }
}
