namespace ParkingGame.Platform.Desktop;

/// <summary>
/// The run outbox as files in a folder of the player's data (made when the first run is kept):
/// one NAME.json per run, written through a temporary file and renamed into place. Entries larger
/// than <see cref="MaxEntryBytes"/> or in the place of a folder are not read.
/// </summary>
public sealed class DesktopRunOutbox(string folder) : IRunOutbox
{
    public const string FolderName = "runs-outbox";
    public const int MaxEntryBytes = 1 << 20;
    const string Extension = ".json";

    public string Folder => folder;

    public void Keep(string name, string entry)
    {
        var path = PathOf(name);
        Directory.CreateDirectory(folder);
        if (File.Exists(path)) return;
        var temporary = path + ".tmp." + Environment.ProcessId;
        File.WriteAllText(temporary, entry);
        File.Move(temporary, path, overwrite: true);
    }

    public IReadOnlyList<string> Names()
    {
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles("*" + Extension)
                .Where(f => IsName(Path.GetFileNameWithoutExtension(f.Name)))
                .OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => Path.GetFileNameWithoutExtension(f.Name)).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return []; }
    }

    public string? Read(string name)
    {
        try
        {
            var info = new FileInfo(PathOf(name));
            if (!info.Exists || info.Length > MaxEntryBytes) return null;
            return File.ReadAllText(info.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Remove(string name) => File.Delete(PathOf(name));

    string PathOf(string name) =>
        IsName(name) ? Path.Combine(folder, name + Extension) : throw new ArgumentException("a run's name is letters and digits", nameof(name));

    static bool IsName(string name) => name.Length is > 0 and <= 128 && name.All(char.IsAsciiLetterOrDigit);
}
