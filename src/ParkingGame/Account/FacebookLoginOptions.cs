/// <summary>The Graph host and app the desktop's Facebook device login runs against (by default the development one).</summary>
public sealed class FacebookLoginOptions
{
    public string GraphBaseUrl { get; set; } = AccountOptions.BasePlaceholder + "/dev-idp/facebook";

    public string AppId { get; set; } = "1000000000000001";

    /// <summary>The app's client token for the device flow; never logged.</summary>
    public string ClientToken { get; set; } = "desktop";
}
