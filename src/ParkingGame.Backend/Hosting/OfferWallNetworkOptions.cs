namespace ParkingGame.Backend.Hosting;

/// <summary>One offer-wall network's postback settings; an empty secret turns its postback off.</summary>
public sealed class OfferWallNetworkOptions
{
    /// <summary>Tapjoy: the virtual currency's secret key; AdGem: the postback key; ironSource: the private key; OfferToro: the postback secret.</summary>
    public string? Secret { get; set; }
    /// <summary>The most points one postback may credit.</summary>
    public long MaxAmount { get; set; } = 10_000;
    /// <summary>Sender addresses accepted; empty accepts any.</summary>
    public List<string> AllowedSources { get; set; } = [];
    /// <summary>AdGem signs the full postback URL: its address as registered with AdGem (a query of macros given with it is left aside), empty meaning the address this service was reached at.</summary>
    public string? PublicUrl { get; set; }
}
