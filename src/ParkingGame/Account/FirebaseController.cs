using System.Collections.Specialized;
using System.Text;
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// Keeps the device's push token in the preferences (the backend hears it from there), hands push
/// messages and the token to Tapjoy, and keeps the referrer of a referral link ("iby") for the
/// next login.
/// </summary>
public class FirebaseController : PersistentSingleton<FirebaseController>
{
    public const string NoDataText = "No Data Text!";

    IPushMessaging? messaging;
    IDynamicLinks? links;

    protected override void OnFirstFrame()
    {
        // Only where a push and link layer is installed (the phone's, or the desktop's stand-ins).
        messaging = Engine.Services.TryGet<IPushMessaging>();
        links = Engine.Services.TryGet<IDynamicLinks>();
        if (messaging == null || links == null) return;
        messaging.TokenReceived += OnTokenReceived;
        messaging.MessageReceived += OnMessageReceived;
        links.DynamicLinkReceived += OnDynamicLink;
    }

    protected override void OnDestroyed()
    {
        if (messaging != null)
        {
            messaging.TokenReceived -= OnTokenReceived;
            messaging.MessageReceived -= OnMessageReceived;
        }
        if (links != null) links.DynamicLinkReceived -= OnDynamicLink;
    }

    public void OnTokenReceived(object? sender, PushTokenEventArgs token)
    {
        Engine.Preferences.SetString(PrefKeys.FirebaseToken, token.Token);
        Engine.Services.TryGet<ITapjoyNotifications>()?.SetDeviceToken(token.Token);
        // The arrival is logged, never the token itself.
        Log.LogWarning("Firebase Token: (received)");
    }

    public void OnMessageReceived(object? sender, PushMessageEventArgs e)
    {
        var message = e.Message;
        Log.LogInformation("Received a new message from: {From}", message.From);
        var dataString = message.Data.TryGetValue("dataString", out var d) ? d : NoDataText;
        Log.LogInformation("Data Text String: {DataString}", dataString);
        if (message.NotificationBody != null) Log.LogInformation("Received a new message with content: {Body}", message.NotificationBody);
        foreach (var (key, value) in message.Data)
            Log.LogWarning("Message Data Key: {Key}, Message Data Value: {Value}", key, value);
        Engine.Services.TryGet<ITapjoyNotifications>()?.SetReceiveRemoteNotification(new Dictionary<string, string>(message.Data));
    }

    public void OnDynamicLink(object? sender, DynamicLinkEventArgs e)
    {
        // The address without its query: a link carries a referrer's ID and whatever else its sender put in.
        Log.LogInformation("Received dynamic link {0}", ForLog(e.Url));
        var query = e.Url?.Query ?? "";
        if (e.Url == null || !query.Contains("iby", StringComparison.Ordinal)) return;
        var values = new NameValueCollection();
        ParseQueryString(query, Encoding.ASCII, values);
        var referrer = values["iby"];
        if (referrer != null) Engine.Preferences.SetString(PrefKeys.Referrer, referrer);
    }

    static string ForLog(Uri? url) =>
        url is not { IsAbsoluteUri: true } ? "(not an address)" : url.GetLeftPart(UriPartial.Path) + (url.Query.Length > 1 ? "?(query not logged)" : "");

    /// <summary>Fills <paramref name="result"/> from a URL query: "&amp;"-separated parts, the first "=" splits name from value, both URL-decoded.</summary>
    public static void ParseQueryString(string query, Encoding encoding, NameValueCollection result)
    {
        if (string.IsNullOrEmpty(query)) return;
        int start = query[0] == '?' ? 1 : 0;
        foreach (var part in query[start..].Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) result.Add(null, UrlDecode(part, encoding));
            else result.Add(UrlDecode(part[..eq], encoding), UrlDecode(part[(eq + 1)..], encoding));
        }
    }

    /// <summary>"%" and two hexadecimal digits is that byte, "+" a space; the bytes are read in <paramref name="encoding"/>.</summary>
    static string UrlDecode(string text, Encoding encoding)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%' && i + 2 < text.Length && IsHex(text[i + 1]) && IsHex(text[i + 2]))
            {
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else bytes.AddRange(encoding.GetBytes(c.ToString()));
        }
        return encoding.GetString(bytes.ToArray());
    }

    static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}
