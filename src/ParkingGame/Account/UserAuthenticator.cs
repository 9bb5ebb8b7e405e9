using Microsoft.Extensions.Logging;
using ParkingGame.Engine;
using ParkingGame.Platform;
using Quillmore;

/// <summary>
/// Signs the player in with Facebook or Google, trades the provider's token for a backend session,
/// fetches the profile into <see cref="userData"/> and raises <see cref="userAuthenticated"/>.
/// Signs in automatically at start with the provider used last.
/// Every sign-in and the logout start a new sign-in generation: an answer that belongs to an
/// older one (a profile arriving after a logout) is dropped.
/// </summary>
public partial class UserAuthenticator : PersistentSingleton<UserAuthenticator>
{
    public enum LoginProvider { facebook = 0, google = 1 }

    public const string LoginFailedText = "Login Failed, Try Again Later";
    public const string RestartText = "Game will restart to set up your account data properly in 5 seconds.";
    public const string CountryBuildError = "An Error Has Occured";
    public const string CountryAnswerError = "An Error has occured, Try Again";
    public const string DefaultName = "John Doe";
    public static readonly string[] ReadPermissions = ["public_profile", "email"];

    /// <summary>The class-wide player ID, kept by the running engine and there before any sign-in manager exists.</summary>
    sealed class ClassWide
    {
        public string UserID = "None";
    }

    /// <summary>The signed-in player's backend ID: "None" until the first profile of the process; a logout keeps it.</summary>
    public static string userID
    {
        get => GameEngine.CurrentOrNull?.Services.TryGet<ClassWide>()?.UserID ?? "None";
        set
        {
            if (GameEngine.CurrentOrNull is not { } engine) return;
            var shared = engine.Services.TryGet<ClassWide>();
            if (shared == null) engine.Services.Set(shared = new ClassWide());
            shared.UserID = value ?? "";
        }
    }

    public UserData? userData = new();
    public BooleanVariable? userAuthenticated = new();

    /// <summary>The OAuth client the Google ID token is issued for (from the account settings).</summary>
    public string gWebClientId => Engine.Services.TryGet<AccountOptions>()?.Google.ClientId ?? "";

    public LoginProvider provider;
    public GoogleSignInConfiguration? configuration;
    public bool isAutoLogin;

    int generation;
    CancellationTokenSource? signInCancel;

    // A provider layer that is not bound makes its sign-ins fail quietly, with a log line.
    IFacebookLogin? Facebook => Engine.Services.TryGet<IFacebookLogin>();
    IGoogleSignIn Google => Engine.Services.TryGet<IGoogleSignIn>() ?? throw new InvalidOperationException("no Google sign-in layer is bound");
    AccountOptions Options => Engine.Services.TryGet<AccountOptions>() ?? new AccountOptions();
    bool Authenticated { set { if (userAuthenticated != null) userAuthenticated.BoolVar = value; } }

    /// <summary>The sign-in generation now running; answers tagged with another one change nothing.</summary>
    public int SignInGeneration => generation;

    protected override void OnDestroyed() => CancelSignIn();

    // ---- start-up ----

    public void InitializeAuthenticator()
    {
        UIManager.Instance.EnableLoader(true);
        Authenticated = false;
        isAutoLogin = false;
        provider = Engine.Preferences.GetString(PrefKeys.LastUsedProvider) == "google" ? LoginProvider.google : LoginProvider.facebook;
        configuration = new GoogleSignInConfiguration { RequestEmail = true, RequestIdToken = true, WebClientId = gWebClientId };
        int g = NewGeneration();
        GetUserCountry();
        var facebook = Facebook;
        if (facebook == null)
        {
            Log.LogWarning("No Facebook sign-in layer is bound");
            InitializeFacebook();
            return;
        }
        // Again after a retry of the account service: the layer is up, the automatic sign-in runs once more.
        if (facebook.IsInitialized)
        {
            InitializeFacebook();
            return;
        }
        Task init;
        try { init = facebook.InitAsync(OnHideUnity); }
        catch (InvalidOperationException ex) { init = Task.FromException(ex); }
        WhenDone(init, g, t =>
        {
            if (t.IsCompletedSuccessfully) InitializeFacebook();
            else
            {
                Log.LogWarning("Facebook could not be initialised: {Problem}", Reason(t));
                LoginFailed(false);
            }
        });
    }

    void InitializeFacebook()
    {
        Facebook?.ActivateApp();
        if (GetProvider() == "facebook") RefreshAuthentication();
        else OnSignInSilently();
    }

    /// <summary>The SDK's screens hide the game: it stands still meanwhile.</summary>
    void OnHideUnity(bool isGameShown)
    {
        var loop = Engine.MainLoop;
        loop.Post(this, () => Time.TimeScale = isGameShown ? 1f : 0f);
    }

    // ---- automatic sign-in ----

    public void RefreshAuthentication()
    {
        var facebook = Facebook;
        if (facebook is not { IsLoggedIn: true })
        {
            LoginFailed(false);
            return;
        }
        WhenDone(Start(() => facebook.RefreshCurrentAccessTokenAsync(CurrentCancel)), generation, RefreshCallback);
    }

    void RefreshCallback(Task<FacebookResult> task)
    {
        if (!task.IsCompletedSuccessfully || task.Result.Error != null || task.Result.Cancelled || Facebook is not { IsLoggedIn: true })
        {
            LoginFailed(false);
            return;
        }
        RefreshWithFacebookToken(task.Result.AccessToken ?? Facebook?.CurrentAccessToken ?? "");
    }

    void RefreshWithFacebookToken(string token)
    {
        isAutoLogin = true;
        SendLogin(LoginProvider.facebook, token);
    }

    public void OnSignInSilently()
    {
        isAutoLogin = true;
        Task<GoogleSignInUser> task;
        try
        {
            var google = Google;
            google.Configuration = GoogleConfiguration();
            task = google.SignInSilently(CurrentCancel);
        }
        catch (InvalidOperationException ex)
        {
            Log.LogWarning("Silent Google sign-in could not start: {Problem}", ex.Message);
            LoginFailed(false);
            return;
        }
        WhenDone(task, generation, OnGoogleAuthenticationFinished);
    }

    // ---- sign-in started by the player ----

    public void FacebookLogin()
    {
        SetProvider("facebook");
        Login();
    }

    public void GoogleLogin()
    {
        SetProvider("google");
        Login();
    }

    public void SetProvider(string providerName)
    {
        provider = providerName == "google" ? LoginProvider.google : LoginProvider.facebook;
        Engine.Preferences.SetString(PrefKeys.LastUsedProvider, provider == LoginProvider.google ? "google" : "facebook");
    }

    public string GetProvider() => provider.ToString();

    public void Login()
    {
        int g = NewGeneration();
        isAutoLogin = false;
        UIManager.Instance.EnableLoader(true);
        if (provider == LoginProvider.facebook)
        {
            var facebook = Facebook;
            WhenDone(Start(() => (facebook ?? throw new InvalidOperationException("no Facebook sign-in layer is bound"))
                .LogInWithReadPermissionsAsync(ReadPermissions, CurrentCancel)), g, AuthCallback);
            return;
        }
        Task<GoogleSignInUser> task;
        try
        {
            var google = Google;
            google.Configuration = GoogleConfiguration();
            task = google.SignIn(CurrentCancel);
        }
        catch (InvalidOperationException ex) { task = Task.FromException<GoogleSignInUser>(ex); }
        WhenDone(task, g, OnGoogleAuthenticationFinished);
    }

    void AuthCallback(Task<FacebookResult> task)
    {
        if (!task.IsCompletedSuccessfully || task.Result.Error != null)
        {
            Log.LogWarning("Facebook login ended with an error: {Problem}", task.IsCompletedSuccessfully ? task.Result.Error : Reason(task));
            LoginFailed(false);
            return;
        }
        // A closed dialog fails quietly unless Facebook still holds a logged-in user, whose token goes out.
        if (Facebook is not { IsLoggedIn: true })
        {
            LoginFailed(false);
            return;
        }
        var token = Facebook?.CurrentAccessToken;
        if (string.IsNullOrEmpty(token))
        {
            LoginFailed(true);
            return;
        }
        SendLogin(LoginProvider.facebook, token);
    }

    void OnGoogleAuthenticationFinished(Task<GoogleSignInUser> task)
    {
        if (!task.IsCompletedSuccessfully)
        {
            Log.LogWarning("Google sign-in {Outcome}: {Problem}", task.IsCanceled ? "cancelled" : "failed", Reason(task));
            LoginFailed(true);
            return;
        }
        SendLogin(LoginProvider.google, task.Result.IdToken);
    }

    GoogleSignInConfiguration GoogleConfiguration()
    {
        var c = configuration ?? new GoogleSignInConfiguration { RequestEmail = true, WebClientId = gWebClientId };
        c.UseGameSignIn = false;
        c.RequestIdToken = true;
        return c;
    }

    // ---- failure and logout ----

    public void LoginFailed(bool withAlert)
    {
        SetUpOfferWalls(forUser: false);
        isAutoLogin = false;
        Authenticated = false;
        var ui = UIManager.Instance;
        ui.DisableLoader();
        ui.UpdateUserButtons();
        if (withAlert) NotificationsManager.Instance.ShowAlert(LoginFailedText, "Alert", "Ok");
    }

    public void LogOut()
    {
        NewGeneration();
        var ui = UIManager.Instance;
        ui.EnableLoader(true);
        if (GetProvider() == "facebook") Facebook?.LogOut();
        else OnSignOut();
        Authenticated = false;
        isAutoLogin = false;
        ClientManager.Instance.SaveSessionToken("");
        ui.DisableLoader();
        ui.UpdateUserButtons();
    }

    void OnSignOut()
    {
        Engine.Preferences.SetString(PrefKeys.LastUsedProvider, "notgoogle");
        Engine.Services.TryGet<IGoogleSignIn>()?.SignOut();
    }

    /// <summary>
    /// AdGem, then OfferToro, through their managers (made where the scene has none), then every
    /// other wall of the scene that takes the player (ironSource). A wall whose platform refuses
    /// is logged and the others still run; false when one refused.
    /// </summary>
    bool SetUpOfferWalls(bool forUser)
    {
        bool allDone = true;
        void Run(string wall, Action setUp)
        {
            try { setUp(); }
            catch (InvalidOperationException ex)
            {
                Log.LogWarning("The {Wall} offer wall could not be set up: {Problem}", wall, ex.Message);
                allDone = false;
            }
        }
        if (forUser)
        {
            Run("AdGem", AdgemManager.Instance.InitAdGem);
            Run("OfferToro", OffertoroManager.Instance.InitOffertoro);
        }
        else
        {
            Run("AdGem", AdgemManager.Instance.SimpleInit);
            Run("OfferToro", OffertoroManager.Instance.SimpleInit);
        }
        foreach (var b in Engine.FindAllActive<Behaviour>())
        {
            if (b is AdgemManager or OffertoroManager || b is not IOfferWallSetup wall) continue;
            Run(b.GetType().Name, forUser ? () => wall.InitForUser(userID) : wall.InitWithoutUser);
        }
        return allDone;
    }

    // ---- the generation and the way back to the main loop ----

    int NewGeneration()
    {
        CancelSignIn();
        signInCancel = new CancellationTokenSource();
        return ++generation;
    }

    void CancelSignIn()
    {
        var old = signInCancel;
        signInCancel = null;
        // Cancelled, not disposed: a provider layer may still hold its token.
        old?.Cancel();
    }

    CancellationToken CurrentCancel => signInCancel?.Token ?? CancellationToken.None;

    /// <summary>Runs <paramref name="handler"/> on the main loop when the task ends, unless a newer sign-in or a logout came first.</summary>
    void WhenDone<T>(T task, int tag, Action<T> handler) where T : Task
    {
        var loop = Engine.MainLoop;
        task.ContinueWith(t => loop.Post(this, () =>
        {
            _ = t.Exception; // observed here whatever happens next
            if (tag == generation) handler((T)t);
            else DroppedStale();
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Handler of a backend answer that drops it when it belongs to an older generation.</summary>
    Action<WebReply> Current(int tag, Action<WebReply> handler) => reply =>
    {
        if (tag == generation) handler(reply);
        else DroppedStale();
    };

    void DroppedStale() => Log.LogInformation("An answer for an earlier sign-in arrived after a logout or a newer sign-in and was dropped");

    static Task<T> Start<T>(Func<Task<T>> start)
    {
        try { return start(); }
        catch (InvalidOperationException ex) { return Task.FromException<T>(ex); }
    }

    static string Reason(Task t) => t.IsCanceled ? "cancelled" : t.Exception?.GetBaseException().Message ?? "unknown";
}
