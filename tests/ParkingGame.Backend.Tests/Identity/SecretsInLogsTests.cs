using Microsoft.Extensions.DependencyInjection;
using ParkingGame.Backend.Identity.Development;

namespace ParkingGame.Backend.Tests.Identity;

/// <summary>A full sign-in with both providers, every log category at Trace, and no secret in any line.</summary>
public sealed class SecretsInLogsTests
{
    [Fact]
    public async Task No_token_secret_code_or_email_reaches_a_log_line()
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var secrets = new List<string> { host.Services.GetRequiredService<DevelopmentKeyStore>().FacebookAppSecret };

        var discovery = await DevelopmentSignIn.DiscoveryAsync(host);
        var (verifier, challenge) = DevelopmentSignIn.NewPkce();
        using var redirect = await host.Client.GetAsync(DevelopmentSignIn.AuthorizeUrl(discovery, challenge, "driver@players.test"));
        var code = DevelopmentSignIn.CodeFrom(redirect);
        var (_, tokens) = await DevelopmentSignIn.ExchangeAsync(host, discovery, code, verifier);
        var idToken = tokens.GetProperty("id_token").GetString()!;
        secrets.AddRange([code, verifier, idToken, tokens.GetProperty("access_token").GetString()!, tokens.GetProperty("refresh_token").GetString()!]);
        Assert.NotNull(await host.Verifier.VerifyGoogleIdTokenAsync(idToken, default));
        Assert.Null(await host.Verifier.VerifyGoogleIdTokenAsync(idToken + "x", default));

        var facebookToken = await DevelopmentSignIn.FacebookAsync(host, "second@players.test");
        secrets.Add(facebookToken);
        Assert.NotNull(await host.Verifier.VerifyFacebookAccessTokenAsync(facebookToken, default));
        Assert.Null(await host.Verifier.VerifyFacebookAccessTokenAsync(facebookToken + "x", default));

        // The sweep only means something if the flows did log.
        Assert.Contains(host.Logs.Lines, l => l.Contains("Google signing keys fetched"));
        Assert.Contains(host.Logs.Lines, l => l.Contains("sign-in refused"));
        foreach (var line in host.Logs.Lines)
        {
            // The tail too: a logged URL carries a secret escaped, its base64url tail unchanged.
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(secret, line);
                Assert.DoesNotContain(secret[^16..], line);
            }
            // A token's signature alone is as good as the token for a replay; no JWT part may show either.
            Assert.DoesNotContain(idToken.Split('.')[2], line);
            Assert.DoesNotContain("driver@players.test", line);
            Assert.DoesNotContain("second@players.test", line);
        }
    }
}
