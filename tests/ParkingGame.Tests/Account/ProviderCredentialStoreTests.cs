/*
 * Checks that provider tokens survive in a file, that one provider can be forgotten without the
 * other, and that a damaged file does not block a new sign-in. Each test opens stores on its own
 * temporary folder.
 */
using ParkingGame.Platform.Desktop;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Account;

public sealed class ProviderCredentialStoreTests : IDisposable
{
    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Tokens_are_kept_per_provider_for_the_player_alone_and_forgotten_one_by_one()
    {
        var store = ProviderCredentialStore.InFolder(data.Path);
        store.Set("google", new Dictionary<string, string> { ["refresh_token"] = "r1" });
        store.Set("facebook", new Dictionary<string, string> { ["access_token"] = "a1", ["expires_at"] = "99" });
        // A second store on the same folder can know the tokens only from the file.
        var again = ProviderCredentialStore.InFolder(data.Path);
        Assert.Equal("r1", again.Get("google", "refresh_token"));
        Assert.Equal("a1", again.Get("facebook", "access_token"));
        again.Forget("google");
        // Read through the first store, which must notice what the second one removed.
        Assert.Null(store.Get("google", "refresh_token"));
        Assert.Equal("99", store.Get("facebook", "expires_at"));
        // Unix file modes are not supported on Windows; elsewhere only the owner may read and
        // write.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"google\":{\"refresh_token\":5}}")]
    public void A_damaged_file_reads_as_signed_out_and_is_replaced_on_the_next_sign_in(string damage)
    {
        // The cases are broken syntax, an array as root, and a number where a token string
        // belongs.
        data.Write(ProviderCredentialStore.FileName, damage);
        var store = ProviderCredentialStore.InFolder(data.Path);
        Assert.Null(store.Get("google", "refresh_token"));
        store.Set("google", new Dictionary<string, string> { ["refresh_token"] = "r2" });
        Assert.Equal("r2", store.Get("google", "refresh_token"));
    }
}
