namespace ParkingGame.Engine.Imaging;

/// <summary>
/// The largest picture the loader takes: bytes of the encoded file, and pixels across and down as
/// the header declares them (checked before any decoding, so a small file claiming a huge picture
/// never reaches the decoder).
/// </summary>
public sealed record PictureLimits(long MaxBytes, int MaxWidth, int MaxHeight)
{
    /// <summary>16 MiB and 4096 × 4096 pixels: far beyond a number plate or a profile picture.</summary>
    public static PictureLimits Default { get; } = new(16 * 1024 * 1024, 4096, 4096);
}
