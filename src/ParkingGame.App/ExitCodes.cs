namespace ParkingGame.App;

/// <summary>How the game's process ends.</summary>
public static class ExitCodes
{
    /// <summary>The game ran and its progress is saved, or a running copy took this start's command line.</summary>
    public const int Ok = 0;
    /// <summary>The first scene could not be loaded.</summary>
    public const int CannotStart = 1;
    /// <summary>A mistake on the command line, or no folder for the player's data.</summary>
    public const int Usage = 2;
    /// <summary>No window could be opened.</summary>
    public const int NoWindow = 3;
    /// <summary>The picture asked for with --screenshot could not be saved.</summary>
    public const int ScreenshotNotSaved = 4;
    /// <summary>The game ran but the last save of the player's progress failed.</summary>
    public const int ProgressNotSaved = 5;
    /// <summary>Another copy of the game uses the data folder and could not be reached.</summary>
    public const int AlreadyRunning = 6;
    /// <summary>The run file of --verify-run could not be read, is not a run of this build's content, or left its recording.</summary>
    public const int RunNotVerified = 7;
}
