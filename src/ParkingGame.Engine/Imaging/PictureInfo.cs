namespace ParkingGame.Engine.Imaging;

/// <summary>What a picture's header declares: its format and its size in pixels.</summary>
public readonly record struct PictureInfo(PictureFormat Format, int Width, int Height);
