using ParkingGame.Tests.Fakes;

namespace ParkingGame.Tests.Account;

/// <summary>The class-wide values of the account layer hold what is set in them, also before their manager exists, and stay apart between engines.</summary>
public sealed class ClassWideValuesTests
{
    [Fact]
    public void Values_set_before_the_managers_exist_are_kept_and_another_engine_starts_from_its_own()
    {
        using (var h = new GameHarness())
        {
            ClientManager.Session = "early-session";
            UserAuthenticator.userID = "42";
            h.Engine.Services.Set(new AccountOptions());
            var client = h.Engine.CreateObject("Client").AddComponent<ClientManager>();
            client.Enabled = false;
            Assert.Equal("early-session", ClientManager.Session);
            Assert.Equal("42", UserAuthenticator.userID);
            // The creation step copies the base address, as it does for every client.
            Assert.Equal(client.baseApiPath, ClientManager.apiPath);
            ClientManager.apiPath = "http://127.0.0.1:9";
            Assert.Equal("http://127.0.0.1:9", ClientManager.apiPath);
        }
        using (new GameHarness())
        {
            Assert.Null(ClientManager.Session);
            Assert.Equal("None", UserAuthenticator.userID);
            Assert.Equal("", ClientManager.apiPath);
        }
    }
}
