using System.Runtime.InteropServices;

namespace ParkingGame.Engine.Preferences;

/// <summary>What is at a path, found without opening it: opening a FIFO for reading waits for a writer.</summary>
internal enum PreferenceFileKind { Missing, Regular, Folder, Other }

internal static class PreferenceFileKinds
{
    public static PreferenceFileKind Of(string path)
    {
        if (Directory.Exists(path)) return PreferenceFileKind.Folder;
        if (!File.Exists(path)) return PreferenceFileKind.Missing;
        if (!OperatingSystem.IsLinux()) return PreferenceFileKind.Regular; // .NET tells no other kinds apart
        return ModeOf(path) is { } mode && (mode & FileTypeMask) != RegularFile ? PreferenceFileKind.Other : PreferenceFileKind.Regular;
    }

    const int FileTypeMask = 0xF000, RegularFile = 0x8000;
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
