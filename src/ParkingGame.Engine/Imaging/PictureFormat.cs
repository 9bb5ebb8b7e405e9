namespace ParkingGame.Engine.Imaging;

/// <summary>The picture formats the loader takes, known by their signature, never by a file's extension.</summary>
public enum PictureFormat { Png, Jpeg }
