using ParkingGame.Engine.Rendering;
using StbImageSharp;

namespace ParkingGame.Engine.Imaging;

/// <summary>
/// Loads PNG and JPEG pictures into textures, from files (number plates from a folder) or from
/// bytes in memory (pictures from the network), within <see cref="PictureLimits"/>. Reading and
/// decoding run off the main thread; the result is handed back on the main loop. Every failure
/// (a missing file, a directory or pipe, too many bytes or pixels, another format, a damaged
/// file) comes back as a result with its reason; nothing throws to the caller.
/// </summary>
public sealed class PictureLoader(MainLoopQueue mainLoop, PictureLimits? limits = null)
{
    const string FileScheme = "file://";

    public PictureLimits Limits { get; } = limits ?? PictureLimits.Default;

    /// <summary>Loads a file ("file://" addresses are taken too) in the background; <paramref name="onDone"/> runs on the main loop.</summary>
    public PictureRequest LoadFile(string path, Action<PictureResult>? onDone = null)
    {
        var request = new PictureRequest(path ?? "");
        Task.Run(() => Complete(request, Guarded(path ?? "", () => ReadFileNow(path ?? "")), onDone));
        return request;
    }

    /// <summary>
    /// Decodes bytes (a download) in the background under the same limits; <paramref name="onDone"/>
    /// runs on the main loop. The array is read on another thread: do not change it afterwards.
    /// </summary>
    public PictureRequest LoadBytes(byte[] bytes, string name, Action<PictureResult>? onDone = null)
    {
        var request = new PictureRequest(name);
        Task.Run(() => Complete(request, Guarded(name, () => DecodeNow(bytes, name)), onDone));
        return request;
    }

    /// <summary>The one way results reach the caller: posted to the main loop.</summary>
    void Complete(PictureRequest request, PictureResult result, Action<PictureResult>? onDone) =>
        mainLoop.Post(() => request.Finish(result, onDone));

    static PictureResult Guarded(string source, Func<PictureResult> work)
    {
        try { return work(); }
        catch (Exception ex) { return PictureResult.Failed(source, PictureFailure.Damaged, $"'{source}' could not be loaded: {ex.Message}"); }
    }

    /// <summary>Reads and decodes a file on the calling thread (the background work of <see cref="LoadFile"/>).</summary>
    public PictureResult ReadFileNow(string path)
    {
        // Callers build "file://" + a path by joining strings, so the rest is taken as it stands:
        // a plate called "#1 100%.png" is that file, not a fragment or an escape.
        if (path.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)) path = path[FileScheme.Length..];
        var name = Path.GetFileName(path);
        if (path.Length == 0) return PictureResult.Failed(path, PictureFailure.Missing, "no picture file was named");
        try
        {
            if (Directory.Exists(path)) return PictureResult.Failed(path, PictureFailure.NotARegularFile, $"'{path}' is a directory, not a picture file");
            var file = new FileInfo(path);
            if (!file.Exists) return PictureResult.Failed(path, PictureFailure.Missing, $"'{path}' does not exist");
            // Pipes, devices and sockets report no length: refusing them here means never opening
            // one, which could wait for a writer for ever.
            long length = file.Length;
            if (length == 0) return PictureResult.Failed(path, PictureFailure.NotARegularFile, $"'{path}' is empty or not a regular file");
            if (length > Limits.MaxBytes) return TooLarge(path, length);
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan))
            {
                if (!stream.CanSeek) return PictureResult.Failed(path, PictureFailure.NotARegularFile, $"'{path}' is not a regular file");
                bytes = new byte[length];
                int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                if (read < bytes.Length) Array.Resize(ref bytes, read); // shrank since it was measured
                else if (stream.ReadByte() >= 0) return TooLarge(path, length + 1); // grew since it was measured
            }
            return DecodeNow(bytes, name, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return PictureResult.Failed(path, PictureFailure.Unreadable, $"'{path}' could not be read: {ex.Message}");
        }
    }

    /// <summary>Checks and decodes bytes on the calling thread (the background work of <see cref="LoadBytes"/>).</summary>
    public PictureResult DecodeNow(byte[] bytes, string name) => DecodeNow(bytes, name, name);

    PictureResult DecodeNow(byte[] bytes, string name, string source)
    {
        if (bytes == null || bytes.Length == 0) return PictureResult.Failed(source, PictureFailure.NotAPicture, $"'{source}' holds no bytes");
        if (bytes.Length > Limits.MaxBytes) return TooLarge(source, bytes.Length);
        if (!PictureHeader.TryRead(bytes, out var info, out var failure, out var why))
            return PictureResult.Failed(source, failure, $"'{source}' {why}");
        if (info.Width > Limits.MaxWidth || info.Height > Limits.MaxHeight)
            return PictureResult.Failed(source, PictureFailure.TooManyPixels,
                $"'{source}' declares {info.Width} × {info.Height} pixels; pictures may be at most {Limits.MaxWidth} × {Limits.MaxHeight}", info);
        if (info.Format == PictureFormat.Jpeg && !PictureHeader.JpegReachesItsEnd(bytes))
            return PictureResult.Failed(source, PictureFailure.Damaged, $"'{source}' is a JPEG picture cut short: its image data does not reach its end marker", info);
        if (info.Format == PictureFormat.Png && !PictureHeader.PngDataFitsItsPixels(bytes, info))
            return PictureResult.Failed(source, PictureFailure.Damaged, $"'{source}' is a PNG picture holding more image data than its {info.Width} × {info.Height} pixels", info);
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) { return PictureResult.Failed(source, PictureFailure.Damaged, $"'{source}' is damaged: {ex.Message}", info); }
        if (image == null || image.Data == null || image.Width != info.Width || image.Height != info.Height || image.Data.Length != (long)info.Width * info.Height * 4)
            return PictureResult.Failed(source, PictureFailure.Damaged, $"'{source}' is damaged: its picture data does not match its header", info);
        return PictureResult.Success(source, new Texture(name, image.Width, image.Height, image.Data), info);
    }

    PictureResult TooLarge(string source, long bytes) =>
        PictureResult.Failed(source, PictureFailure.TooLarge, $"'{source}' is {bytes} bytes; pictures may be at most {Limits.MaxBytes}");
}
