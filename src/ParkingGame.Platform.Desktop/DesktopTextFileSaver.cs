namespace ParkingGame.Platform.Desktop;

/// <summary>Text files on the desktop's file system, written through a temporary file beside them and renamed over them.</summary>
public sealed class DesktopTextFileSaver : ITextFileSaver
{
    public string Save(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temporary = full + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, full, overwrite: true);
        return full;
    }
}
