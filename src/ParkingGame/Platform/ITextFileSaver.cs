namespace ParkingGame.Platform;

/// <summary>Saving a text file the player asked for (a recorded route).</summary>
public interface ITextFileSaver
{
    /// <summary>
    /// Writes the whole text to the file in one step (a reader never sees half of it) and returns
    /// the file's full path; fails with an IOException, UnauthorizedAccessException,
    /// ArgumentException or NotSupportedException saying why.
    /// </summary>
    string Save(string path, string text);
}
