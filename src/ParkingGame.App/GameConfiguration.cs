using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine.IO;

namespace ParkingGame.App;

/// <summary>
/// The game's settings (the account section, the advertising networks' IDs and keys): the
/// defaults shipped beside the program (parkinggame.defaults.json, the scrambler key the game
/// and its own account service share), then PARKINGGAME_SCRAMBLER_KEY for that key, then the file
/// parkinggame.json beside the program, then environment variables with the PARKINGGAME_ prefix
/// (PARKINGGAME_Account__BackendBaseUrl), then --set KEY=VALUE on the command line.
/// </summary>
public static class GameConfiguration
{
    public const string FileName = "parkinggame.json";
    public const string DefaultsFileName = "parkinggame.defaults.json";
    public const string EnvironmentPrefix = "PARKINGGAME_";
    /// <summary>Replaces the shipped scrambler key (Account:EncryptionKey), below the settings file.</summary>
    public const string ScramblerKeyVariable = "PARKINGGAME_SCRAMBLER_KEY";
    public const string EncryptionKeySetting = AccountOptions.SectionName + ":EncryptionKey";
    /// <summary>The most that is read of the settings file.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The settings; a settings file that cannot be read is reported and left out, so the game starts on the rest.</summary>
    public static IConfiguration Build(IReadOnlyDictionary<string, string?> commandLine, ILogger log, string? folder = null)
    {
        folder ??= AppContext.BaseDirectory;
        var builder = new ConfigurationBuilder();
        AddFile(builder, Path.Combine(folder, DefaultsFileName), log);
        if (Environment.GetEnvironmentVariable(ScramblerKeyVariable) is { Length: > 0 } key)
            builder.AddInMemoryCollection(new Dictionary<string, string?> { [EncryptionKeySetting] = key });
        AddFile(builder, Path.Combine(folder, FileName), log);
        return builder.AddEnvironmentVariables(EnvironmentPrefix).AddInMemoryCollection(commandLine).Build();
    }

    /// <summary>The shipped defaults alone (no file: none).</summary>
    public static IConfiguration Defaults(ILogger log, string? folder = null)
    {
        var builder = new ConfigurationBuilder();
        AddFile(builder, Path.Combine(folder ?? AppContext.BaseDirectory, DefaultsFileName), log);
        return builder.Build();
    }

    static void AddFile(ConfigurationBuilder builder, string file, ILogger log)
    {
        try
        {
            // Read once, bounded and never from a FIFO or a device, so a broken file is one clear line instead of a hang or an exception at start.
            if (RegularFile.ReadAll(file, MaxFileBytes) is { } bytes)
            {
                new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
                builder.AddJsonStream(new MemoryStream(bytes));
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log.LogError("The settings file {File} cannot be read and is left out: {Problem}", file, ex.GetBaseException().Message);
        }
    }

    public const string EarningSectionName = "Earning";

    /// <summary>The account client's settings; a value of the wrong type is reported by its key (never its value, which may be a secret) and its default used.</summary>
    public static AccountOptions Account(IConfiguration configuration, ILogger log) => Section<AccountOptions>(configuration, AccountOptions.SectionName, log);

    /// <summary>The advertising networks' settings, read as <see cref="Account"/> is.</summary>
    public static EarningOptions Earning(IConfiguration configuration, ILogger log) => Section<EarningOptions>(configuration, EarningSectionName, log);

    static T Section<T>(IConfiguration configuration, string name, ILogger log) where T : class, new() =>
        SettingsBinder.Bind<T>(configuration.GetSection(name), (key, kind) => log.LogError("The setting {Key} is not a valid {Kind}; its default is used", key, kind));

    /// <summary>Refuses --set values of the wrong type with a <see cref="FormatException"/> naming the key: a mistake typed on the command line is a usage error.</summary>
    public static void CheckCommandLine(IReadOnlyDictionary<string, string?> commandLine)
    {
        if (commandLine.Count == 0) return;
        var given = new ConfigurationBuilder().AddInMemoryCollection(commandLine).Build();
        var problems = new List<string>();
        void Bad(string key, string kind) => problems.Add($"--set {key} needs a {kind}");
        SettingsBinder.Bind<AccountOptions>(given.GetSection(AccountOptions.SectionName), Bad);
        SettingsBinder.Bind<EarningOptions>(given.GetSection(EarningSectionName), Bad);
        if (problems.Count > 0) throw new FormatException(string.Join("; ", problems));
    }
}
