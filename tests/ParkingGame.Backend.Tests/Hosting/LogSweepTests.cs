/*
 * Runs sign-ins, device token updates, postbacks, pushes, refusals and a fault through one
 * service, and collects each sensitive value in a list on the way. Only when all traffic is done
 * are the captured log lines searched for those values. A new step that handles a secret has to
 * add it to the list, or the sweep will not look for it.
 */
using System.Net.Http.Json;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Postbacks;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Backend.Tests.Hosting;

/// <summary>Every log line of a whole session of use, at trace level, is searched for anything secret.</summary>
public sealed class LogSweepTests
{
    [Fact]
    public async Task No_log_line_of_a_full_flow_carries_a_token_key_signature_or_email()
    {
        await using var db = await TestDatabase.CreateAsync(StoreProvider.Sqlite);
        await using var service = await TestService.StartAsync(db);
        // Starts with the configured keys and the networks' secrets; values that arise during the
        // run are added as they appear.
        var secrets = new List<string> { TestService.ScramblerKey, TestService.AdminKey };
        secrets.AddRange(TestService.Secrets.Values);

        var sessions = new List<string>();
        foreach (var (provider, subject, email, did) in new[] { ("google", "g-sweep", "grace@example.org", "did-google-7f3a9"), ("facebook", "f-sweep", "frank@example.net", "did-fb-0c4e1") })
        {
            var (session, uid) = await service.SignInAsync(provider, subject, "Name", email, new Dictionary<string, string> { ["did"] = did, ["cc"] = "DE", ["ref"] = "" });
            sessions.Add(session);
            secrets.AddRange([session, email, did]);
            // Calls still holds the first round's entries in the second round, so tokens are added
            // twice; Distinct removes the repeats before the search.
            secrets.AddRange(service.Identities.Calls.Select(c => c.Token));

            using var update = new HttpRequestMessage(HttpMethod.Post, "/api/auth/updateDeviceToken")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["did"] = did + "-new" }),
            };
            update.Headers.TryAddWithoutValidation("Authorization", "Bearer " + session);
            (await service.Client.SendAsync(update)).Dispose();
            secrets.Add(did + "-new");

            // Each network gets one correctly signed postback and one with a character appended,
            // so both the accepting and the refusing path write their lines.
            foreach (var network in NetworkSigner.Networks)
            {
                var url = NetworkSigner.Url(service.BaseAddress, network, TestService.Secrets[network], uid.ToString(), "10", "sweep-" + provider);
                (await service.Client.GetAsync(url)).Dispose();
                (await service.Client.GetAsync(url + "0")).Dispose(); // a bad signature is logged as a refusal
                // Takes everything after the signature parameter. This relies on the signature
                // standing last in the URL: anything after it would become part of the searched
                // text and hide a leaked signature.
                secrets.Add(url.Split(NetworkSigner.SignatureName(network) + "=")[1]);
            }

            using var send = new HttpRequestMessage(HttpMethod.Post, "/api/push/send") { Content = JsonContent.Create(new { uid, data = new Dictionary<string, string> { ["k"] = "v" } }) };
            send.Headers.Add("X-Admin-Key", TestService.AdminKey);
            (await service.Client.SendAsync(send)).Dispose();
            // Polls with the updated device token, which travels in a header here and not in a
            // form. With wait=0 the request asks for no waiting.
            using var poll = new HttpRequestMessage(HttpMethod.Get, "/api/push/messages?wait=0");
            poll.Headers.Add("X-Device-Token", did + "-new");
            (await service.Client.SendAsync(poll)).Dispose();
        }
        // Refusals and faults log too.
        (await service.Client.PostAsync("/api/auth/glogin", new FormUrlEncodedContent(new Dictionary<string, string> { ["gtoken"] = "refused-google-token-91ab" }))).Dispose();
        secrets.Add("refused-google-token-91ab");
        // The exception message itself contains the token, so a handler that logged the message
        // would be caught. The fault stays set, which is why only profile reads follow.
        service.Identities.Fault = new InvalidOperationException("boom with fault-token-55cd");
        (await service.Client.PostAsync("/api/auth/fblogin", new FormUrlEncodedContent(new Dictionary<string, string> { ["fbtoken"] = "fault-token-55cd" }))).Dispose();
        secrets.Add("fault-token-55cd");
        foreach (var session in sessions) await service.GetProfileAsync(session);

        var lines = service.Logs.Messages.ToList();
        // Guards against an empty capture, in which every absence check below would pass. The next
        // two checks show that success and refusal lines were really recorded.
        Assert.True(lines.Count > 50, $"only {lines.Count} lines were captured");
        Assert.Contains(lines, l => l.Contains("signed in with google"));
        Assert.Contains(lines, l => l.Contains("Postback from tapjoy: refused (bad signature)"));
        // Values shorter than six characters are left out, as they could turn up in a line by
        // chance.
        foreach (var secret in secrets.Where(s => s.Length >= 6).Distinct())
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        // Catches an address in any form, including one that was never added to the list.
        Assert.DoesNotContain(lines, l => l.Contains('@'));
    }
}
