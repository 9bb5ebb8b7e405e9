using ParkingGame.Engine.Rendering;

namespace ParkingGame.Engine.Imaging;

/// <summary>A loaded picture as a texture, or the reason it did not load.</summary>
public sealed class PictureResult
{
    PictureResult(string source, Texture? texture, PictureInfo? info, PictureFailure failure, string? reason)
    {
        Source = source;
        Texture = texture;
        Info = info;
        Failure = failure;
        Reason = reason;
    }

    /// <summary>The file path or the name given for bytes.</summary>
    public string Source { get; }
    public Texture? Texture { get; }
    /// <summary>What the header declared, when it could be read.</summary>
    public PictureInfo? Info { get; }
    public PictureFailure Failure { get; }
    /// <summary>A sentence for the log saying what was wrong; null on success.</summary>
    public string? Reason { get; }
    public bool Succeeded => Texture != null;

    internal static PictureResult Success(string source, Texture texture, PictureInfo info) => new(source, texture, info, PictureFailure.None, null);

    internal static PictureResult Failed(string source, PictureFailure failure, string reason, PictureInfo? info = null) =>
        new(source, null, info, failure, reason);

    public override string ToString() => Succeeded ? $"{Source}: {Texture!.Width}x{Texture.Height}" : $"{Source}: {Failure}: {Reason}";
}
