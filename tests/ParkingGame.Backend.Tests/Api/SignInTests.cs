using System.Net;
using System.Text.Json;
using ParkingGame.Backend.Identity;
using ParkingGame.Backend.Sessions;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Api;

/// <summary>Sign-in, profile and device token as the game drives them, over real HTTP on loopback.</summary>
public sealed class SignInTests
{
    /// <summary>
    /// Runs once for each provider that TestDatabase lists, so the same expectations hold for every
    /// listed store. A skippable theory can report a row as skipped instead of failed.
    /// </summary>
    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_google_sign_in_in_multipart_and_a_facebook_one_url_encoded_give_sessions_whose_profiles_the_game_reads(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        // Declared after the database so that it is disposed first: await using unwinds in reverse
        // order, and the service has to stop before the database under it goes away.
        await using var service = await TestService.StartAsync(db);

        var (gSession, gUid) = await service.SignInAsync("google", "g-1", "Ada", "ada@example.com", new Dictionary<string, string> { ["cc"] = "de", ["did"] = "device-g" });
        var (fSession, fUid) = await service.SignInAsync("facebook", "f-1", null, null);
        Assert.NotEqual(gUid, fUid);
        Assert.Equal(SessionTokens.TokenLength, gSession.Length);
        Assert.True(SessionTokens.IsWellFormed(gSession));

        var profile = await service.GetProfileAsync(gSession);
        // The type of uid is part of the contract: 17 passes, "17" in quotes would fail here even
        // though it names the same account.
        Assert.Equal(JsonValueKind.Number, profile.GetProperty("uid").ValueKind);
        Assert.Equal("Ada", profile.GetProperty("name").GetString());
        Assert.Equal("ada@example.com", profile.GetProperty("email").GetString());
        Assert.Equal(0, profile.GetProperty("points").GetInt32());
        // This identity was given null for name and email. The profile must turn both into empty
        // strings, since a JSON null would make GetString return null and fail the comparisons.
        var facebook = await service.GetProfileAsync(fSession);
        Assert.Equal("", facebook.GetProperty("name").GetString()); // the game shows "John Doe"
        Assert.Equal("", facebook.GetProperty("email").GetString());

        // The did sent along with the sign-in is stored at once, without a separate device token
        // update.
        Assert.Equal(["device-g"], await service.Store.DeviceTokensOfAsync(gUid, default));
        Assert.Contains(service.Identities.Calls, c => c.Method == "google");
        Assert.Contains(service.Identities.Calls, c => c.Method == "facebook");

        // Signing in again finds the same account and gives a new session; the old one still works.
        var (again, sameUid) = await service.SignInAsync("google", "g-1");
        Assert.Equal(gUid, sameUid);
        Assert.NotEqual(gSession, again);
        Assert.Equal(gUid, (await service.GetProfileAsync(gSession)).GetProperty("uid").GetInt64());
    }

    [Fact]
    public async Task The_login_data_is_the_scrambled_result_object_and_the_database_keeps_only_the_session_hash()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        service.Identities.Accept("fb-token", new VerifiedIdentity("facebook", "f", "F", "f@x"));
        using var response = await service.Client.PostAsync("/api/auth/fblogin", new FormUrlEncodedContent(new Dictionary<string, string> { ["fbtoken"] = "fb-token" }));
        var data = (await Json.ObjectAsync(response)).GetProperty("data").GetString()!;
        // Decimal numbers joined by single x characters: 12x7x300 matches, while 12x or x7 does
        // not.
        Assert.Matches("^[0-9]+(x[0-9]+)*$", data);
        var plain = service.Scrambler.Unscramble(data)!;
        // Compares the text itself, not the parsed JSON, so extra whitespace or another property
        // placed before token would also fail.
        Assert.StartsWith("{\"result\":{\"token\":\"", plain);
        var session = JsonDocument.Parse(plain).RootElement.GetProperty("result").GetProperty("token").GetString()!;

        await service.DisposeAsync(); // closes the database so the file can be read whole
        // Pooled SQLite connections can keep the file open after they are closed, so the pools are
        // emptied before the files are read.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Latin-1 maps each byte to the character of the same value, which turns a string search
        // into a byte search. The pattern also takes in side files such as a write-ahead log,
        // where recent rows may still sit.
        var bytes = string.Join("", Directory.GetFiles(db.Folder, "account.db*").Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(session, bytes);
        // Finding the hash also proves that the search reads the right data; without it, the check
        // above would pass on an empty or wrong file.
        Assert.Contains(System.Text.Encoding.Latin1.GetString(SessionTokens.Hash(session)), bytes);
    }

    [Fact]
    public async Task A_referrer_is_recorded_when_the_account_is_made_and_never_changed_by_later_sign_ins()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var (_, referrer) = await service.SignInAsync("google", "ref");
        var (_, other) = await service.SignInAsync("google", "other");
        // The ref field carries the uid of the inviting account as decimal text.
        var (_, invited) = await service.SignInAsync("facebook", "new", fields: new Dictionary<string, string> { ["ref"] = referrer.ToString() });
        // Same provider and subject as the line before, so this reaches the existing account; its
        // different ref has to be ignored.
        await service.SignInAsync("facebook", "new", fields: new Dictionary<string, string> { ["ref"] = other.ToString() });
        // If the referrer were 17, this would send 0017: the same number when parsed, but not the
        // same text. The account is made all the same, only without a referrer.
        var (_, padded) = await service.SignInAsync("facebook", "padded", fields: new Dictionary<string, string> { ["ref"] = "00" + referrer });
        var (_, empty) = await service.SignInAsync("facebook", "empty", fields: new Dictionary<string, string> { ["ref"] = "" });

        await using var c = await service.Database.OpenAsync(default);
        // Reads the column directly and yields null when no referrer was recorded.
        async Task<long?> ReferrerOf(long user) => await Sql.ScalarInt64Async(c, null, "SELECT referred_by FROM users WHERE id = @u", default, ("u", user));
        Assert.Equal(referrer, await ReferrerOf(invited));
        Assert.Null(await ReferrerOf(padded));
        Assert.Null(await ReferrerOf(empty));
    }

    /// <summary>
    /// Each row pairs an endpoint with the form it gets and the exact message expected. The third
    /// row sends a value under the other endpoint's field name, and the fourth sends the right
    /// field with nothing in it; both count as missing, not as invalid.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // path, form field, token, expected message
        { "/api/auth/glogin", "gtoken", "unknown-token", "Invalid token" },
        { "/api/auth/fblogin", "fbtoken", "unknown-token", "Invalid token" },
        { "/api/auth/glogin", "fbtoken", "fb-of-google-user", "Missing gtoken" },
        { "/api/auth/fblogin", "fbtoken", "", "Missing fbtoken" },
        // The verifier vouches for a Google identity, but it came to the Facebook endpoint.
        { "/api/auth/fblogin", "fbtoken", "google-identity", "Invalid token" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_sign_in_that_does_not_verify_answers_a_message_and_no_data(string path, string field, string token, string message)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        // Registered for every row, but only the last row sends this token, so the others meet a
        // verifier that does not know theirs.
        service.Identities.Accept("google-identity", new VerifiedIdentity("google", "g", "G", "g@x"));
        using var response = await service.Client.PostAsync(path, new FormUrlEncodedContent(new Dictionary<string, string> { [field] = token }));
        var body = await Json.ObjectAsync(response);
        Assert.Equal(message, body.GetProperty("message").GetString());
        Assert.False(body.TryGetProperty("data", out _));
        // The database is new for each row, so a count of zero shows that the refused sign-in left
        // no session behind.
        await using var c = await service.Database.OpenAsync(default);
        Assert.Equal(0, await Sql.ScalarInt64Async(c, null, "SELECT COUNT(*) FROM sessions", default));
    }

    /// <summary>
    /// Null means that the header is not sent at all. The two entries with 43 letters differ only
    /// in the case of the scheme; they name no session, so both are refused.
    /// </summary>
    public static TheoryData<string?> BadAuthorizations => new() { null, "Bearer ", "Bearer not-a-session", "bearer " + new string('a', 43), "Bearer " + new string('a', 43), "Basic abc" };

    [Theory, MemberData(nameof(BadAuthorizations))]
    public async Task Profile_and_device_token_without_a_live_session_answer_unauthorized(string? authorization)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        foreach (var (method, path) in new[] { (HttpMethod.Get, "/api/profile"), (HttpMethod.Post, "/api/auth/updateDeviceToken") })
        {
            using var request = new HttpRequestMessage(method, path);
            // Added without validation so that malformed values go out as written instead of being
            // rejected by the client's own header parser.
            if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            // The did is present so that a refusal can only come from the session, not from a
            // missing field.
            if (method == HttpMethod.Post) request.Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["did"] = "d" });
            using var response = await service.Client.SendAsync(request);
            Assert.Equal("Unauthorized", (await Json.ObjectAsync(response)).GetProperty("message").GetString());
        }
    }

    [Fact]
    public async Task Sessions_expire_after_their_lifetime_and_only_the_newest_per_user_stay_valid()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        // Small limits make both rules reachable: three sessions per user and a lifetime of 24
        // hours on the test clock.
        await using var service = await TestService.StartAsync(db, new Dictionary<string, string?> { ["Account:Sessions:MaxPerUser"] = "3", ["Account:Sessions:LifetimeHours"] = "24" });
        var sessions = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            sessions.Add((await service.SignInAsync("google", "g")).Session);
            // Gives each sign-in its own time, so which session is the oldest is never a tie.
            service.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        // Four sign-ins against a limit of three: the fourth pushes out sessions[0], and
        // sessions[1] is the oldest one left.
        Assert.Equal("Unauthorized", (await service.GetProfileAsync(sessions[0])).GetProperty("message").GetString());
        Assert.True((await service.GetProfileAsync(sessions[1])).TryGetProperty("uid", out _));
        // The newest session was made one second before the loop ended, so it is now 25 hours and
        // one second old, past its 24 hours.
        service.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal("Unauthorized", (await service.GetProfileAsync(sessions[3])).GetProperty("message").GetString());
    }

    [Fact]
    public async Task The_device_token_update_needs_a_did_and_moves_the_token_to_the_signed_in_user()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        // The first user owns the device from sign-in on, which sets up the move checked below.
        var (first, firstUid) = await service.SignInAsync("google", "a", fields: new Dictionary<string, string> { ["did"] = "shared-device" });
        var (second, secondUid) = await service.SignInAsync("google", "b");

        // Posts a form with the given session and returns the message, which the endpoint sends on
        // success and on refusal alike.
        async Task<string?> Update(string session, Dictionary<string, string> form)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/auth/updateDeviceToken") { Content = GameForms.Encode(form) };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
            using var response = await service.Client.SendAsync(request);
            return (await Json.ObjectAsync(response)).GetProperty("message").GetString();
        }
        Assert.Equal("Missing did", await Update(second, new()));
        Assert.Equal("Missing did", await Update(second, new() { ["did"] = "" }));
        // Together with the last check this brackets the length limit: 5000 characters are
        // refused, while 307 (7 plus 300) are accepted.
        Assert.Equal("Invalid did", await Update(second, new() { ["did"] = new string('d', 5000) }));
        Assert.Equal("Success", await Update(second, new() { ["did"] = "shared-device" }));
        // A device token has one owner at a time: giving it to the second user takes it away from
        // the first.
        Assert.Empty(await service.Store.DeviceTokensOfAsync(firstUid, default));
        Assert.Equal(["shared-device"], await service.Store.DeviceTokensOfAsync(secondUid, default));
        Assert.Equal("Success", await Update(first, new() { ["did"] = "device-" + new string('x', 300) })); // multipart
    }

    [SkippableTheory, MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task A_control_character_in_a_device_token_is_refused_as_bad_input_before_anything_is_kept(StoreProvider provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        await using var service = await TestService.StartAsync(db);
        var token = "google-token-" + new string('n', 900); // long enough to go as multipart, as the game sends it
        service.Identities.Accept(token, new VerifiedIdentity("google", "nul-device", "N", "n@example.com"));
        using (var response = await service.Client.PostAsync("/api/auth/glogin", GameForms.Encode(new Dictionary<string, string> { ["gtoken"] = token, ["did"] = "dev\0ice" })))
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            var body = await Json.ObjectAsync(response);
            Assert.Equal("Invalid did", body.GetProperty("message").GetString());
            Assert.False(body.TryGetProperty("data", out _));
        }
        Assert.Equal(0, await UserCountAsync(service));

        var (session, uid) = await service.SignInAsync("google", "other");
        // The form reader itself refuses a url-encoded NUL; the rest reach the device-token check.
        foreach (var (did, message) in new[] { ("dev\0ice", "Bad Request"), ("dev\u0001ice", "Invalid did"), ("multipart\0" + new string('m', 300), "Invalid did") })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/auth/updateDeviceToken") { Content = GameForms.Encode(new Dictionary<string, string> { ["did"] = did }) };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
            using var response = await service.Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal(message, (await Json.ObjectAsync(response)).GetProperty("message").GetString());
        }
        Assert.Empty(await service.Store.DeviceTokensOfAsync(uid, default));
        Assert.Equal(1, await UserCountAsync(service));
    }

    static async Task<long> UserCountAsync(TestService service)
    {
        await using var c = await service.Database.OpenAsync(default);
        await using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM users";
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Spaces around the value are trimmed and a two-letter code is put in capitals; a longer value
    /// such as Germany is kept as sent, not refused or shortened.
    /// </summary>
    [Theory]
    [InlineData("de", "DE")]
    [InlineData(" fr ", "FR")]
    [InlineData("Germany", "Germany")]
    public async Task The_country_is_kept_with_a_two_letter_code_in_capitals(string sent, string kept)
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        var (_, uid) = await service.SignInAsync("facebook", "c", fields: new Dictionary<string, string> { ["cc"] = sent });
        await using var c = await service.Database.OpenAsync(default);
        // Reads the column by SQL to compare the stored text itself.
        await using var command = Sql.Command(c, null, "SELECT country FROM users WHERE id = @u", ("u", uid));
        Assert.Equal(kept, await command.ExecuteScalarAsync());
    }
}
