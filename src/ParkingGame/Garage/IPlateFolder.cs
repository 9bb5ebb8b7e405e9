using ParkingGame.Engine.Rendering;

/// <summary>
/// The device's folder of number-plate pictures, which the player fills from outside the game.
/// Listing and loading run off the main loop; their tasks fail with the reason a picture was refused.
/// </summary>
public interface IPlateFolder
{
    /// <summary>The plate folder of the phone edition, which scene designs name.</summary>
    const string PhoneFolder = "/mnt/sdcard/Wendalmoor/Plate/";

    /// <summary>The folder meant by a path of the scene design (the phone's plate folder means this device's).</summary>
    string Resolve(string designedPath);

    bool Exists(string folder);

    /// <summary>Creates the folder when it is missing.</summary>
    void Create(string folder);

    /// <summary>The folder's usable pictures, full paths in ordinal name order; every other entry is skipped with one log line.</summary>
    Task<IReadOnlyList<string>> ListPicturesAsync(string folder);

    /// <summary>Reads and decodes one picture into a texture.</summary>
    Task<Texture> LoadPictureAsync(string file);
}
