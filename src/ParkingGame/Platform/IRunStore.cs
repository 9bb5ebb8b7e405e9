namespace ParkingGame.Platform;

/// <summary>
/// The runs the player keeps (the best run of each level and vehicle), as small named files in the
/// player's data. Names are lower-case letters, digits, '-' and '.' (<see cref="IsValidName"/>);
/// nothing outside the store's own folder is ever reached.
/// </summary>
public interface IRunStore
{
    /// <summary>The largest file the store keeps, in bytes.</summary>
    const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// The bytes kept under <paramref name="name"/> (a write still under way included), or null when
    /// there are none or they cannot be read (a folder or a pipe in the file's place, no permission,
    /// larger than <see cref="MaxFileBytes"/>: reported, left as it is).
    /// </summary>
    byte[]? Read(string name);

    /// <summary>
    /// Keeps <paramref name="bytes"/> under <paramref name="name"/> in place of what was there.
    /// Returns at once: the file is written in the background, whole or not at all. False when the
    /// store refuses it (too large, or the store would pass its bound); the reason is logged.
    /// </summary>
    bool Write(string name, byte[] bytes);

    /// <summary>Moves the file kept under <paramref name="name"/> aside (damaged), under a name no other copy has; logged with the reason.</summary>
    void SetAside(string name, string reason);

    /// <summary>Waits for the writes under way (at the end of the game).</summary>
    void Flush();

    /// <summary>Whether a name may be used: 1 to 64 of a–z, 0–9, '-' and '.', not starting with '.'.</summary>
    static bool IsValidName(string name) =>
        name.Length is > 0 and <= 64 && name[0] != '.' && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.');
}
