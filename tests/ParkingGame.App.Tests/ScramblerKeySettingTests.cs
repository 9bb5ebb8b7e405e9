/*
 * Checks which source supplies the account encryption key: the defaults file, then the settings
 * file over it, then the command line over both. Each case goes through GameConfiguration.Build,
 * whose optional last argument is the folder the JSON files are read from; without it the shipped
 * defaults apply.
 */
using Microsoft.Extensions.Logging.Abstractions;
using ParkingGame.App;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

/// <summary>The scrambler key the game shares with its own account service is a setting, shipped beside the program, not a constant of the code.</summary>
public class ScramblerKeySettingTests
{
    [Fact]
    public void The_shipped_defaults_hold_the_key_and_a_program_folder_without_them_has_none()
    {
        var shipped = GameConfiguration.Build(new Dictionary<string, string?>(), NullLogger.Instance)[GameConfiguration.EncryptionKeySetting];
        Assert.Equal("Pk7mQ2xL9wRt", shipped);
        // The embedded service's settings must carry the same key as the game's configuration, as
        // the two share it.
        Assert.Equal(shipped, EmbeddedAccountHost.Settings.DefaultScramblerKey);
        Assert.Equal(shipped, new EmbeddedAccountHost.Settings().ScramblerKey);

        // An empty folder gives null, so the key comes from the defaults file and not from a
        // fallback inside Build.
        using var bare = new TempFolder();
        Assert.Null(GameConfiguration.Build(new Dictionary<string, string?>(), NullLogger.Instance, bare.Path)[GameConfiguration.EncryptionKeySetting]);
    }

    /// <summary>
    /// Each row adds one layer above the defaults file, and the topmost one present wins. The last
    /// row has all three sources, and the command line's key is expected.
    /// </summary>
    [Theory]
    [InlineData(false, null, "Default1Key2")]
    [InlineData(true, null, "FileKey12345")]
    [InlineData(true, "SetKey123456", "SetKey123456")]
    public void The_settings_file_and_the_command_line_replace_the_shipped_key(bool inSettingsFile, string? onCommandLine, string expected)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(GameConfiguration.DefaultsFileName), """{ "Account": { "EncryptionKey": "Default1Key2" } }""");
        if (inSettingsFile) File.WriteAllText(folder.File(GameConfiguration.FileName), """{ "Account": { "EncryptionKey": "FileKey12345" } }""");
        var commandLine = new Dictionary<string, string?>();
        // Left out of the dictionary when the row gives none, so the row tests an absent option
        // and not one set to null.
        if (onCommandLine != null) commandLine[GameConfiguration.EncryptionKeySetting] = onCommandLine;

        var configuration = GameConfiguration.Build(commandLine, NullLogger.Instance, folder.Path);
        Assert.Equal(expected, GameConfiguration.Account(configuration, NullLogger.Instance).EncryptionKey);
    }
}
