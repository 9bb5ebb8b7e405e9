/*
 * Covers what reaches the game from outside: referral links and push messages. Most tests run the
 * game in an AccountRig, hand input to its recording parts and read what was stored, logged or
 * passed to Tapjoy. Others call the query parser or drive DesktopDynamicLinks and
 * DesktopPushMessaging directly on a harness. Links and the desktop layers' events arrive through
 * the main loop, so frames have to run before their results are checked.
 */
using System.Collections.Specialized;
using System.Text;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using Microsoft.Extensions.Logging;
using ParkingGame.Testing;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>Referral links from the command line and from a second copy of the game; push tokens and messages.</summary>
public sealed class LinksAndPushTests : IDisposable
{
    /// <summary>
    /// Shared by the engines of one test, so that a second start finds what the first one kept.
    /// </summary>
    readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    // No service: the start-up fails its requests, which these tests do not look at.
    AccountRig Rig(IEnumerable<string>? links = null) =>
        new("http://127.0.0.1:1", data.Path, links: links, inbox: loop => new RecordingCommandLineInbox(loop));

    /// <summary>
    /// The referrer is the query value named "iby", unescaped, with "+" read as a space. A repeated
    /// name joins its values with a comma, and an empty value is still stored. Null means that
    /// nothing is stored: "hibye" only contains the letters, and the last case has no query.
    /// </summary>
    [Theory]
    [InlineData("https://parking.example/r?iby=123&x=1", "123")]
    [InlineData("https://parking.example/r?iby=a%20b", "a b")]
    [InlineData("https://parking.example/r?iby=a+b", "a b")]
    [InlineData("https://parking.example/r?iby=1&iby=2", "1,2")]
    [InlineData("https://parking.example/r?x=1&iby=", "")]
    [InlineData("https://parking.example/r?ref=hibye", null)]
    [InlineData("https://parking.example/r", null)]
    [InlineData("not a link at all iby=5", null)]
    public void A_link_on_the_command_line_keeps_its_referrer(string link, string? referrer)
    {
        using var rig = Rig([link]);
        rig.Start();
        rig.Frames(5);
        // HasKey tells a stored empty referrer from one that was never written.
        Assert.Equal(referrer, rig.Prefs.HasKey(PrefKeys.Referrer) ? rig.Prefs.GetString(PrefKeys.Referrer) : null);
        // The link is logged even when it brings no referrer.
        Assert.True(rig.Log.Contains("Received dynamic link "));
    }

    [Fact]
    public void A_link_handed_over_by_a_second_copy_replaces_the_referrer()
    {
        using var rig = Rig(["https://parking.example/r?iby=first"]);
        rig.Start();
        rig.Frames(3);
        Assert.Equal("first", rig.Prefs.GetString(PrefKeys.Referrer));
        var inbox = (RecordingCommandLineInbox)rig.Inbox!;
        // A second start: "ParkingGame.App --dev <link>" hands its arguments over and ends.
        var second = new Thread(() => inbox.Hand("--dev", "https://parking.example/r?iby=second"));
        second.Start();
        // Another thread hands the arguments over, as they do not come from the main loop; the
        // join makes sure they are in before the frames run.
        second.Join();
        rig.Frames(3);
        Assert.Equal("second", rig.Prefs.GetString(PrefKeys.Referrer));
    }

    [Fact]
    public void Links_that_arrive_before_anyone_listens_wait_for_the_first_handler()
    {
        using var h = new GameHarness();
        var inbox = new RecordingCommandLineInbox(h.Engine.MainLoop);
        using var links = new DesktopDynamicLinks(h.Engine.MainLoop, ["https://a.example/?iby=1"], inbox);
        // Only the link counts: the option must not turn up among the links heard below.
        inbox.Hand("https://b.example/?iby=2", "--option");
        // Frames pass with nobody listening; the links must wait and not be dropped.
        h.Engine.RunFrames(2);
        var heard = new List<string>();
        links.DynamicLinkReceived += (_, e) => heard.Add(e.Text);
        // Subscribing does not raise the event itself; the waiting links follow in the next frame,
        // the command line's first.
        Assert.Empty(heard);
        h.Engine.RunFrames(1);
        Assert.Equal(["https://a.example/?iby=1", "https://b.example/?iby=2"], heard);
        inbox.Hand("https://c.example/");
        h.Engine.RunFrames(1);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void ParseQueryString_reads_names_values_and_escapes_in_the_given_character_set()
    {
        var values = new NameValueCollection();
        // The leading "?" is dropped, a name without "=" is stored as a value under the null name,
        // and the broken escape "%zz" stays as written. The three bytes E2 82 AC become one
        // character only because UTF-8 is passed in.
        FirebaseController.ParseQueryString("?a=1&b=x%41y&flag&a=2&c=%zz&d=%E2%82%AC", Encoding.UTF8, values);
        Assert.Equal("1,2", values["a"]);
        Assert.Equal("xAy", values["b"]);
        Assert.Equal("flag", values[null]);
        Assert.Equal("%zz", values["c"]);
        Assert.Equal("€", values["d"]);
        var none = new NameValueCollection();
        FirebaseController.ParseQueryString("", Encoding.ASCII, none);
        Assert.Empty(none);
    }

    [Fact]
    public void A_push_token_is_stored_handed_to_Tapjoy_and_never_logged()
    {
        using var rig = Rig();
        rig.Start();
        rig.Frames(2);
        Assert.True(rig.Push.Subscribed);
        // The checks follow without a frame in between, so the game must handle the token within
        // this call.
        rig.Push.DeliverToken("tok-secret-123");
        Assert.Equal("tok-secret-123", rig.Prefs.GetString(PrefKeys.FirebaseToken));
        Assert.Equal(["tok-secret-123"], rig.Tapjoy.Tokens);
        // The prefix shows that the arrival is logged, while the next check shows that the token
        // is left out.
        Assert.True(rig.Log.Contains("Firebase Token: "));
        Assert.DoesNotContain(rig.Log.Messages, m => m.Contains("tok-secret-123"));
    }

    [Fact]
    public void A_push_message_is_logged_and_a_copy_of_its_data_goes_to_Tapjoy()
    {
        using var rig = Rig();
        rig.Start();
        rig.Frames(2);
        // The log takes its data text from "dataString"; the second message lacks that entry, and
        // its body is null, so it covers the fallback text.
        var data = new Dictionary<string, string> { ["dataString"] = "hello", ["k"] = "v" };
        rig.Push.DeliverMessage(new PushMessage("sender-1", data, "Body text"));
        rig.Push.DeliverMessage(new PushMessage("sender-2", new Dictionary<string, string>(), null));
        Assert.True(rig.Log.Contains("Received a new message from: sender-1"));
        Assert.True(rig.Log.Contains("Data Text String: hello"));
        Assert.True(rig.Log.Contains("Received a new message with content: Body text"));
        Assert.True(rig.Log.Contains("Message Data Key: k, Message Data Value: v"));
        Assert.True(rig.Log.Contains("Data Text String: No Data Text!"));
        Assert.Equal(2, rig.Tapjoy.Notifications.Count);
        // A dictionary of its own, so changes on Tapjoy's side cannot reach the message's data.
        Assert.NotSame(data, rig.Tapjoy.Notifications[0]);
        Assert.Equal("v", rig.Tapjoy.Notifications[0]["k"]);
    }

    /// <summary>
    /// Two engines on the same data folder stand for two starts of the game, with one channel
    /// shared between them.
    /// </summary>
    [Fact]
    public void The_desktop_push_layer_makes_one_token_keeps_it_and_listens_under_it()
    {
        var channel = new RecordingPushChannel();
        string first;
        using (var h = new GameHarness())
        {
            using var push = new DesktopPushMessaging(h.Engine.MainLoop, channel, data.Path, h.Engine.LoggerFactory.CreateLogger("push"));
            var tokens = new List<string>();
            var messages = new List<PushMessage>();
            push.TokenReceived += (_, e) => tokens.Add(e.Token);
            push.MessageReceived += (_, e) => messages.Add(e.Message);
            // The token event comes through the main loop, so the handlers attached above are in
            // time for it.
            h.Engine.RunFrames(1);
            first = Assert.Single(tokens);
            Assert.True(first.Length >= 40);
            channel.Send(new PushMessage("s", new Dictionary<string, string>(), null));
            h.Engine.RunUntil(() => messages.Count > 0, 10);
            Assert.Single(messages);
            // Messages only arrive if the channel is listened to under the very token that was
            // announced.
            Assert.Contains(first, channel.ListenedAs);
        }
        using var h2 = new GameHarness();
        using var again = new DesktopPushMessaging(h2.Engine.MainLoop, channel, data.Path, h2.Engine.LoggerFactory.CreateLogger("push"));
        // Known without running a frame, and the same as in the first start, so it was kept in the
        // data folder.
        Assert.Equal(first, again.DeviceToken);
        // The kept token may be read and written by its owner only; Windows is left out because
        // the call is not supported there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, DesktopPushMessaging.FileName)));
    }
}
