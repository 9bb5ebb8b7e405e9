using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;
using ParkingGame.Verifier;

namespace ParkingGame.App;

/// <summary>
/// --verify-run: reads a run file, re-simulates it headless on this build's content and writes the
/// end state (<see cref="RunResult.Fingerprint"/>) to the output, bound as the verifier binds the
/// game (<see cref="HeadlessGame"/>) with a scratch folder removed afterwards.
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
            var result = RunResimulator.Run(run, content, engine => HeadlessGame.Configure(engine, scratch.FullName),
                new EngineOptions { LoggerFactory = logs, Headless = true });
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
