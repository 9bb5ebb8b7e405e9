using System.Diagnostics;
using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

/// <summary>
/// Starts the game as its own process (raylib keeps one window per process) on a content scene
/// for a number of frames, has it save the last frame, and looks at the picture.
/// </summary>
public class SmokeTests
{
    static int DistinctColours(PngImage img, int step = 7)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < img.Height; y += step)
            for (int x = 0; x < img.Width; x += step)
                seen.Add(img.Pixel(x, y) & 0xF8F8F800); // ignore the lowest bits: dithering and filtering
        return seen.Count;
    }

    static bool LooksLikeSky(uint rgba) => (rgba >> 8 & 0xFF) > (rgba >> 24 & 0xFF) + 40; // blue well above red

    /// <summary>Why a picture is not sky over ground (a gradient of sky alone is not a scene), or null.</summary>
    static string? NotSkyOverGround(PngImage img)
    {
        uint sky = img.Pixel(img.Width / 2, 4), ground = img.Pixel(img.Width / 2, img.Height - 4);
        if (!LooksLikeSky(sky)) return $"no sky at the top: {sky:X8}";
        if (LooksLikeSky(ground)) return $"sky instead of ground at the bottom: {ground:X8}";
        return null;
    }

    [WindowFact]
    public async Task The_opening_scene_draws_a_picture_at_the_window_size_without_going_full_screen()
    {
        using var dir = new TempFolder();
        var shot = dir.File("menu.png");
        var (code, log) = await GameRun.Run("--frames", "60", "--screenshot", shot);
        Assert.True(code == 0, $"the game ended with {code}:\n{log}");
        Assert.True(File.Exists(shot), "no picture was saved:\n" + log);
        var img = PngImage.Read(shot);
        // The opening scene asks for 1280 × 720 in full screen: the picture is drawn at that size,
        // the window keeps its own size, and full screen stays the player's choice.
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(DistinctColours(img) >= 12, $"the picture looks blank: {DistinctColours(img)} colours");
        Assert.Null(NotSkyOverGround(img));
        // The Exit button's red, bottom left.
        uint exit = img.Pixel(95, 640); // inside the button, clear of its caption
        Assert.True((exit >> 24 & 0xFF) > (exit >> 16 & 0xFF) + 60, $"no Exit button: {exit:X8}");
        Assert.Contains("Loaded scene menu", log);
    }

    [WindowFact]
    public async Task A_content_scene_of_a_car_park_shows_sky_above_and_ground_with_cars_below()
    {
        using var dir = new TempFolder();
        var shot = dir.File("showcase.png");
        var (code, log) = await GameRun.Run("--scene", "showcase", "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, $"the game ended with {code}:\n{log}");
        var img = PngImage.Read(shot);
        Assert.True(DistinctColours(img) >= 40, $"too few colours for a lit scene: {DistinctColours(img)}");
        // The top rows are sky (blue over red), the bottom rows the ground (not sky blue).
        Assert.Null(NotSkyOverGround(img));
        Assert.DoesNotContain("Failed drawing", log);
    }

    [WindowFact]
    public async Task A_picture_of_sky_alone_is_not_taken_for_a_scene()
    {
        // The checks above must not pass on the sky's gradient when nothing else is drawn.
        using var content = new TempFolder();
        content.Write("scenes/sky.json", """
            { "settings": { "skyColor": [0.42, 0.62, 0.9, 1], "fogColor": [0.75, 0.82, 0.9, 1] },
              "objects": [ { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }
            """);
        var shot = content.File("sky.png");
        var (code, log) = await GameRun.Run("--content", content.Path, "--scene", "sky", "--frames", "5", "--screenshot", shot);
        Assert.True(code == 0, $"the game ended with {code}:\n{log}");
        var img = PngImage.Read(shot);
        Assert.True(DistinctColours(img) < 40, $"sky alone shows {DistinctColours(img)} colours");
        Assert.NotNull(NotSkyOverGround(img));
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_instead_of_crashing()
    {
        var (code, log) = await GameRun.Run(psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, "--frames", "1");
        Assert.Equal(3, code);
        Assert.Contains("Cannot open a window: no display", log);
    }

    [Fact]
    public async Task A_headless_run_never_loads_the_native_window_library()
    {
        Assert.True(OperatingSystem.IsLinux(), "this check reads the Linux loader's trace");
        // The loader names every shared library it opens; raylib's must not be among them.
        var (code, log) = await GameRun.Run(psi => psi.Environment["LD_DEBUG"] = "files", "--headless", "--frames", "30");
        Assert.True(code == 0, $"the headless run ended with {code}");
        Assert.Contains("file=", log); // the trace is there to be read
        Assert.DoesNotContain("libraylib", log);
        Assert.Contains("Loaded scene menu", log);
    }

    [XvfbFact]
    public async Task On_an_8_bit_display_the_game_says_why_and_exits_instead_of_crashing()
    {
        using var eight = XvfbServer.Start("-screen", "0", "640x480x8");
        var (code, log) = await GameRun.Run(psi =>
        {
            psi.Environment["DISPLAY"] = eight.Display;
            psi.Environment.Remove("XAUTHORITY");
        }, "--frames", "1");
        Assert.True(code == 3, $"the game ended with {code}:\n{log}");
        Assert.Contains("Cannot open a window", log);
        Assert.Contains("8-bit", log);
    }

    [WindowFact]
    public async Task A_picture_asked_for_under_a_file_is_not_saved_and_the_exit_says_why()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("not-a-folder"), "");
        var (code, log) = await GameRun.Run("--frames", "3", "--screenshot", Path.Combine(dir.File("not-a-folder"), "shot.png"));
        Assert.True(code == 4, $"the game ended with {code}:\n{log}");
        Assert.Contains("Could not save the picture", log);
        Assert.DoesNotContain("Unhandled exception", log);
    }

    /// <summary>A window test that also needs a really full disk: a tiny tmpfs, which only root may mount on Linux.</summary>
    public sealed class WindowAndFullDiskFactAttribute : FactAttribute
    {
        public WindowAndFullDiskFactAttribute()
        {
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/bin/mount"))
                Skip = "needs root on Linux to mount a tiny tmpfs that stands for a full disk";
            else if (!DisplayProbe.CanOpenWindow(out var reason) && !WindowFactAttribute.IsCi)
                Skip = $"No display to open a window on ({reason}); run under xvfb-run -a";
        }
    }

    [WindowAndFullDiskFact]
    public async Task A_picture_that_finds_no_room_on_the_disk_is_not_reported_as_saved()
    {
        using var dir = new TempFolder();
        var disk = dir.File("disk");
        Directory.CreateDirectory(disk);
        Assert.Equal(0, Shell("/bin/mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", disk));
        try
        {
            try { using var fill = File.Create(Path.Combine(disk, "fill")); fill.Write(new byte[64 * 1024]); }
            catch (IOException) { }
            var shot = Path.Combine(disk, "shot.png");
            var (code, log) = await GameRun.Run("--frames", "3", "--screenshot", shot);
            Assert.True(code == 4, $"the game ended with {code}:\n{log}");
            Assert.Contains("Could not save the picture", log);
            Assert.DoesNotContain("Saved the picture", log);
            Assert.False(File.Exists(shot) && new FileInfo(shot).Length == 0, "an empty file was left behind");
        }
        finally { Shell("/bin/umount", disk); }
    }

    static int Shell(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
