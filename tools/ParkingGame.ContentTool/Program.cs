// Writes the generated content files: dotnet run --project tools/ParkingGame.ContentTool [-- --check] [--content DIR]
// With --check nothing is written: it lists the files that differ from what the generators write and exits 1.
using ParkingGame.ContentTool.Generators;

bool check = false;
string? content = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--check": check = true; break;
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: ParkingGame.ContentTool [--check] [--content DIR]");
            return 2;
    }
}
content ??= FindContent();
if (content == null)
{
    Console.Error.WriteLine("no content folder found above the working folder; pass --content DIR");
    return 2;
}

int differing = 0;
foreach (var file in GeneratedContent.All())
{
    var path = Path.Combine(content, file.Path);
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
return check && differing > 0 ? 1 : 0;

static string? FindContent()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "ParkingGame.slnx"))) return Path.Combine(dir.FullName, "content");
    return null;
}
