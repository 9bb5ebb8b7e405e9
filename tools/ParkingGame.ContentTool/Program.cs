// Writes the generated content files: dotnet run --project tools/ParkingGame.ContentTool [-- --check] [--content DIR]
// With --check nothing is written: it lists the files that differ from what the generators write and exits 1.
// --smooth-route RECORDED OUT turns a route driven with the game's --record-route into a level's route.
// --icon OUT.png [SIZE] paints the game's icon (256 pixels unless SIZE is given) for the packages.
using ParkingGame.ContentTool;
using ParkingGame.ContentTool.Generators;
using ParkingGame.ContentTool.Levels;

// Arguments are read left to right, and the first --smooth-route or --icon ends the run inside the
// loop, so the generator pass below runs only when neither is given. Exit codes are 0 for success,
// 1 for a failed job or, under --check, differing files, and 2 for wrong usage or no content
// folder.
bool check = false;
string? content = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check": check = true; break;
        // The guard needs a value after the option, so a trailing --content falls through to the
        // usage message; ++i keeps that value from being read as an option.
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--smooth-route" when i + 2 < args.Length:
            try
            {
                RouteSmoother.Run(args[i + 1], args[i + 2]);
                Console.WriteLine($"wrote {args[i + 2]}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine($"cannot smooth {args[i + 1]}: {ex.Message}");
                return 1;
            }
        case "--icon" when i + 1 < args.Length:
            try
            {
                // Whatever follows the path is taken as the size, so "--icon a.png --check" fails
                // to parse and exits 1.
                int size = i + 2 < args.Length ? int.Parse(args[i + 2], System.Globalization.CultureInfo.InvariantCulture) : 256;
                ParkingGame.ContentTool.Icon.IconPainter.WritePng(args[i + 1], size);
                Console.WriteLine($"wrote {args[i + 1]}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
            {
                Console.Error.WriteLine($"cannot paint the icon: {ex.Message}");
                return 1;
            }
        default:
            Console.Error.WriteLine("usage: ParkingGame.ContentTool [--check] [--content DIR] | --smooth-route RECORDED OUT | --icon OUT.png [SIZE]");
            return 2;
    }
}
content ??= FindContent();
if (content == null)
{
    Console.Error.WriteLine("no content folder found above the working folder; pass --content DIR");
    return 2;
}

IReadOnlyList<GeneratedFile> files;
// Generation comes before the write loop, so a ContentToolException ends the run before that loop
// touches a file.
try { files = GeneratedContent.All(content); }
catch (ContentToolException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
int differing = 0;
foreach (var file in files)
{
    var path = Path.Combine(content, file.Path);
    // A missing file gives null, which equals no text, so it counts as differing. The comparison
    // is exact: line endings matter too.
    var committed = File.Exists(path) ? File.ReadAllText(path) : null;
    if (committed == file.Text) continue;
    differing++;
    if (check) Console.WriteLine($"differs from its generator: {file.Path}");
    else
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, file.Text);
        Console.WriteLine($"wrote {file.Path}");
    }
}
if (!check && differing == 0) Console.WriteLine("every generated file is up to date");
// Two differing files give 1 with --check, but 0 without it, since they have just been rewritten.
return check && differing > 0 ? 1 : 0;

static string? FindContent()
{
    // Climbs from the working folder to the root, where Parent is null; the nearest folder holding
    // the solution file wins.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "ParkingGame.slnx"))) return Path.Combine(dir.FullName, "content");
    return null;
}
