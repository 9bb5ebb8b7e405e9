using System.Runtime.InteropServices;

namespace ParkingGame.Engine.IO;

/// <summary>
/// Reads the small files the game keeps or is given (preferences, settings, key bindings, sign-in
/// tokens) safely: what stands at the path is looked at before it is opened, so a FIFO (opening
/// it waits for a writer) or a device (a link to /dev/zero never ends) is refused instead of
/// hanging the game, and no more than a bound is read.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The file's bytes; null when nothing is at the path. A folder, anything but a regular file or
    /// a file that cannot be opened throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>);
    /// one holding more than <paramref name="maxBytes"/> throws <see cref="FileTooLargeException"/>.
    /// </summary>
    public static byte[]? ReadAll(string path, int maxBytes)
    {
        switch (KindOf(path))
        {
            case Kind.Missing: return null;
            case Kind.Folder: throw new IOException("a folder stands where the file should be");
            case Kind.Other: throw new IOException("it is not a regular file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[maxBytes + 1];
        int got = 0, n;
        while (got < buffer.Length && (n = stream.Read(buffer, got, buffer.Length - got)) > 0) got += n;
        if (got > maxBytes) throw new FileTooLargeException(maxBytes);
        return buffer.AsSpan(0, got).ToArray();
    }

    enum Kind { Missing, Regular, Folder, Other }

    static Kind KindOf(string path)
    {
        if (Directory.Exists(path)) return Kind.Folder;
        if (!File.Exists(path)) return Kind.Missing;
        if (!OperatingSystem.IsLinux()) return Kind.Regular; // .NET tells no other kinds apart
        return ModeOf(path) is { } mode && (mode & FileTypeMask) != RegularFileType ? Kind.Other : Kind.Regular;
    }

    const int FileTypeMask = 0xF000, RegularFileType = 0x8000;
    const int AtCurrentFolder = -100, StatxType = 0x1, ModeOffset = 28;

    /// <summary>The st_mode of what the path leads to (links followed), through statx, whose layout is the same on every Linux; null when it cannot be asked.</summary>
    static int? ModeOf(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return BitConverter.ToUInt16(buffer, ModeOffset);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
