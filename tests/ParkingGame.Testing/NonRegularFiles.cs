using System.Runtime.InteropServices;

namespace ParkingGame.Testing;

/// <summary>Puts FIFOs, device links and folders where files belong, and reads through them with a bound on the wait.</summary>
public static class NonRegularFiles
{
    public static void Place(string path, NonRegularFile kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case NonRegularFile.Fifo:
                if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo failed ({Marshal.GetLastPInvokeError()})");
                break;
            case NonRegularFile.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case NonRegularFile.Folder: Directory.CreateDirectory(path); break;
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> (which reads <paramref name="path"/>) and gives its result, or
    /// null when it has not returned within a few seconds; a reader stuck opening the FIFO is let go.
    /// </summary>
    public static async Task<T?> ReadWithin<T>(string path, Func<T> read) where T : class
    {
        var reading = Task.Run(read);
        if (await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(10))) == reading) return await reading;
        if (File.Exists(path)) { using var unblock = new FileStream(path, FileMode.Open, FileAccess.Write); }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);
}
