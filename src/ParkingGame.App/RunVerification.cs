using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Platform.Desktop;

namespace ParkingGame.App;

/// <summary>
/// --verify-run: reads a run file, re-simulates it headless on this build's content and writes the
/// end state (<see cref="RunResult.Fingerprint"/>) to the output. The desktop platform it binds
/// keeps its account files in a scratch folder, removed afterwards, and has no backend.
/// </summary>
public static class RunVerification
{
    public static int Run(string file, string? contentDir, ILoggerFactory logs, TextWriter output)
    {
        var log = logs.CreateLogger("RunVerification");
        RunRecording run;
        try { run = RunRecording.FromBytes(File.ReadAllBytes(file)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or RunRecordingFormatException)
        {
            log.LogError("The run file {File} cannot be verified: {Problem}", file, ex.Message);
            return ExitCodes.RunNotVerified;
        }

        var content = contentDir ?? ContentLibrary.FindDefaultRoot();
        var scratch = Directory.CreateTempSubdirectory("parkinggame-verify-");
        try
        {
            var account = new AccountOptions { PendingBackend = Task.FromResult<string?>(null) };
            var result = RunResimulator.Run(run, content,
                engine => GameSetup.Configure(engine, DesktopGamePlatform.Create(engine, account, scratch.FullName, [], null)),
                new EngineOptions { LoggerFactory = logs });
            output.Write(result.Fingerprint());
            output.Flush();
            return ExitCodes.Ok;
        }
        catch (Exception ex) when (ex is RunRecordingFormatException or RunDivergedException or ContentException)
        {
            log.LogError("The run in {File} cannot be re-simulated: {Problem}", file, ex.Message);
            return ExitCodes.RunNotVerified;
        }
        finally
        {
            try { scratch.Delete(recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.LogWarning("The scratch folder {Folder} was left: {Problem}", scratch.FullName, ex.Message); }
        }
    }
}
