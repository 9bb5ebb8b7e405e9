using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>The menu's account area while the game's own account service is not there: it says so, offers a retry, and the game plays on.</summary>
public sealed class ServiceUnavailableTests : IAsyncLifetime
{
    const string Area = MenuGame.Area;
    readonly MenuService menu = new();
    readonly FollowingBrowser browser = new();

    public Task InitializeAsync() => menu.StartAsync();

    public async Task DisposeAsync() => await menu.DisposeAsync();

    [Fact]
    public void The_account_area_says_the_service_is_unavailable_and_a_retry_reaches_it_once_it_listens()
    {
        // The embedded service has not come up within the backend time limit.
        var listening = new TaskCompletionSource<string?>();
        using var game = new MenuGame(menu.DataFolder, menu.Service, browser, o => { o.PendingBackend = listening.Task; o.BackendTimeoutSeconds = 0.3; });
        bool Unavailable() => game.Shown(Area + "ServiceUnavailable") && game.Shown(Area + "RetryService") && !game.Loading;
        Assert.True(game.PumpUntil(Unavailable), game.Log.Lines.Count + " lines:\n" + string.Join('\n', game.Log.Messages));
        Assert.Equal(UIManager.ServiceUnavailableText, game.Text(Area + "ServiceUnavailable"));
        Assert.False(game.Shown(Area + "Title"), "the title and the line saying the service is unavailable overlap");

        // Still down: a retry says so again. The game plays on: a level list opens and the menu comes back as it was.
        game.Click(Area + "RetryService");
        Assert.True(game.PumpUntil(Unavailable));
        game.Click("Canvas/Screen/Buttons/Cars");
        Assert.True(game.PumpUntil(() => game.Engine.ActiveSceneName != "menu"), "the level list did not open");
        game.Engine.LoadSceneNow("menu");
        Assert.True(game.PumpUntil(Unavailable), "back in the menu the area looks normal");

        // It comes up: the retry finds it, and the sign-in is offered (the answer given the usual time, however loaded the machine).
        listening.SetResult(menu.Service.BaseUrl);
        game.Engine.Services.Get<AccountOptions>().BackendTimeoutSeconds = 15;
        game.Click(Area + "RetryService");
        Assert.True(game.PumpUntil(() => game.LoginButtonsShown && game.Shown(Area + "Title") && !game.Shown(Area + "ServiceUnavailable") && !game.Shown(Area + "RetryService") && !game.Loading), string.Join('\n', game.Log.Messages));
        Assert.Contains(game.Log.Messages, m => m.StartsWith("App Version: ", StringComparison.Ordinal));
    }
}
