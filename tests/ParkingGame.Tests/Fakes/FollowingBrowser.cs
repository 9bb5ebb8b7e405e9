using System.Collections.Concurrent;
using ParkingGame.Platform;

namespace ParkingGame.Tests.Fakes;

/// <summary>
/// The system browser of a player who approves every sign-in as <see cref="Email"/>: an
/// authorisation page is followed with login_hint (its redirect lands on the game's loopback
/// listener), a device-login page gets the approval form posted. Everything else is only recorded.
/// </summary>
public sealed class FollowingBrowser : IUrlOpener
{
    readonly HttpClient http = new(new SocketsHttpHandler { AllowAutoRedirect = true });

    public string Email { get; set; } = "driver@players.test";
    public ConcurrentQueue<string> Opened { get; } = new();
    public ConcurrentQueue<string> Problems { get; } = new();
    /// <summary>False: opening fails, as when no browser can be started.</summary>
    public bool Works { get; set; } = true;
    /// <summary>False: the page opens and the player never approves.</summary>
    public bool Approves { get; set; } = true;
    /// <summary>How many approvals have run to their end (answered, refused or unreachable).</summary>
    public int ApprovalsDone => approvalsDone;

    int approvalsDone;

    public bool Open(string url)
    {
        if (!Works || !WebAddress.IsWebAddress(url)) return false;
        Opened.Enqueue(url);
        if (Approves) _ = Task.Run(() => FollowAsync(url));
        return true;
    }

    async Task FollowAsync(string url)
    {
        try
        {
            var uri = new Uri(url);
            if (uri.AbsolutePath.EndsWith("/authorize", StringComparison.Ordinal))
            {
                using var answer = await http.GetAsync(url + "&login_hint=" + Uri.EscapeDataString(Email));
                if (!answer.IsSuccessStatusCode) Problems.Enqueue($"authorise ended with {(int)answer.StatusCode}");
            }
            else if (uri.AbsolutePath.EndsWith("/device", StringComparison.Ordinal))
            {
                var code = System.Web.HttpUtility.ParseQueryString(uri.Query)["user_code"] ?? "";
                var page = uri.GetLeftPart(UriPartial.Path);
                using var answer = await http.PostAsync(page, new FormUrlEncodedContent(new Dictionary<string, string> { ["user_code"] = code, ["email"] = Email }));
                if (!answer.IsSuccessStatusCode) Problems.Enqueue($"device approval ended with {(int)answer.StatusCode}");
            }
        }
        catch (HttpRequestException ex) { Problems.Enqueue(ex.Message); }
        finally { Interlocked.Increment(ref approvalsDone); }
    }
}
