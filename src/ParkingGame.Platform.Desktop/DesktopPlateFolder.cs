using Microsoft.Extensions.Logging;
using ParkingGame.Engine.Rendering;
using ParkingGame.Engine;
using ParkingGame.Engine.Imaging;

/// <summary>
/// Plate pictures on the desktop: a "Plate" folder in the player's data folder. Only regular PNG
/// and JPEG files are taken, bounded in bytes and in pixels by the engine's picture loader, so a
/// stray file never stalls or floods the game; symbolic links, devices, pipes and empty files are skipped.
/// </summary>
public sealed class DesktopPlateFolder : IPlateFolder
{
    /// <summary>The plate folder of the phone edition, which scene designs name.</summary>
    public const string PhoneFolder = IPlateFolder.PhoneFolder;
    public const string FolderName = "Plate";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int DefaultMaxSide = 2048;
    /// <summary>Entries looked at in one listing, the first by name; a folder holding more is cut there.</summary>
    public const int MaxEntries = 512;
    /// <summary>Bytes read from each entry when listing: enough for the format's signature.</summary>
    const int SignatureBytes = 8;

    readonly ILogger log;
    readonly PictureLoader pictures;

    public DesktopPlateFolder(string dataDirectory, ILogger logger, long maxBytes = DefaultMaxBytes, int maxSide = DefaultMaxSide)
    {
        Folder = Path.GetFullPath(Path.Combine(dataDirectory, FolderName));
        log = logger;
        // Decoding runs on the caller's task (LoadPictureAsync), so the loader's queue is never used.
        pictures = new PictureLoader(new MainLoopQueue(), new PictureLimits(maxBytes, maxSide, maxSide));
    }

    /// <summary>The player's plate folder.</summary>
    public string Folder { get; }
    public long MaxBytes => pictures.Limits.MaxBytes;
    public int MaxSide => pictures.Limits.MaxWidth;

    public string Resolve(string designedPath) =>
        string.IsNullOrWhiteSpace(designedPath) || designedPath == PhoneFolder ? Folder : designedPath;

    public bool Exists(string folder) => Directory.Exists(folder);

    public void Create(string folder) => Directory.CreateDirectory(folder);

    public Task<IReadOnlyList<string>> ListPicturesAsync(string folder) => Task.Run(() => ListPictures(folder));

    public Task<Texture> LoadPictureAsync(string file) => Task.Run(() => LoadPicture(file));

    IReadOnlyList<string> ListPictures(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var entries = FirstByName(new DirectoryInfo(folder).EnumerateFileSystemInfos(), MaxEntries);
        var found = new List<string>();
        foreach (var entry in entries)
        {
            if (entry is not FileInfo file) continue; // folders are no files
            string? reason;
            try { reason = Refusal(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { reason = ex.Message; }
            if (reason != null) log.LogWarning("Plate folder entry {Name} skipped: {Reason}", file.Name, reason);
            else found.Add(file.FullName);
        }
        return found;
    }

    /// <summary>
    /// The <paramref name="limit"/> entries that come first in ordinal name order, sorted: the file
    /// system lists in an order of its own, so cutting its listing first would pick arbitrary ones.
    /// </summary>
    static List<FileSystemInfo> FirstByName(IEnumerable<FileSystemInfo> all, int limit)
    {
        // Largest name on top, so the queue drops whatever falls out of the first names.
        var kept = new PriorityQueue<FileSystemInfo, string>(limit + 1, Comparer<string>.Create((a, b) => string.CompareOrdinal(b, a)));
        foreach (var entry in all)
        {
            kept.Enqueue(entry, entry.Name);
            if (kept.Count > limit) kept.Dequeue();
        }
        var first = new List<FileSystemInfo>(kept.Count);
        while (kept.Count > 0) first.Add(kept.Dequeue());
        first.Reverse();
        return first;
    }

    Texture LoadPicture(string path)
    {
        // Checked again: the folder may have changed since it was listed.
        if (IsLinkOrDevice(new FileInfo(path))) throw new InvalidDataException("not a regular file");
        var result = pictures.ReadFileNow(path);
        if (!result.Succeeded) throw new InvalidDataException(result.Reason);
        return new Texture("plate:" + Path.GetFileName(path), result.Texture!.Width, result.Texture.Height, result.Texture.Pixels);
    }

    /// <summary>Why a file is not listed, or null when it may be a plate picture.</summary>
    string? Refusal(FileInfo file)
    {
        file.Refresh();
        // .NET names files by their UTF-8 text: bytes that are not UTF-8 come back as U+FFFD, a name that leads nowhere.
        if (!file.Exists && file.Name.Contains('\uFFFD')) return "its name is not UTF-8 text, which the game cannot open by; rename the file to use it";
        if (!file.Exists) return "it is gone";
        if (IsLinkOrDevice(file)) return "not a regular file";
        // Pipes, sockets and devices report no length; an empty file is no picture either.
        if (file.Length == 0) return "empty or not a regular file";
        if (file.Length > MaxBytes) return $"{file.Length} bytes is more than {MaxBytes}";
        var head = new byte[SignatureBytes];
        int read;
        using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read))
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        // Only the format is judged here: the size and the rest are checked when it is loaded.
        PictureHeader.TryRead(head.AsSpan(0, read), out _, out var failure, out _);
        return failure == PictureFailure.NotAPicture ? "not a PNG or JPEG picture" : null;
    }

    static bool IsLinkOrDevice(FileInfo file) =>
        (file.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Device | FileAttributes.Directory)) != 0;
}
