namespace ParkingGame.Platform;

/// <summary>Short messages over the game (the phone's toast).</summary>
public interface IToastService
{
    void ShowShort(string text);
}

/// <summary>Opens web addresses in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; anything else is refused and false returned.</summary>
    bool Open(string url);
}

/// <summary>Ending and restarting the game's own process.</summary>
public interface IApplicationControl
{
    void Quit();
    /// <summary>Starts a fresh copy of the game and ends this one.</summary>
    void Restart();
}
