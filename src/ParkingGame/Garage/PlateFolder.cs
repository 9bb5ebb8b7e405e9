using Microsoft.Extensions.Logging;
using ParkingGame.Engine.Rendering;
using StbImageSharp;

// The one place where number-plate pictures meet the file system: the interface the plate
// behaviours use, and the desktop's folder of plate pictures behind it.

/// <summary>
/// The device's folder of number-plate pictures, which the player fills from outside the game.
/// Listing and loading run off the main loop; their tasks fail with the reason a picture was refused.
/// </summary>
public interface IPlateFolder
{
    /// <summary>The folder meant by a path of the scene design (the phone's plate folder means this device's).</summary>
    string Resolve(string designedPath);

    bool Exists(string folder);

    /// <summary>Creates the folder when it is missing.</summary>
    void Create(string folder);

    /// <summary>The folder's usable pictures, full paths in ordinal name order; every other entry is skipped with one log line.</summary>
    Task<IReadOnlyList<string>> ListPicturesAsync(string folder);

    /// <summary>Reads and decodes one picture into a texture.</summary>
    Task<Texture> LoadPictureAsync(string file);
}

/// <summary>
/// Plate pictures on the desktop: a "Plate" folder in the player's data folder. Only regular PNG
/// and JPEG files are taken, bounded in bytes and in pixels, so a stray file never stalls or
/// floods the game; symbolic links, devices, pipes and empty files are skipped.
/// </summary>
public sealed class DesktopPlateFolder : IPlateFolder
{
    /// <summary>The plate folder of the phone edition, which scene designs name.</summary>
    public const string PhoneFolder = "/mnt/sdcard/Wendalmoor/Plate/";
    public const string FolderName = "Plate";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int DefaultMaxSide = 2048;
    /// <summary>Entries looked at in one listing; a folder holding more is cut there.</summary>
    public const int MaxEntries = 512;

    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    readonly ILogger log;

    public DesktopPlateFolder(string dataDirectory, ILogger logger, long maxBytes = DefaultMaxBytes, int maxSide = DefaultMaxSide)
    {
        Folder = Path.GetFullPath(Path.Combine(dataDirectory, FolderName));
        log = logger;
        MaxBytes = maxBytes;
        MaxSide = maxSide;
    }

    /// <summary>The player's plate folder.</summary>
    public string Folder { get; }
    public long MaxBytes { get; }
    public int MaxSide { get; }

    public string Resolve(string designedPath) =>
        string.IsNullOrWhiteSpace(designedPath) || designedPath == PhoneFolder ? Folder : designedPath;

    public bool Exists(string folder) => Directory.Exists(folder);

    public void Create(string folder) => Directory.CreateDirectory(folder);

    public Task<IReadOnlyList<string>> ListPicturesAsync(string folder) => Task.Run(() => ListPictures(folder));

    public Task<Texture> LoadPictureAsync(string file) => Task.Run(() => LoadPicture(file));

    IReadOnlyList<string> ListPictures(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        var entries = new DirectoryInfo(folder).EnumerateFileSystemInfos().Take(MaxEntries).ToList();
        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var pictures = new List<string>();
        foreach (var entry in entries)
        {
            if (entry is not FileInfo file) continue; // folders are no files
            string? reason;
            try { reason = Refusal(file, readHeader: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { reason = ex.Message; }
            if (reason != null) log.LogWarning("Plate folder entry {Name} skipped: {Reason}", file.Name, reason);
            else pictures.Add(file.FullName);
        }
        return pictures;
    }

    Texture LoadPicture(string path)
    {
        var file = new FileInfo(path);
        // Checked again: the folder may have changed since it was listed.
        if (Refusal(file, readHeader: false) is { } reason) throw new InvalidDataException(reason);
        var bytes = ReadBounded(file);
        if (!HasSignature(bytes)) throw new InvalidDataException("not a PNG or JPEG picture");
        ImageInfo? info;
        using (var header = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(header);
        if (info is not { } size || size.Width <= 0 || size.Height <= 0) throw new InvalidDataException("the picture cannot be read");
        if (size.Width > MaxSide || size.Height > MaxSide)
            throw new InvalidDataException($"{size.Width} × {size.Height} pixels is more than {MaxSide} on a side");
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new InvalidDataException("the picture is damaged: " + ex.Message, ex);
        }
        return new Texture("plate:" + file.Name, image.Width, image.Height, image.Data);
    }

    /// <summary>Why a file is not taken, or null when it may be a plate picture.</summary>
    string? Refusal(FileInfo file, bool readHeader)
    {
        file.Refresh();
        if (!file.Exists) return "it is gone";
        if ((file.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Device | FileAttributes.Directory)) != 0) return "not a regular file";
        // Pipes, sockets and devices report no length; an empty file is no picture either.
        if (file.Length == 0) return "empty or not a regular file";
        if (file.Length > MaxBytes) return $"{file.Length} bytes is more than {MaxBytes}";
        if (!readHeader) return null;
        var head = new byte[PngSignature.Length];
        int read;
        using (var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read))
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return HasSignature(head.AsSpan(0, read)) ? null : "not a PNG or JPEG picture";
    }

    byte[] ReadBounded(FileInfo file)
    {
        using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (!stream.CanSeek) throw new InvalidDataException("not a regular file");
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxBytes) throw new InvalidDataException($"more than {MaxBytes} bytes");
        }
        return buffer.ToArray();
    }

    static bool HasSignature(ReadOnlySpan<byte> head) => head.StartsWith(PngSignature) || head.StartsWith(JpegSignature);
}
