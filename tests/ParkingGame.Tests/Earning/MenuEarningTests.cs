using System.Globalization;
using ParkingGame.Platform;
using ParkingGame.Platform.Desktop;
using ParkingGame.Platform.Desktop.OfferWalls;
using ParkingGame.Tests.Account;
using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Earning;

/// <summary>
/// The menu's earning block against the account service the game embeds: the four offer walls
/// of the stand-in networks credit through their signed postbacks and "refresh coins" shows the
/// sum; a replayed postback credits nothing; signed out, no wall opens; the test store completes,
/// fails and cancels a purchase and nothing is granted.
/// </summary>
public sealed class MenuEarningTests : IAsyncLifetime
{
    const string Area = MenuGame.Area;
    readonly MenuService menu = new();
    readonly FollowingBrowser browser = new() { Email = "earner@players.test" };
    MenuGame game = null!;

    public async Task InitializeAsync()
    {
        await menu.StartAsync();
        game = new MenuGame(menu.DataFolder, menu.Service, browser);
        Assert.True(game.PumpUntil(() => game.StartUpOver), "the start-up never ended");
    }

    public async Task DisposeAsync()
    {
        game.Dispose();
        await menu.DisposeAsync();
    }

    public static TheoryData<string, string> Walls() => new()
    {
        { "tapjoy", "Tapjoy" }, { "adgem", "AdGem" }, { "ironsource", "IronSource" }, { "offertoro", "OfferToro" },
    };

    OfferWallStandIn WallOf(string network) => network switch
    {
        "tapjoy" => ((DesktopTapjoySdk)game.Engine.Services.Get<ITapjoySdk>()).Wall,
        "adgem" => ((DesktopAdGemSdk)game.Engine.Services.Get<IAdGemSdk>()).Wall,
        "ironsource" => ((DesktopIronSourceSdk)game.Engine.Services.Get<IIronSourceSdk>()).Wall,
        _ => ((DesktopOfferToroBridge)game.Engine.Services.Get<IOfferWallBridge>()).Wall,
    };

    bool AnyWallOpen => Walls().Any(row => WallOf((string)row[0]).View.IsOpen);

    string SignIn()
    {
        game.Click(Area + "GoogleLogin");
        Assert.True(game.PumpUntil(() => game.SignedIn && !game.Loading), "not signed in; browser: " + string.Join("; ", browser.Problems));
        return UserAuthenticator.userID;
    }

    /// <summary>Taps the wall's button as the player does until the wall is up (a wall still loading asks to wait, or opens by itself).</summary>
    OfferWallView OpenWall(string network, string button)
    {
        var view = WallOf(network).View;
        for (int tap = 0; tap < 5 && !view.IsOpen; tap++)
        {
            game.Click(Area + button);
            game.PumpUntil(() => view.IsOpen, seconds: 2);
        }
        Assert.True(view.IsOpen, $"the {network} wall did not open");
        return view;
    }

    /// <summary>Opens the profile, refreshes the coins and waits until the label shows <paramref name="expected"/>.</summary>
    void RefreshCoinsShows(int expected)
    {
        if (!game.Shown("Canvas/Profile")) game.Click(Area + "Profile");
        game.Click("Canvas/Profile/Refresh");
        var text = expected.ToString(CultureInfo.InvariantCulture);
        Assert.True(game.PumpUntil(() => game.Coins == text, seconds: 15), $"the coins show {game.Coins}, not {text}");
        Assert.True(game.SignedIn);
    }

    [Fact]
    public void An_offer_completed_on_each_wall_credits_once_and_refresh_coins_shows_the_sum_and_a_replay_credits_nothing()
    {
        var id = SignIn();
        int coins = game.Prefs.GetInt(PrefKeys.Coins);
        int expected = 0, offer = 0;
        foreach (var row in Walls())
        {
            var (network, button) = ((string)row[0], (string)row[1]);
            var wall = WallOf(network);
            var view = OpenWall(network, button);
            Assert.Equal($"Offers for player {id}: points go to your account", view.Subtitle);
            MenuGame.Press(view.OfferButtons[offer]);
            Assert.True(game.PumpUntil(() => view.Status.Contains("credited", StringComparison.Ordinal), seconds: 15), view.Status);
            expected += wall.Offers[offer].Points;
            offer = (offer + 1) % wall.Offers.Count;
            MenuGame.Press(view.CloseButton);
            Assert.False(view.IsOpen);
        }

        // Nothing in the game credits by itself: the label moves only when the profile is fetched again.
        game.Click(Area + "Profile");
        Assert.Equal("0", game.Coins);
        RefreshCoinsShows(expected);

        // Each network's postback sent twice (the network retries, or someone replays it): the second credits nothing.
        var where = game.Engine.Services.Get<OfferWallStandInOptions>();
        foreach (var scheme in PostbackScheme.All)
        {
            Assert.True(where.TryEndpoint(scheme.Network, out var endpoint, out var problem), problem);
            var completion = new OfferCompletion(id, 25, "replay-" + scheme.Network, "replayed-offer", 0.05m, DateTimeOffset.UtcNow);
            var address = scheme.Build(endpoint, completion, where.SecretOf(scheme.Network));
            foreach (var (verdict, answer) in Send(address, scheme, completion, times: 2))
                Assert.True(verdict == PostbackVerdict.Accepted, $"{scheme.Network}: {answer}");
            expected += completion.Amount;
        }
        RefreshCoinsShows(expected);
        // The game's own coins are another purse: untouched.
        Assert.Equal(coins, game.Prefs.GetInt(PrefKeys.Coins));
    }

    /// <summary>Sends the network's postback as the network would, <paramref name="times"/> times, while the game's frames run.</summary>
    List<(PostbackVerdict Verdict, string Answer)> Send(Uri address, PostbackScheme scheme, OfferCompletion completion, int times)
    {
        var sending = Task.Run(async () =>
        {
            using var http = new HttpClient();
            var outcomes = new List<(PostbackVerdict, string)>();
            for (int i = 0; i < times; i++)
            {
                using var answer = await http.GetAsync(address);
                var body = await answer.Content.ReadAsStringAsync();
                outcomes.Add((scheme.Judge(answer.StatusCode, body, completion), $"{(int)answer.StatusCode} {body}"));
            }
            return outcomes;
        });
        Assert.True(game.PumpUntil(() => sending.IsCompleted, seconds: 15), "the postbacks got no answer");
        return sending.Result;
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void Signed_out_a_wall_button_says_log_in_first_and_no_wall_opens(string network, string button)
    {
        Assert.False(game.SignedIn);
        game.Click(Area + button);
        game.Frames(10);
        Assert.Equal(["Please Login First"], game.Toasts);
        Assert.False(AnyWallOpen, network + ": a wall opened");
    }

    [Fact]
    public void After_logout_the_walls_are_closed_to_the_player_again()
    {
        SignIn();
        game.Toasts.Clear();
        game.Click(Area + "Logout");
        foreach (var row in Walls()) game.Click(Area + (string)row[1]);
        game.Frames(10);
        Assert.Equal(Enumerable.Repeat("Please Login First", 4), game.Toasts);
        Assert.False(AnyWallOpen);
    }

    /// <summary>Every preference but the two the account layer may write at any time (the push token, the country).</summary>
    Dictionary<string, string> GameProgress() =>
        game.Prefs.Keys.Where(k => k is not PrefKeys.FirebaseToken and not PrefKeys.Country)
            .ToDictionary(k => k, k => $"{game.Prefs.GetInt(k)}|{game.Prefs.GetFloat(k)}|{game.Prefs.GetString(k)}");

    [Theory]
    [InlineData("ItemA", "Item A", DesktopStoreDialog.Complete, "Bundle A was purchased. The user should be granted it now.")]
    [InlineData("ItemB", "Item B", DesktopStoreDialog.Fail, "The purchase of product Item B has failed.")]
    [InlineData("ItemC", "Item C", DesktopStoreDialog.Cancel, "The purchase of product Item C has failed.")]
    public void A_purchase_completed_failed_or_cancelled_in_the_test_store_grants_nothing(string button, string product, string choice, string logged)
    {
        var id = SignIn();
        int coins = game.Prefs.GetInt(PrefKeys.Coins);
        var before = GameProgress();
        game.Click(Area + button);
        game.Frames(2);
        Assert.True(game.Store.Store.IsOpen, "the test store did not ask");
        MenuGame.Press(choice switch
        {
            DesktopStoreDialog.Complete => game.Store.Store.CompleteButton,
            DesktopStoreDialog.Fail => game.Store.Store.FailButton,
            _ => game.Store.Store.CancelButton,
        });
        game.Frames(2);
        Assert.False(game.Store.Store.IsOpen);
        Assert.True(game.Log.Contains(logged), "not logged: " + logged);
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("Bundle", StringComparison.Ordinal) && !m.Contains(product.Replace("Item ", "Bundle "), StringComparison.Ordinal));

        // Nothing granted: the game's coins, the other preferences and the account's points stay.
        Assert.Equal(coins, game.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(before, GameProgress());
        RefreshCoinsShows(0);
        Assert.Equal(id, game.Id);
    }
}
