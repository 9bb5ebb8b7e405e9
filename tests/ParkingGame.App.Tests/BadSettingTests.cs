/*
 * Feeds settings of the wrong type to the game from the command line, the environment and the
 * settings file, and checks how each is reported. The first two tests start the built game through
 * AppProcess.Run and judge its exit code and log; the third calls GameConfiguration inside the
 * test process with a recording logger. A mistake on the command line ends the start, while the
 * other two sources fall back to the default and carry on.
 */
using Microsoft.Extensions.Logging;
using ParkingGame.App;
using ParkingGame.Testing;

namespace ParkingGame.App.Tests;

/// <summary>Settings of the wrong type from each of their three sources: never a crash, never the value in the log.</summary>
public class BadSettingTests
{
    const string Key = "Account:BackendTimeoutSeconds";
    /// <summary>
    /// Odd enough that finding it in a log can only mean the setting's value was printed; the
    /// DoesNotContain checks rely on that.
    /// </summary>
    const string Value = "abc-not-a-number-7f3q";

    /// <summary>
    /// The frame count makes a run that accepts its settings end by itself, since AppProcess.Run
    /// waits for the exit.
    /// </summary>
    static string[] ShortRun(TempFolder data, params string[] more) =>
        ["--headless", "--frames", "5", "--data-dir", data.Path, "--content", TestEngines.RepositoryContent, .. more];

    [Fact]
    public async Task A_wrong_type_given_with_set_is_a_usage_error_naming_the_key()
    {
        using var data = new TempFolder();
        var (code, log) = await AppProcess.Run(ShortRun(data, "--set", $"{Key}={Value}"));
        Assert.True(code == ExitCodes.Usage, log);
        Assert.Contains($"--set {Key} needs a number", log);
        Assert.DoesNotContain(Value, log);
    }

    [Fact]
    public async Task A_wrong_type_in_the_environment_is_reported_by_key_and_the_game_runs_on_the_default()
    {
        using var data = new TempFolder();
        var (code, log) = await AppProcess.Run(ShortRun(data), psi =>
        {
            psi.Environment[EmbeddedAccountHost.SwitchVariable] = "off";
            // The colon becomes a double underscore, the form a section separator takes in
            // variable names, so the name ends in Account__BackendTimeoutSeconds.
            psi.Environment[GameConfiguration.EnvironmentPrefix + Key.Replace(":", "__")] = Value;
        });
        Assert.True(code == ExitCodes.Ok, log);
        Assert.Contains($"The setting {Key} is not a valid number; its default is used", log);
        Assert.DoesNotContain(Value, log);
    }

    [Fact]
    public void Wrong_types_in_the_settings_file_cost_only_their_own_keys()
    {
        using var folder = new TempFolder();
        // With $$ only doubled braces interpolate. Keep the spaces between the JSON's own closing
        // braces: two in a row would not compile.
        File.WriteAllText(folder.File(GameConfiguration.FileName), $$"""
            { "Account": { "BackendTimeoutSeconds": "{{Value}}", "MaxPictureSide": "512", "AllowInsecureHttp": "maybe",
                           "Google": { "ClientId": "the-id", "ClientSecret": "s3cr3t" } },
              "Earning": { "AdGemAppId": "twelve", "OfferToroAppId": "12345" } }
            """);
        var logs = new RecordingLoggerProvider();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var log = factory.CreateLogger("test");
        var configuration = GameConfiguration.Build(new Dictionary<string, string?>(), log, folder.Path);

        var account = GameConfiguration.Account(configuration, log);
        var earning = GameConfiguration.Earning(configuration, log);
        // The bad timeout falls back to 15 and "maybe" to false, while "512", a valid number
        // written as a string, and the nested Google section keep their file values.
        Assert.Equal((15.0, 512, false, "the-id", "s3cr3t"), (account.BackendTimeoutSeconds, account.MaxPictureSide, account.AllowInsecureHttp, account.Google.ClientId, account.Google.ClientSecret));
        Assert.Equal((0, "12345"), (earning.AdGemAppId, earning.OfferToroAppId));
        // Sorted, so the order in which keys are read does not matter. Comparing the whole list
        // also shows that no valid key was reported.
        Assert.Equal(
            ["The setting Account:AllowInsecureHttp is not a valid true or false value; its default is used",
             "The setting Account:BackendTimeoutSeconds is not a valid number; its default is used",
             "The setting Earning:AdGemAppId is not a valid whole number; its default is used"],
            logs.Messages.Order());
        Assert.DoesNotContain(logs.Messages, m => m.Contains(Value) || m.Contains("twelve") || m.Contains("maybe"));
    }
}
