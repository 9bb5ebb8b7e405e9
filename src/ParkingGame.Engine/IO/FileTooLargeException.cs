namespace ParkingGame.Engine.IO;

/// <summary>A file holds more than a reader takes (see <see cref="RegularFile.ReadAll"/>).</summary>
public sealed class FileTooLargeException(int maxBytes) : IOException($"it is larger than {maxBytes} bytes")
{
    public int MaxBytes { get; } = maxBytes;
}
