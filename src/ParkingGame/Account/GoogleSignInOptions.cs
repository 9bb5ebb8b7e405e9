/// <summary>The OpenID provider the desktop's Google sign-in runs against (by default the development one).</summary>
public sealed class GoogleSignInOptions
{
    public string DiscoveryUrl { get; set; } = AccountOptions.BasePlaceholder + "/dev-idp/google/.well-known/openid-configuration";

    /// <summary>The OAuth client the ID token is issued for; the backend must accept it as an audience.</summary>
    public string ClientId { get; set; } = "parkinggame-desktop.dev-idp.local";

    /// <summary>Only for a provider that wants one from a desktop client; never logged.</summary>
    public string? ClientSecret { get; set; }
}
