namespace ParkingGame.Engine.Imaging;

/// <summary>Why a picture did not load.</summary>
public enum PictureFailure
{
    None,
    /// <summary>No file at the path.</summary>
    Missing,
    /// <summary>A directory, a pipe, a device or an empty file.</summary>
    NotARegularFile,
    /// <summary>More bytes than the limit allows.</summary>
    TooLarge,
    /// <summary>Neither a PNG nor a JPEG signature.</summary>
    NotAPicture,
    /// <summary>The header declares more pixels across or down than the limit allows.</summary>
    TooManyPixels,
    /// <summary>The header or the picture data cannot be decoded (a truncated or broken file).</summary>
    Damaged,
    /// <summary>The file exists but could not be read (permissions, an I/O error).</summary>
    Unreadable,
    /// <summary>The request was cancelled before it completed.</summary>
    Canceled,
}
