/*
 * Carries a sign-in through the backend once a provider token is at hand. SendLogin posts that
 * token, OnAuthRequestFinished unscrambles the answer and stores the session token, and
 * GetUserData then fetches the profile under that token. SetUserData fills the user record, starts
 * the offer walls and refreshes the screen. A step that fails ends in LoginFailed, and parsing
 * problems get there as a FormatException caught in the reply handler. The country lookup runs
 * apart from this chain and only leaves a preference that a later login request sends along.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform;

/// <summary>The backend half of the sign-in: login request, profile fetch and country lookup.</summary>
public partial class UserAuthenticator
{
    /// <summary>
    /// Counted in UTF-16 units after trimming: 64 is still stored, 65 is not.
    /// </summary>
    public const int MaxCountryLength = 64;

    void SendLogin(LoginProvider with, string token)
    {
        bool google = with == LoginProvider.google;
        if (google) Log.LogWarning("============= Start Google Login =================");
        var path = google ? "/api/auth/glogin" : "/api/auth/fblogin";
        var prefs = Engine.Preferences;
        var form = new List<KeyValuePair<string, string>> { new(google ? "gtoken" : "fbtoken", token ?? "") };
        var country = prefs.GetString(PrefKeys.Country);
        // An empty country is left out, whereas the referrer is sent whenever its key exists, even
        // with an empty value.
        if (country.Length > 0) form.Add(new("cc", country));
        if (prefs.HasKey(PrefKeys.Referrer)) form.Add(new("ref", prefs.GetString(PrefKeys.Referrer)));
        var client = ClientManager.Instance;
        var did = client.GetFirebaseToken();
        // The login does not wait for a device token. Without one, the client marks an update as
        // owed and sends it from its frame loop once both a session and a device token exist.
        if (did.Length == 0) client.UpdateFirebaseTokenLater();
        else form.Add(new("did", did));
        Log.LogWarning("Login request, country {Country}, {Url}", country, ClientManager.apiPath + path);
        if (!client.TrySendBackend(this, "POST", path, form, bearer: false, Current(generation, OnAuthRequestFinished), out var problem))
        {
            Log.LogWarning("Login request could not be sent: {Problem}", problem);
            LoginFailed(withAlert: !google);
        }
    }

    void OnAuthRequestFinished(WebReply reply)
    {
        try
        {
            var body = ObjectOf(reply);
            // With a salt of 1000, "1123x1035" gives 1123-1000-0 = 123 and 1035-1000-1 = 34, the
            // characters {". Empty data throws too, since its single part is no integer.
            var plain = EncDec.Decrypt(BackendJson.Text(body, "data"));
            if (!BackendJson.TryParseObject(plain, out var data)) throw new FormatException("the login data is not a JSON object");
            if (!data.TryGetProperty("result", out var result) || result.ValueKind != JsonValueKind.Object)
                throw new FormatException("the login data has no \"result\" object");
            var token = BackendJson.Text(result, "token");
            // Checked before saving, because TrySendBackend refuses to put such a token in the
            // Bearer header. A throw up to here leaves the session held so far untouched.
            if (!SessionTokenRules.IsAcceptable(token)) throw new FormatException("the session token is not usable");
            ClientManager.Instance.SaveSessionToken(token);
            Log.LogInformation("Session token received");
        }
        catch (FormatException ex)
        {
            Log.LogWarning("Login failed: {Problem}", ex.Message);
            LoginFailed(true);
            return;
        }
        GetUserData();
    }

    /// <summary>Fetches the profile (again): the points reach the screen when it arrives.</summary>
    public void GetUserData()
    {
        if (!ClientManager.Instance.TrySendBackend(this, "GET", "/api/profile", null, bearer: true, Current(generation, SetUserData), out var problem))
        {
            Log.LogWarning("Profile request could not be sent: {Problem}", problem);
            LoginFailed(true);
        }
    }

    void SetUserData(WebReply reply)
    {
        try
        {
            var body = ObjectOf(reply);
            var record = userData ?? throw new FormatException("no user data record is set");
            // Text also accepts a JSON number, so a uid of 42 and one of "42" both give "42".
            record.id = BackendJson.Text(body, "uid");
            var name = BackendJson.Text(body, "name");
            // A null or empty name gets the default, but a missing field fails the sign-in.
            record.name = name.Length == 0 ? DefaultName : name;
            record.email = BackendJson.Text(body, "email");
            // Stricter than the fields above: 120 passes, while "120" in quotes or 1.5 throws.
            record.currencyBalance = BackendJson.Int32(body, "points");
            Log.LogWarning("Profile received: {UserData}", record.ToString());
            userID = record.id;
        }
        catch (FormatException ex)
        {
            Log.LogWarning("Profile not usable: {Problem}", ex.Message);
            LoginFailed(true);
            return;
        }
        Authenticated = true;
        if (!SetUpOfferWalls(forUser: true))
        {
            // A wall's platform refused the player: the sign-in fails like any other step of it.
            LoginFailed(true);
            return;
        }
        var ui = UIManager.Instance;
        ui.DisableLoader();
        ui.UpdateUserButtons();
        ui.UpdateUserCoins();
        ui.UpdateUserID();
        // Only an interactive sign-in restarts the game; the restart routine waits five seconds
        // first, which leaves time to read the alert.
        if (!isAutoLogin)
        {
            NotificationsManager.Instance.ShowAlert(RestartText, "Alert", "Ok");
            ClientManager.Instance.StartRestartingAppliation();
        }
    }

    /// <summary>
    /// Throws FormatException for a missing response as well as a non-object body, so callers need
    /// just one catch.
    /// </summary>
    static JsonElement ObjectOf(WebReply reply)
    {
        if (!reply.HasResponse) throw new FormatException("no response: " + reply.Error);
        if (!BackendJson.TryParseObject(reply.Text, out var body)) throw new FormatException("the answer is not a JSON object");
        return body;
    }

    // ---- country ----

    public void GetUserCountry()
    {
        // A country already stored is kept and never looked up again while its key exists.
        if (Engine.Preferences.HasKey(PrefKeys.Country)) return;
        var options = Options;
        var request = new WebRequest("GET", options.Resolve(options.GeolocationBaseUrl).TrimEnd('/') + "/json/")
        {
            Timeout = TimeSpan.FromSeconds(Math.Max(0.1, options.GeolocationTimeoutSeconds)),
            MaxResponseBytes = 64 * 1024,
        };
        // Sent directly rather than through TrySendBackend, so neither apiPath nor the session
        // token is involved.
        if (!Engine.Services.TrySendHttp(request, this, OnGetCountryCompelete, out var problem))
        {
            Log.LogWarning("Country lookup could not be sent: {Problem}", problem);
            NotificationsManager.Instance.ShowAlert(CountryBuildError, "Alert", "Ok");
        }
    }

    void OnGetCountryCompelete(WebReply reply)
    {
        string country;
        try { country = BackendJson.Text(ObjectOf(reply), "country").Trim(); }
        catch (FormatException ex)
        {
            Log.LogWarning("Country lookup not usable: {Problem}", ex.Message);
            NotificationsManager.Instance.ShowAlert(CountryAnswerError, "Alert", "Ok");
            return;
        }
        // A blank or overlong country is dropped without an alert; the key stays absent, so the
        // next call asks again.
        if (country.Length is > 0 and <= MaxCountryLength) Engine.Preferences.SetString(PrefKeys.Country, country);
    }
}
