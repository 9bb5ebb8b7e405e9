using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace ParkingGame.App;

/// <summary>
/// The game's settings (the account section, the advertising networks' IDs and keys): the file
/// parkinggame.json beside the program, then environment variables with the PARKINGGAME_ prefix
/// (PARKINGGAME_Account__BackendBaseUrl), then --set KEY=VALUE on the command line.
/// </summary>
public static class GameConfiguration
{
    public const string FileName = "parkinggame.json";
    public const string EnvironmentPrefix = "PARKINGGAME_";

    /// <summary>The settings; a settings file that cannot be read is reported and left out, so the game starts on the rest.</summary>
    public static IConfiguration Build(IReadOnlyDictionary<string, string?> commandLine, ILogger log, string? folder = null)
    {
        var file = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        var builder = new ConfigurationBuilder();
        if (File.Exists(file))
        {
            try
            {
                // Read once here so a broken file is one clear line instead of an exception at start.
                new ConfigurationBuilder().AddJsonFile(file, optional: false, reloadOnChange: false).Build();
                builder.AddJsonFile(file, optional: false, reloadOnChange: false);
            }
            catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                log.LogError("The settings file {File} cannot be read and is left out: {Problem}", file, ex.GetBaseException().Message);
            }
        }
        return builder.AddEnvironmentVariables(EnvironmentPrefix).AddInMemoryCollection(commandLine).Build();
    }
}
