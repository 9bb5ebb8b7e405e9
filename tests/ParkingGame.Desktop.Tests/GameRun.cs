using System.Diagnostics;
using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

/// <summary>Runs the built game as its own process (raylib keeps one window per process) and returns its exit code and log.</summary>
internal static class GameRun
{
    public static string AppDll()
    {
        // The test's own build configuration and target folder, mirrored for the app.
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = baseDir.Name, config = baseDir.Parent!.Name;
        var root = TestEngines.RepositoryRoot;
        var dll = Path.Combine(root, "src", "ParkingGame.App", "bin", config, tfm, "ParkingGame.App.dll");
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        return dll;
    }

    /// <summary>
    /// Draws <paramref name="scene"/> of the content folder in the game at graphics quality
    /// <paramref name="quality"/> (as a player's stored setting) and returns the saved picture.
    /// </summary>
    public static async Task<PngImage> PictureAtQuality(string content, string scene, int quality, int frames = 10)
    {
        using var data = new TempFolder();
        data.Write("preferences.json", $$"""{ "version": 1, "values": { "Quality": { "int": {{quality}} } } }""");
        var shot = Path.Combine(content, scene.Replace('/', '-') + ".png");
        var (code, log) = await Run(psi =>
        {
            // The player's data folder with that setting in place of the run's empty one.
            int at = psi.ArgumentList.IndexOf("--data-dir");
            psi.ArgumentList[at + 1] = data.Path;
        }, "--content", content, "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(code == 0, $"the game ended with {code}:\n{log}");
        return PngImage.Read(shot);
    }

    public static Task<(int Code, string Log)> Run(params string[] args) => Run(null, args);

    /// <summary>The same, with the process set up further by <paramref name="adjust"/> (its environment, say).</summary>
    public static async Task<(int Code, string Log)> Run(Action<ProcessStartInfo>? adjust, params string[] args)
    {
        using var data = new TempFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data.Path);
        adjust?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its frames within 3 minutes");
        }
        return (p.ExitCode, await stdout + await stderr);
    }
}
