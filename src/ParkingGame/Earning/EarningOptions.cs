/// <summary>
/// The advertising networks' app IDs and keys from the game's settings. A manager whose scene
/// design leaves one of its values empty takes it from here when it is created.
/// </summary>
public sealed class EarningOptions
{
    public int AdGemAppId { get; init; }
    /// <summary>8 lowercase hexadecimal characters.</summary>
    public string IronSourceAppKey { get; init; } = "";
    /// <summary>5 decimal digits.</summary>
    public string OfferToroAppId { get; init; } = "";
    /// <summary>The placement key the OfferToro SDK is set up with (32 lowercase hexadecimal characters); never logged.</summary>
    public string OfferToroSecretKey { get; init; } = "";
}
