/*
 * Checks how AccountOptions is filled from configuration, which settings it reports as unusable,
 * and that the build's version and release page match the repository. The first two tests pass an
 * in-memory configuration to AccountOptions.From and inspect the result, while the theory sets
 * properties directly and reads Problems. The last test compares BuildInfo with
 * Directory.Build.props on disk, so it has to run from a folder inside the repository tree.
 */
using ParkingGame.Testing;
using Microsoft.Extensions.Configuration;

namespace ParkingGame.Tests.Account;

public sealed class AccountOptionsTests
{
    [Fact]
    public void Defaults_point_at_the_embedded_service_and_its_development_provider()
    {
        // The backend address is the one setting given, so the other values asserted are defaults.
        // Its trailing slash is deliberate input: Backend must come back without it, so that
        // joining a path such as /dev-idp/facebook gives no double slash.
        var o = AccountOptions.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Account:BackendBaseUrl"] = "http://127.0.0.1:5123/",
        }).Build());
        Assert.Equal("http://127.0.0.1:5123", o.Backend);
        Assert.Equal("http://127.0.0.1:5123/dev-idp/google/.well-known/openid-configuration", o.Resolve(o.Google.DiscoveryUrl));
        Assert.Equal("http://127.0.0.1:5123/dev-idp/facebook", o.Resolve(o.Facebook.GraphBaseUrl));
        // With no geolocation address configured, Resolve falls back to the backend's own address.
        Assert.Equal("http://127.0.0.1:5123", o.Resolve(o.GeolocationBaseUrl));
        Assert.Equal("parkinggame-desktop.dev-idp.local", o.Google.ClientId);
        Assert.Equal("1000000000000001", o.Facebook.AppId);
        Assert.Equal(BuildInfo.Version, o.AppVersionName);
        Assert.Equal(BuildInfo.ReleasePage, o.ReleasePageUrl);
        Assert.Equal(15, o.BackendTimeoutSeconds);
        Assert.Equal(10, o.GeolocationTimeoutSeconds);
        Assert.Equal(20, o.PictureTimeoutSeconds);
    }

    [Fact]
    public void Settings_bind_from_configuration_in_invariant_form()
    {
        var o = AccountOptions.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Account:BackendBaseUrl"] = "https://api.parking.example/v1",
            ["Account:EncryptionKey"] = "Qw3rTy7uIo9P",
            ["Account:BackendTimeoutSeconds"] = "2.5",
            ["Account:AppVersionName"] = "31",
            ["Account:GeolocationBaseUrl"] = "https://geo.example",
            ["Account:Google:ClientId"] = "desktop-client",
            ["Account:Facebook:AppId"] = "42",
            ["Account:ReleasePageUrl"] = "https://downloads.example/parkinggame/",
        }).Build());
        Assert.Equal("https://downloads.example/parkinggame/", o.ReleasePageUrl);
        // The point is the decimal separator whatever the system culture; read under a culture
        // that groups digits with points, the same text could become 25.
        Assert.Equal(2.5, o.BackendTimeoutSeconds);
        Assert.Equal("https://geo.example", o.Resolve(o.GeolocationBaseUrl));
        Assert.Equal("desktop-client", o.Google.ClientId);
        Assert.Equal("42", o.Facebook.AppId);
        Assert.Empty(o.Problems());
        Assert.DoesNotContain("Qw3rTy7uIo9P", o.ToString());
    }

    [Theory]
    [InlineData("short", "27", "https://a.example", "EncryptionKey")]
    [InlineData(null, "27", "https://a.example", "EncryptionKey")]
    [InlineData("Qw3rTy7uIo9P", "1.0.3", "https://a.example", "AppVersionName")]
    [InlineData("Qw3rTy7uIo9P", "27", "http://a.example", "AllowInsecureHttp")]
    [InlineData("Qw3rTy7uIo9P", "27", "https://a.example", "ReleasePageUrl", "file:///etc/passwd")]
    [InlineData("Qw3rTy7uIo9P", "27", "https://a.example", "ReleasePageUrl", "")]
    public void Unusable_settings_are_named_without_their_secret(string? key, string version, string backend, string named, string? releasePage = null)
    {
        // The object initialiser bypasses configuration, so a null key stays null. Settings not
        // named in the row keep their defaults, which must themselves be valid.
        var o = new AccountOptions { EncryptionKey = key, AppVersionName = version, BackendBaseUrl = backend };
        // Null means the row leaves the default page alone, whereas an empty string is assigned
        // and has to be reported.
        if (releasePage != null) o.ReleasePageUrl = releasePage;
        // Single fails on a second problem as well as on none, so a row may spoil just one
        // setting.
        var problem = Assert.Single(o.Problems());
        Assert.Contains(named, problem);
        if (key != null) Assert.DoesNotContain(key, problem);
    }

    [Fact]
    public void The_build_carries_one_whole_version_number_from_the_repository_props()
    {
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(TestEngines.RepositoryRoot, "Directory.Build.props"));
        // Single throws if the element is missing or declared twice, so the version keeps one
        // source.
        var declared = props.Descendants("ParkingGameVersion").Single().Value;
        Assert.Equal(declared, BuildInfo.Version);
        // A whole number such as 27 parses; a dotted one such as 1.0.3 does not, and the theory
        // above shows AppVersionName rejecting that form.
        Assert.True(int.TryParse(BuildInfo.Version, out var number) && number > 0, "the version must be a whole number");
        Assert.Equal(props.Descendants("ParkingGameReleasePage").Single().Value, BuildInfo.ReleasePage);
        Assert.StartsWith("https://", BuildInfo.ReleasePage, StringComparison.Ordinal);
    }
}
