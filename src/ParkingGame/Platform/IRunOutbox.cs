namespace ParkingGame.Platform;

/// <summary>
/// The finished runs waiting to go to the account service, kept in the player's data so that a
/// run driven while the service is away, or just before the game ends, is sent later. Entries are
/// named by their run (letters and digits), each written whole or not at all.
/// </summary>
public interface IRunOutbox
{
    /// <summary>Keeps an entry unless one of that name is kept already; fails with IOException or UnauthorizedAccessException saying why.</summary>
    void Keep(string name, string entry);

    /// <summary>The names kept, the oldest first; none when nothing can be read.</summary>
    IReadOnlyList<string> Names();

    /// <summary>The entry of that name, or null when it is gone or cannot be read.</summary>
    string? Read(string name);

    /// <summary>Drops an entry (nothing when it is gone already); fails with IOException or UnauthorizedAccessException.</summary>
    void Remove(string name);
}
