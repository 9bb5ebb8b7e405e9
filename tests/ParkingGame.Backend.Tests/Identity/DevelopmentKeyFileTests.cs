/*
 * Starts the backend on temporary data folders and checks how the development provider's key file
 * is made, reused, closed to other users and replaced. The tests hand a folder to a host through
 * DevelopmentSignIn.Settings, then look at the file on disk and at what the host publishes or
 * signs. A restart is two hosts started one after the other on the same folder, so the folder is
 * what carries keys from the first to the second.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using ParkingGame.Backend.Identity.Development;

namespace ParkingGame.Backend.Tests.Identity;

/// <summary>The development provider's key file in its data folder.</summary>
public sealed class DevelopmentKeyFileTests
{
    /// <summary>
    /// The key id stands in for the signing key itself: the same id after a restart means the same
    /// key was loaded. It reads the first published key, so an empty key list throws here.
    /// </summary>
    private static async Task<string> PublishedKeyIdAsync(IdentityTestHost host) =>
        JsonDocument.Parse(await host.Client.GetStringAsync("/dev-idp/google/jwks")).RootElement.GetProperty("keys")[0].GetProperty("kid").GetString()!;

    [Fact]
    public async Task The_key_file_is_made_at_first_start_for_the_owner_only_and_kept_across_restarts()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, DevelopmentKeyStore.FileName);
        string kid;
        await using (var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path)))
        {
            Assert.True(File.Exists(path));
            // Unix file modes cannot be read on Windows, where the call would throw, so the
            // owner-only check is left out there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            kid = await PublishedKeyIdAsync(host);
        }
        // The bytes are read after the first host is disposed, so a write during its shutdown
        // would already be in them.
        var bytes = await File.ReadAllBytesAsync(path);
        await using (var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path)))
            Assert.Equal(kid, await PublishedKeyIdAsync(host));
        Assert.Equal(bytes, await File.ReadAllBytesAsync(path));
        // One file in the folder means that neither a temporary file nor a set-aside copy was left
        // by the two starts.
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public async Task The_published_keys_hold_no_private_part()
    {
        using var folder = new TempFolder();
        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var key = JsonDocument.Parse(await host.Client.GetStringAsync("/dev-idp/google/jwks")).RootElement.GetProperty("keys")[0];
        // The exact list is the check: a private RSA member such as d or p would add a name and
        // fail it. Sorting makes the order in the JSON irrelevant.
        Assert.Equal(["alg", "e", "kid", "kty", "n", "use"], key.EnumerateObject().Select(p => p.Name).Order());
    }

    [Fact]
    public async Task A_key_file_others_may_read_is_closed_to_them()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, DevelopmentKeyStore.FileName);
        // The empty block starts and stops a host only to get a key file written.
        await using (await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path)))
        {
        }
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await using (await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path)))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The third case parses as JSON, so its refusal has to come from the values and not from the
    /// syntax.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"signingKeyId\":\"k\",\"signingKey\":\"AAAA\",\"tokenKey\":\"AAAA\",\"facebookAppSecret\":\"s\"}")]
    public async Task An_unreadable_key_file_is_set_aside_and_new_keys_are_made(string content)
    {
        using var folder = new TempFolder();
        // The folder must exist before the content is written, because no host has started yet to
        // create it.
        Directory.CreateDirectory(folder.Path);
        var path = Path.Combine(folder.Path, DevelopmentKeyStore.FileName);
        await File.WriteAllTextAsync(path, content);

        await using var host = await IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(folder.Path));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, DevelopmentKeyStore.FileName + ".unreadable-*"));
        Assert.Equal(content, await File.ReadAllTextAsync(aside));
        // A whole sign-in proves that the replacement keys both sign and verify, which a new file
        // alone would not show.
        var tokens = await DevelopmentSignIn.GoogleAsync(host, "driver@players.test");
        Assert.NotNull(await host.Verifier.VerifyGoogleIdTokenAsync(tokens.GetProperty("id_token").GetString()!, default));
        Assert.Contains(host.Logs.Lines, l => l.Contains("unreadable"));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_hold_the_key_file_stops_the_start_with_a_clear_error()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Path);
        var blocker = Path.Combine(folder.Path, "not-a-folder");
        await File.WriteAllTextAsync(blocker, "a file where the data folder should be");
        // A plain file sits at the data folder's path, so no folder can be used there.
        // ThrowsAnyAsync also accepts subclasses of IOException, and the message must name the
        // path.
        var error = await Assert.ThrowsAnyAsync<IOException>(() => IdentityTestHost.StartAsync(DevelopmentSignIn.Settings(blocker)));
        Assert.Contains("not-a-folder", error.Message);
    }
}
