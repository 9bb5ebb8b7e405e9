using System.Numerics;
using ParkingGame.Engine;
using ParkingGame.Engine.Ui;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Draws the desktop's test ads over the game: a banner strip that takes no presses and keeps its
/// band of the screen free of the game's UI and picture, and a
/// full-screen interstitial or rewarded ad with a close button. A full-screen ad is a screen of its
/// own, as on a phone: game time stands still under it (the time scale is left as it was, so a
/// paused level stays paused), and it takes every key and press (Esc and Enter close it). Its own
/// clocks run in real time.
/// </summary>
public sealed class DesktopAdOverlay : Behaviour
{
    /// <summary>The banner: a 728 × 90 leaderboard, the size the ad networks serve wide screens.</summary>
    public static readonly Vector2 BannerSize = new(728, 90);

    static readonly string[] RewardCountdown = Enumerable.Range(0, 61).Select(s => $"Reward in {s} s").ToArray();

    DesktopAdTimings timings = new();
    Action<AdFormat>? closed;
    Action? rewarded;
    SceneObject? banner, screen;
    TextLabel? screenTitle, screenStatus;
    AdFormat? showing;
    float shownAt;
    int shownSeconds = -1;
    bool rewardGiven;

    public bool BannerVisible => banner is { ActiveSelf: true };
    public BannerPosition BannerPosition { get; private set; }
    /// <summary>The full-screen ad on show, or null.</summary>
    public AdFormat? FullScreenAd => showing;
    /// <summary>The full-screen ad's close button (for the player, and for tests that press it).</summary>
    public Button? CloseButton { get; private set; }

    internal void Bind(DesktopAdTimings adTimings, Action<AdFormat> onClosed, Action onRewarded)
    {
        timings = adTimings;
        closed = onClosed;
        rewarded = onRewarded;
        Build();
    }

    void Build()
    {
        var bannerPanel = OverlayUi.Panel(SceneObject, "Banner", "top", BannerSize, new Vector2(0, BannerSize.Y / 2), new Color(0.95f, 0.8f, 0.2f, 0.95f), takesPresses: false);
        OverlayUi.Label(bannerPanel.SceneObject, "Text", "Test banner ad", "stretch", Vector2.Zero, Vector2.Zero, 28).color = Color.Black;
        banner = bannerPanel.SceneObject;
        banner.SetActive(false);

        var backdrop = OverlayUi.Panel(SceneObject, "FullScreen", "stretch", Vector2.Zero, Vector2.Zero, OverlayUi.Backdrop);
        var card = OverlayUi.Panel(backdrop.SceneObject, "Card", "center", new Vector2(760, 420), Vector2.Zero, OverlayUi.Card);
        screenTitle = OverlayUi.Label(card.SceneObject, "Title", "", "top", new Vector2(700, 60), new Vector2(0, 70), 36);
        screenStatus = OverlayUi.Label(card.SceneObject, "Status", "", "center", new Vector2(700, 60), Vector2.Zero, 28);
        CloseButton = OverlayUi.Button(card.SceneObject, "Close", "Close", "bottom", new Vector2(220, 64), new Vector2(0, -60), Close);
        backdrop.backButton = CloseButton;
        backdrop.defaultButton = CloseButton;
        backdrop.modal = true;
        screen = backdrop.SceneObject;
        screen.SetActive(false);
    }

    internal void ShowBanner(BannerPosition position)
    {
        if (banner == null) return;
        BannerPosition = position;
        var panel = banner.GetComponent<Panel>()!;
        panel.rect.anchor = position == BannerPosition.Top ? "top" : "bottom";
        panel.rect.offset = new Vector2(0, position == BannerPosition.Top ? BannerSize.Y / 2 : -BannerSize.Y / 2);
        // The banner's band is kept free: the game's screens and its 3D picture move into the rest.
        Engine.Ui.ReserveBand(SceneObject, position == BannerPosition.Top ? BannerSize.Y : 0, position == BannerPosition.Top ? 0 : BannerSize.Y);
        banner.SetActive(true);
    }

    internal void HideBanner()
    {
        banner?.SetActive(false);
        Engine.Ui.ReleaseBand(SceneObject);
    }

    /// <summary>Runs a step at the end of this frame, after every behaviour and button of the frame has run.</summary>
    internal void AtEndOfFrame(Action step) => StartRoutine(EndOfFrame(step));

    static System.Collections.IEnumerator EndOfFrame(Action step)
    {
        yield return Wait.EndOfFrame;
        step();
    }

    internal void ShowFullScreen(AdFormat format)
    {
        if (screen == null || screenTitle == null || screenStatus == null) return;
        showing = format;
        shownAt = Time.UnscaledTime;
        shownSeconds = -1;
        rewardGiven = false;
        screenTitle.Text = format == AdFormat.Rewarded ? "Test rewarded ad" : "Test ad";
        screenStatus.Text = format == AdFormat.Rewarded ? RewardCountdown[Math.Clamp((int)MathF.Ceiling(timings.RewardSeconds), 0, 60)] : "This desktop ad is only a placeholder";
        screen.SetActive(true);
        Time.Held = true;
    }

    /// <summary>Closes the full-screen ad (the close button, Esc, or the interstitial's own clock).</summary>
    public void Close()
    {
        if (showing is not { } format) return;
        showing = null;
        screen?.SetActive(false);
        Time.Held = false;
        closed?.Invoke(format);
    }

    protected override void OnDestroyed()
    {
        if (SceneObject.Engine is not { } engine) return;
        if (showing != null) engine.Time.Held = false;
        engine.Ui.ReleaseBand(SceneObject);
    }

    protected override void OnFrame()
    {
        if (showing is not { } format || screenStatus == null) return;
        float elapsed = Time.UnscaledTime - shownAt;
        if (format == AdFormat.Interstitial)
        {
            if (elapsed >= timings.InterstitialSeconds) Close();
            return;
        }
        if (rewardGiven) return;
        float left = timings.RewardSeconds - elapsed;
        if (left <= 0)
        {
            rewardGiven = true;
            screenStatus.Text = "Watched to the end";
            rewarded?.Invoke();
            return;
        }
        int seconds = Math.Clamp((int)MathF.Ceiling(left), 0, 60);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            screenStatus.Text = RewardCountdown[seconds];
        }
    }
}
