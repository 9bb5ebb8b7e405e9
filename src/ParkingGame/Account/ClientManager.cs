using System.Collections;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// The account layer's link to the backend: its address and the session token, the version check
/// at start-up, the owed device-token update and the restart after an interactive sign-in. Every
/// backend request of the game goes out through <see cref="TrySendBackend"/>.
/// </summary>
public class ClientManager : PersistentSingleton<ClientManager>
{
    public const string ErrorBuilding = "An Error has occurred";
    public const string ErrorAnswer = "An Error has occured";
    public const string ErrorDeviceToken = "An Error has Occured";
    public const string RestartWarning = "========= RESTARTING GAME ==========";

    /// <summary>
    /// The class-wide values, kept by the running engine (so engines side by side never share
    /// them) and there before any client exists: a value set early is not lost.
    /// </summary>
    sealed class ClassWide
    {
        public string? Session;
        public string ApiPath = "";
        public bool BackendUnavailable;
    }

    static ClassWide? Shared(bool create)
    {
        var engine = GameEngine.CurrentOrNull;
        if (engine == null) return null;
        var shared = engine.Services.TryGet<ClassWide>();
        if (shared == null && create) engine.Services.Set(shared = new ClassWide());
        return shared;
    }

    /// <summary>The backend session token: absent at start, set by a login, "" after a logout. Never stored.</summary>
    public static string? Session
    {
        get => Shared(create: false)?.Session;
        set { if (Shared(create: true) is { } s) s.Session = value; }
    }

    /// <summary>The last version check got no usable answer: the account area says the service is unavailable.</summary>
    public static bool BackendUnavailable
    {
        get => Shared(create: false)?.BackendUnavailable ?? false;
        private set { if (Shared(create: true) is { } s) s.BackendUnavailable = value; }
    }

    /// <summary>The base address every request is built on.</summary>
    public static string apiPath
    {
        get => Shared(create: false)?.ApiPath ?? "";
        set { if (Shared(create: true) is { } s) s.ApiPath = value ?? ""; }
    }

    /// <summary>The backend's base URL; the account settings' address replaces this placeholder.</summary>
    public string baseApiPath = "http";

    /// <summary>A device-token update is owed to the backend.</summary>
    public bool updateFirebaseTokenLater;

    int deviceTokenTriesLeft;
    float nextDeviceTokenTry;

    protected override void OnCreate()
    {
        base.OnCreate();
        var options = Options;
        if (options?.Backend is { Length: > 0 } configured) baseApiPath = configured;
        apiPath = baseApiPath;
        updateFirebaseTokenLater = false;
        if (!Engine.Preferences.HasKey(PrefKeys.FirebaseToken)) Engine.Preferences.SetString(PrefKeys.FirebaseToken, "");
    }

    protected override void OnFirstFrame()
    {
        var options = Options;
        if (options?.PendingBackend is { } pending && options.Backend.Length == 0) StartRoutine(CheckWhenBackendListens(options, pending));
        else CheckAppUpdate();
    }

    /// <summary>The embedded service is still starting: the check goes out once it listens (or fails after the backend time limit).</summary>
    IEnumerator CheckWhenBackendListens(AccountOptions options, Task<string?> pending)
    {
        float giveUp = Time.UnscaledTime + (float)Math.Max(0.1, options.BackendTimeoutSeconds);
        yield return Wait.Until(() => pending.IsCompleted || Time.UnscaledTime >= giveUp);
        if (!UseBackendOnceListening(options, pending))
            Log.LogWarning("The account service is not listening; the version check goes to {Address}", apiPath);
        CheckAppUpdate();
    }

    /// <summary>Takes the embedded service's address once it is known; false while it is not.</summary>
    bool UseBackendOnceListening(AccountOptions options, Task<string?> pending)
    {
        if (!pending.IsCompletedSuccessfully || pending.Result is not { Length: > 0 } address) return false;
        options.BackendBaseUrl = address;
        baseApiPath = options.Backend;
        apiPath = baseApiPath;
        return true;
    }

    /// <summary>
    /// The player's retry in the account area: the version check again (with the embedded
    /// service's address, should it have come up late), and the sign-in after it.
    /// </summary>
    public void RetryBackend()
    {
        if (Options is { PendingBackend: { } pending } options && options.Backend.Length == 0) UseBackendOnceListening(options, pending);
        UIManager.Instance.EnableLoader(false);
        CheckAppUpdate();
    }

    protected override void OnFrame()
    {
        if (!updateFirebaseTokenLater) return;
        // Owed until there is a session to send it under; a retry waits its turn.
        if (string.IsNullOrEmpty(Session) || Time.UnscaledTime < nextDeviceTokenTry) return;
        if (GetFirebaseToken().Length == 0) return;
        updateFirebaseTokenLater = false;
        UpdateFirebaseTokenRequest();
    }

    AccountOptions? Options => Engine.Services.TryGet<AccountOptions>();

    /// <summary>Keeps newToken as the session; an absent one (null) keeps the token held, "" clears it (logout).</summary>
    public void SaveSessionToken(string? newToken)
    {
        if (newToken != null) Session = newToken;
    }

    public string GetFirebaseToken() => Engine.Preferences.GetString(PrefKeys.FirebaseToken);

    public void UpdateFirebaseTokenLater()
    {
        updateFirebaseTokenLater = true;
        deviceTokenTriesLeft = 1 + Math.Max(0, Options?.DeviceTokenRetries ?? 3);
        nextDeviceTokenTry = 0;
    }

    public void StartRestartingAppliation() => StartRoutine(RestartApplication());

    // ---- requests ----

    /// <summary>
    /// Sends a backend request under the game's conventions: the address is apiPath + path (plain
    /// http only to this machine unless allowed), the Bearer header when asked for, the backend
    /// time limit. False, with the reason, when it cannot be built or sent. A JSON body, when
    /// given, goes instead of the form.
    /// </summary>
    internal bool TrySendBackend(Component owner, string method, string path, IEnumerable<KeyValuePair<string, string>>? form, bool bearer,
        Action<WebReply> onDone, out string problem, string? jsonBody = null)
    {
        var options = Options ?? new AccountOptions();
        var url = apiPath + path;
        if (!BackendAddress.IsAllowed(url, options.AllowInsecureHttp, out problem)) return false;
        var request = new WebRequest(method, url)
        {
            Timeout = TimeSpan.FromSeconds(Math.Max(0.1, options.BackendTimeoutSeconds)),
            MaxResponseBytes = options.MaxResponseBytes,
            JsonBody = jsonBody,
        };
        if (form != null) request.Form.AddRange(form);
        if (bearer)
        {
            var token = Session ?? "";
            // A token that could break the header was never accepted; an empty one sends "Bearer ".
            if (token.Length > 0 && !SessionTokenRules.IsAcceptable(token))
            {
                problem = "the session token is not usable";
                return false;
            }
            request.Header("Authorization", "Bearer " + token);
        }
        return Engine.Services.TrySendHttp(request, owner, onDone, out problem);
    }

    // ---- version check ----

    public void CheckAppUpdate()
    {
        if (!TrySendBackend(this, "POST", "/api/ver", null, bearer: false, OnUpdateCheckCompelete, out var problem))
        {
            Log.LogWarning("Version check could not be sent: {Problem}", problem);
            VersionCheckFailed(ErrorBuilding);
        }
    }

    void OnUpdateCheckCompelete(WebReply reply)
    {
        try
        {
            if (!reply.HasResponse) throw new FormatException("no response: " + reply.Error);
            if (!BackendJson.TryParseObject(reply.Text, out var body)) throw new FormatException("the answer is not a JSON object");
            Log.LogInformation("Server App Version Data: {Body}", body.GetRawText());
            int serverVersion = BackendJson.ParseInt(BackendJson.Text(body, "v"), "\"v\"");
            bool force = BackendJson.Text(body, "f") == "1";
            int appVersion = BackendJson.ParseInt(Options?.AppVersionName ?? "", "the app's version name");
            Log.LogInformation("====================================");
            Log.LogInformation("{Force}", force);
            Log.LogInformation("App Version: {AppVersion}", appVersion.ToString(CultureInfo.InvariantCulture));
            BackendUnavailable = false;
            UIManager.Instance.UpdateUserButtons();
            if (serverVersion > appVersion)
            {
                UIManager.Instance.DisableLoader();
                UIManager.Instance.ShowUpdatePopup(force);
            }
        }
        catch (FormatException ex)
        {
            Log.LogWarning("Version check failed: {Problem}", ex.Message);
            VersionCheckFailed(ErrorAnswer);
            return;
        }
        UserAuthenticator.Instance.InitializeAuthenticator();
    }

    void VersionCheckFailed(string message)
    {
        var ui = UIManager.Instance;
        ui.DisableLoader();
        // The game plays on without the account half; the area says so and offers a retry.
        BackendUnavailable = true;
        ui.UpdateUserButtons();
        NotificationsManager.Instance.ShowAlert(message, "Alert", "Ok");
        UserAuthenticator.Instance.InitializeAuthenticator();
    }

    // ---- device token ----

    void UpdateFirebaseTokenRequest()
    {
        deviceTokenTriesLeft--;
        var form = new[] { new KeyValuePair<string, string>("did", GetFirebaseToken()) };
        if (!TrySendBackend(this, "POST", "/api/auth/updateDeviceToken", form, bearer: true, OnFirebaseTokenUpdated, out var problem))
        {
            Log.LogWarning("Device token update could not be sent: {Problem}", problem);
            NotificationsManager.Instance.ShowAlert(ErrorDeviceToken, "Alert", "Ok");
        }
    }

    void OnFirebaseTokenUpdated(WebReply reply)
    {
        if (!reply.HasResponse)
        {
            // No answer: owed again, a bounded number of times, a little later each time.
            if (deviceTokenTriesLeft > 0)
            {
                updateFirebaseTokenLater = true;
                int done = 1 + Math.Max(0, Options?.DeviceTokenRetries ?? 3) - deviceTokenTriesLeft;
                nextDeviceTokenTry = Time.UnscaledTime + Math.Min(60f, 2f * (1 << Math.Min(done, 5)));
                Log.LogWarning("Device token update got no answer; trying again");
                return;
            }
            NotificationsManager.Instance.ShowAlert(ErrorDeviceToken, "Alert", "Ok");
            return;
        }
        if (!BackendJson.TryParseObject(reply.Text, out JsonElement body))
        {
            NotificationsManager.Instance.ShowAlert(ErrorDeviceToken, "Alert", "Ok");
            return;
        }
        if (BackendJson.TryGetText(body, "message", out var message) && message == "Success")
            Log.LogInformation("Device Token Updated");
        else
            Log.LogInformation("Device Failed to Update");
    }

    // ---- restart ----

    IEnumerator RestartApplication()
    {
        yield return Wait.Seconds(5);
        Log.LogWarning(RestartWarning);
        var bridge = Engine.Services.TryGet<IPlatformBridge>();
        if (bridge is { IsAvailable: true })
        {
            RestartThroughBridge(bridge);
            yield break;
        }
        // No platform bridge on the desktop: the application control starts a fresh copy and ends this one.
        Engine.Services.Get<IApplicationControl>().Restart();
    }

    void RestartThroughBridge(IPlatformBridge bridge)
    {
        IBridgeObject? activity = null;
        try
        {
            activity = bridge.GetStatic(EnginePlayerClass.Name, EnginePlayerClass.CurrentActivityField);
            using var packageManager = Handle(activity.Call("getPackageManager"), "getPackageManager");
            var package = activity.Call("getPackageName") as string ?? "";
            using var intent = Handle(packageManager.Call("getLaunchIntentForPackage", package), "getLaunchIntentForPackage");
            intent.Call("setFlags", 0x20000000);
            using var pending = Handle(bridge.CallStatic("android.app.PendingIntent", "getActivity", activity, 0, intent, 0x08000000), "getActivity");
            using var alarm = Handle(activity.Call("getSystemService", "alarm"), "getSystemService");
            long now = Convert.ToInt64(bridge.CallStatic("java.lang.System", "currentTimeMillis"), CultureInfo.InvariantCulture);
            alarm.Call("set", 1, now + 1000, pending);
            Log.LogError("alarm_manager set time {Now}1000", now.ToString(CultureInfo.InvariantCulture));
            activity.Call("finish");
            var pid = bridge.CallStatic("android.os.Process", "myPid");
            bridge.CallStatic("android.os.Process", "killProcess", pid);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or PlatformNotSupportedException or FormatException)
        {
            // The game keeps running when the platform refuses.
            Log.LogError("Restart failed: {Problem}", ex.Message);
        }
        finally { activity?.Dispose(); }
    }

    static IBridgeObject Handle(object? result, string call) =>
        result as IBridgeObject ?? throw new InvalidOperationException(call + " gave no object");
}
