/*
 * Posts forged, repeated and malformed uploads to a running service and checks at which stage each
 * is stopped. Every test starts its own BoardRig on the given store, signs players in, posts JSON
 * bodies and, where a verdict is wanted, calls VerifyAllAsync, which returns how many runs got
 * one. A forgery that is consistent in form is answered Accepted and rejected only by that call,
 * while a malformed upload is refused at once and never queued. All start from the same cached
 * drive, FinishedRuns.Better, so the helpers edit copies and leave the recording itself alone.
 */
using System.Net;
using System.Text.Json.Nodes;
using ParkingGame.Backend.Storage;
using ParkingGame.Backend.Tests.Support;

namespace ParkingGame.Tests.Leaderboard;

/// <summary>
/// Forged uploads against the real service and verifier, on SQLite and PostgreSQL: claims the
/// inputs do not give, edited inputs, a file of another level or vehicle, another player's run,
/// the same run twice, a run of an unknown build, and files that are no run files at all.
/// </summary>
public class RunForgeryTests
{
    public static TheoryData<StoreProvider> Providers => TestDatabase.Providers;

    /// <summary>A forgery the service takes in and the verifier rejects: its name, how it is made, and words of the reason.</summary>
    public sealed record Forgery(string Name, Func<RunRecording, RunResult, JsonObject> Make, string Reason)
    {
        /// <summary>
        /// Gives the name alone instead of the text a record generates, which would list the
        /// delegate and the reason too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The test finds a forgery by its index here, so a new row is run on both stores without
    /// further wiring. The last string has to occur within the verifier's reason, not equal it,
    /// which leaves room for measured numbers in the message.
    /// </summary>
    static readonly Forgery[] Rejected =
    [
        new("a second quicker than driven", (r, l) => BoardRig.Upload(r.ToBytes(), r.Header, true, l.HitCount, l.ElapsedSeconds - 1), "s claimed"),
        new("a thousandth quicker than driven", (r, l) => BoardRig.Upload(r.ToBytes(), r.Header, true, l.HitCount, l.ElapsedSeconds - 0.001), "s claimed"),
        new("a collision fewer or more than driven", (r, l) => BoardRig.Upload(r.ToBytes(), r.Header, true, l.HitCount == 0 ? 1 : l.HitCount - 1, l.ElapsedSeconds), "collisions"),
        new("inputs edited to drive quicker", (r, l) => BoardRig.Upload(Edited(r, f => f with { Input = f.Input with { Throttle = 1f } }).ToBytes(), r.Header, true, l.HitCount, l.ElapsedSeconds), "The run"),
        new("inputs edited to steer", (r, l) => BoardRig.Upload(Edited(r, f => f with { Input = f.Input with { Steering = f.Input.Steering > 0 ? -1f : 1f } }).ToBytes(), r.Header, true, l.HitCount, l.ElapsedSeconds), "The run"),
        new("uploaded as another level", (r, l) => Claimed(r, l, "level", r.Header.Level + 1), "not the class"),
        new("uploaded as another vehicle", (r, l) => Claimed(r, l, "vehicle", r.Header.Vehicle == 0 ? 1 : 0), "not the class"),
        new("a file saying another level", (r, l) => Relabelled(r, l, r.Header with { Level = r.Header.Level + 1 }), "The run"),
        new("a file saying another vehicle", (r, l) => Relabelled(r, l, r.Header with { Vehicle = r.Header.Vehicle == 0 ? 1 : 0 }), "The run"),
        new("a day of frames to keep the verifier busy", (r, l) => BoardRig.Upload(Padded(r, 1.0), r.Header, true, l.HitCount, l.ElapsedSeconds), "longer than a board takes"),
        new("a third of a million paused frames", (r, l) => BoardRig.Upload(Padded(r, 0), r.Header, true, l.HitCount, l.ElapsedSeconds), "longer than a board takes"),
    ];

    /// <summary>The run with frames of one duration added at its end, in a file that stays small (repeated frames take part of a byte).</summary>
    static byte[] Padded(RunRecording run, double duration)
    {
        // The round trip through bytes gives a separate recording to add to; adding to the run
        // passed in would change the drive that other tests share.
        var copy = RunRecording.FromBytes(run.ToBytes());
        // Two ways of being too long: 86,400 frames of 1.0 s add 24 hours of driving time, while
        // 340,000 frames of duration 0 add no time at all and are excessive by their number only.
        int frames = duration > 0 ? 86_400 : 340_000;
        for (int i = 0; i < frames; i++) copy.Add(new RunFrame(duration, false, default, 0));
        return copy.ToBytes();
    }

    /// <summary>
    /// Pairs each store with each index into Rejected: 2 stores and 11 forgeries give 22 cases. An
    /// index is passed because xUnit can serialise an int to list the cases separately, but not a
    /// record holding a delegate.
    /// </summary>
    public static TheoryData<StoreProvider, int> RejectedCases
    {
        get
        {
            var data = new TheoryData<StoreProvider, int>();
            foreach (var p in new[] { StoreProvider.Sqlite, StoreProvider.Postgres }) for (int i = 0; i < Rejected.Length; i++) data.Add(p, i);
            return data;
        }
    }

    /// <summary>
    /// Changes 60 frames of a copy, starting 40 after the first driven one: if frame 10 is the
    /// first driven, frames 50 to 109 are edited. The recording must hold at least 100 frames from
    /// that first one, and First throws if none is driven. Header and claim stay as they were, so
    /// only driving the inputs again can show the difference.
    /// </summary>
    static RunRecording Edited(RunRecording run, Func<RunFrame, RunFrame> edit)
    {
        var copy = RunRecording.FromBytes(run.ToBytes());
        // A stretch early in the drive, while the vehicle is under way.
        int first = Enumerable.Range(0, copy.FrameCount).First(i => copy[i].Driven) + 40;
        for (int i = first; i < first + 60; i++) copy[i] = edit(copy[i]);
        return copy;
    }

    /// <summary>
    /// Overwrites one field of the request after an honest body is built, so the request and the
    /// header inside the file disagree.
    /// </summary>
    static JsonObject Claimed(RunRecording run, RunResult live, string field, int value)
    {
        var body = BoardRig.Honest(run, live);
        body[field] = value;
        return body;
    }

    /// <summary>
    /// Writes the same frames under another header and sends that header in the request as well.
    /// Unlike Claimed, file and request agree here, and the forgery shows only when the inputs are
    /// driven in the level or vehicle now named.
    /// </summary>
    static JsonObject Relabelled(RunRecording run, RunResult live, RunHeader header)
    {
        var copy = RunRecording.FromBytes(run.ToBytes());
        var relabelled = new RunRecording(header);
        for (int i = 0; i < copy.FrameCount; i++) relabelled.Add(copy[i]);
        return BoardRig.Upload(relabelled.ToBytes(), header, true, live.HitCount, live.ElapsedSeconds);
    }

    /// <summary>
    /// Each case has a rig of its own, so the single run verified and the empty board can only
    /// concern this forgery.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(RejectedCases))]
    public async Task AForgeryTheVerifierDrivesAgainIsRejectedWithTheReason(StoreProvider provider, int forgery)
    {
        var (run, live) = FinishedRuns.Better;
        var f = Rejected[forgery];
        await using var rig = await BoardRig.StartAsync(provider);
        var (mallory, _) = await rig.Service.SignInAsync(subject: "mallory", name: "Mallory");

        var (status, body) = await rig.PostAsync(mallory, f.Make(run, live));
        // Accepted here means only that the run was queued; the verdict comes from VerifyAllAsync
        // below, whose count includes rejected runs.
        Assert.Equal(HttpStatusCode.Accepted, status);
        var id = body.GetProperty("id").GetString();
        Assert.Equal(1, await rig.VerifyAllAsync());

        var verdict = (await rig.GetAsync(mallory, $"/api/runs/{id}")).Body;
        Assert.Equal("rejected", verdict.GetProperty("status").GetString());
        Assert.Contains(f.Reason, verdict.GetProperty("reason").GetString());
        // A rejected run must leave no public trace: no board entry, and its file is not served.
        // Its owner can still read the verdict and the reason, as checked above.
        Assert.Empty((await rig.GetAsync(mallory, $"/api/boards/0/{run.Header.Level}")).Body.GetProperty("entries").EnumerateArray());
        Assert.Equal(HttpStatusCode.NotFound, (await rig.GetAsync(null, $"/api/runs/{id}/file")).Status);
    }

    /// <summary>
    /// Ownership is checked both before and after the verdict, because a run that has left the
    /// queue must still be recognised as Ada's when Mallory posts it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task AnotherPlayersRunIsRefusedAndTheSameRunTwiceIsOneEntry(StoreProvider provider)
    {
        var (run, live) = FinishedRuns.Better;
        await using var rig = await BoardRig.StartAsync(provider);
        var (ada, _) = await rig.Service.SignInAsync(subject: "ada", name: "Ada");
        var (mallory, _) = await rig.Service.SignInAsync(subject: "mallory", name: "Mallory");
        var upload = BoardRig.Honest(run, live);

        var first = await rig.PostAsync(ada, upload);
        var again = await rig.PostAsync(ada, upload);
        Assert.Equal(HttpStatusCode.Accepted, again.Status);
        // The same upload from the same player answers with the existing run's ID instead of an
        // error, so a client may send again when it did not see the first answer.
        Assert.Equal(first.Body.GetProperty("id").GetString(), again.Body.GetProperty("id").GetString());
        var stolen = await rig.PostAsync(mallory, upload);
        Assert.Equal(HttpStatusCode.Conflict, stolen.Status);
        Assert.Contains("another player", stolen.Body.GetProperty("message").GetString());
        // Another player asking after the run is told nothing of it.
        Assert.Equal(HttpStatusCode.NotFound, (await rig.GetAsync(mallory, $"/api/runs/{first.Body.GetProperty("id").GetString()}")).Status);

        // Two accepted posts by Ada and one refused by Mallory leave a single run to verify.
        Assert.Equal(1, await rig.VerifyAllAsync());
        // Sending the run again after the verdict neither queues it anew nor resets it: the answer
        // carries the old ID and the status accepted.
        var afterVerdict = await rig.PostAsync(ada, upload);
        Assert.Equal(("accepted", first.Body.GetProperty("id").GetString()), (afterVerdict.Body.GetProperty("status").GetString(), afterVerdict.Body.GetProperty("id").GetString()));
        Assert.Equal(HttpStatusCode.Conflict, (await rig.PostAsync(mallory, upload)).Status);
        var board = (await rig.GetAsync(mallory, $"/api/boards/0/{run.Header.Level}")).Body;
        Assert.Equal("Ada", Assert.Single(board.GetProperty("entries").EnumerateArray()).GetProperty("name").GetString());
        // Mallory has no entry, so "own" is present but null.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, board.GetProperty("own").ValueKind);
        Assert.Equal(1, await rig.VerifierStore.CountAsync("accepted", CancellationToken.None));
    }

    /// <summary>
    /// A run this verifier cannot reproduce must stay pending rather than be rejected, since the
    /// mismatch says nothing about the player's honesty.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task ARunOfAnUnknownBuildStaysPendingForAVerifierThatHasIt(StoreProvider provider)
    {
        var (run, live) = FinishedRuns.Better;
        await using var rig = await BoardRig.StartAsync(provider);
        var (ada, _) = await rig.Service.SignInAsync(subject: "ada", name: "Ada");
        var build = run.Header.BuildIdentity.ToArray();
        // XOR with a nonzero mask is certain to change the byte, whatever it was. The arrays are
        // copies, so the shared header keeps its identities; build differs in its first byte and
        // content in its last.
        build[0] ^= 0x5A;
        var content = run.Header.ContentIdentity.ToArray();
        content[^1] ^= 0x01;
        // The changed identity goes into both the file and the request. If only one had it, the
        // upload would be refused with 400, as the cases "build not the file's" and "content not
        // the file's" show, and would never reach the queue.
        var otherBuild = BoardRig.Upload(Relabelled(run, run.Header with { BuildIdentity = build }), run.Header with { BuildIdentity = build }, true, live.HitCount, live.ElapsedSeconds);
        var otherContent = BoardRig.Upload(Relabelled(run, run.Header with { ContentIdentity = content }), run.Header with { ContentIdentity = content }, true, live.HitCount, live.ElapsedSeconds);

        var a = await rig.PostAsync(ada, otherBuild);
        var b = await rig.PostAsync(ada, otherContent);
        Assert.Equal((HttpStatusCode.Accepted, HttpStatusCode.Accepted), (a.Status, b.Status));
        Assert.Equal(0, await rig.VerifyAllAsync());
        foreach (var id in new[] { a.Body.GetProperty("id").GetString(), b.Body.GetProperty("id").GetString() })
            Assert.Equal("pending", (await rig.GetAsync(ada, $"/api/runs/{id}")).Body.GetProperty("status").GetString());

        // A run of this build in the same queue is still taken.
        await rig.PostAsync(ada, BoardRig.Honest(run, live));
        // The two runs left alone are older in the queue, yet do not block the matching one: one
        // verdict is given and two runs remain pending.
        Assert.Equal(1, await rig.VerifyAllAsync());
        Assert.Equal(2, await rig.VerifierStore.CountAsync("pending", CancellationToken.None));
    }

    /// <summary>
    /// Returns only the file's bytes, so the caller chooses the header for the request. The frames
    /// are read from the run and added to a new recording, which leaves the source unchanged.
    /// </summary>
    static byte[] Relabelled(RunRecording run, RunHeader header)
    {
        var copy = new RunRecording(header);
        for (int i = 0; i < run.FrameCount; i++) copy.Add(run[i]);
        return copy.ToBytes();
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below; one without it throws there
    /// instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "oversized", "damaged", "cut short", "not a run file", "later version", "not base64", "not JSON", "no claim", "seconds not a number",
        "negative hits", "build not the file's", "content not the file's", "not finished", "no session",
    };

    /// <summary>
    /// All refusals share one rig and one player, which lets the last assertion show that none of
    /// them left a pending run behind.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task AFileOrUploadThatIsNoSoundRunIsRefusedWith400(StoreProvider provider)
    {
        var (run, live) = FinishedRuns.Better;
        var bytes = run.ToBytes();
        await using var rig = await BoardRig.StartAsync(provider);
        var (ada, _) = await rig.Service.SignInAsync(subject: "ada", name: "Ada");
        foreach (var name in Refusals)
        {
            string? session = ada;
            string body;
            // Built anew for each name, because several cases edit it in place and a leftover edit
            // would spoil the next case.
            JsonObject honest = BoardRig.Honest(run, live);
            switch (name)
            {
                case "oversized": body = BoardRig.Upload(Oversized(bytes), run.Header, true, live.HitCount, live.ElapsedSeconds).ToJsonString(); break;
                case "damaged": body = WithFile(honest, Flip(bytes, bytes.Length / 2)); break;
                case "cut short": body = WithFile(honest, bytes[..^40]); break;
                // Only the first four bytes are replaced, and the rest of the sound file follows
                // unchanged.
                case "not a run file": body = WithFile(honest, "PGRM"u8.ToArray().Concat(bytes[4..]).ToArray()); break;
                case "later version": body = WithFile(honest, Flip(bytes, 4)); break;
                case "not base64": honest["run"] = "@@not base64@@"; body = honest.ToJsonString(); break;
                case "not JSON": body = "{\"run\": "; break;
                case "no claim": honest.Remove("claim"); body = honest.ToJsonString(); break;
                // The text would parse as a number, but the JSON value is a string, and the
                // service has to insist on the type.
                case "seconds not a number": honest["claim"]!["seconds"] = "12.5"; body = honest.ToJsonString(); break;
                case "negative hits": honest["claim"]!["hits"] = -1; body = honest.ToJsonString(); break;
                case "build not the file's": honest["build"] = new string('0', 32); body = honest.ToJsonString(); break;
                case "content not the file's": honest["content"] = new string('0', 64); body = honest.ToJsonString(); break;
                case "not finished": honest["claim"]!["finished"] = false; body = honest.ToJsonString(); break;
                case "no session": session = null; body = honest.ToJsonString(); break;
                default: throw new InvalidOperationException(name);
            }
            var (status, answer) = await rig.PostAsync(session, body);
            // Only the missing session is answered 401; everything else is 400. The name is put in
            // the message because a failure inside the loop would not otherwise tell which case it
            // was.
            Assert.True(status == (name == "no session" ? HttpStatusCode.Unauthorized : HttpStatusCode.BadRequest), $"{name}: {(int)status} {answer}");
            Assert.True(answer.TryGetProperty("message", out _), name);
        }
        Assert.Equal(0, await rig.VerifierStore.CountAsync("pending", CancellationToken.None));
    }

    /// <summary>
    /// The budget is lowered to 3 a minute, so five posts in a row give three 202 answers and then
    /// two 429. The same run is sent each time: repeats that add no new run still use up the
    /// budget.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers))]
    public async Task UploadsPastTheirBudgetAreAnswered429(StoreProvider provider)
    {
        var (run, live) = FinishedRuns.Better;
        await using var rig = await BoardRig.StartAsync(provider, new Dictionary<string, string?> { ["Account:Limits:RunUploadPerMinute"] = "3" });
        var (ada, _) = await rig.Service.SignInAsync(subject: "ada", name: "Ada");
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++) statuses.Add((await rig.PostAsync(ada, BoardRig.Honest(run, live))).Status);
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    /// <summary>A sound run file a little past the 256 KiB limit: frames whose steering changes every time (five bytes each).</summary>
    static byte[] Oversized(byte[] file)
    {
        // Steering steps through 0, 0.001 and so on to 0.999 and then starts over, so neighbouring
        // frames always differ and cannot be stored as repeats. At five bytes each, 52,600 frames
        // take 263,000 bytes, just above the limit of 262,144.
        var run = RunRecording.FromBytes(file);
        var big = new RunRecording(run.Header);
        for (int i = 0; i < 52_600; i++) big.Add(new RunFrame(1.0 / 64, true, new DriverInput { Steering = (i % 1000) * 0.001f }, 0));
        var bytes = big.ToBytes();
        // Guards the test data itself: if the encoding became more compact, the file could slip
        // under the limit and the case would no longer test size.
        Assert.True(bytes.Length is > 256 * 1024 and < 264 * 1024, $"the file is {bytes.Length} bytes");
        return bytes;
    }

    /// <summary>
    /// Inverts a single bit in a copy, so the bytes that the other cases use stay intact.
    /// </summary>
    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x10;
        return copy;
    }

    /// <summary>
    /// Replaces the file in the given body itself and leaves claim and header fields as they were,
    /// so the file is the only thing wrong with the request.
    /// </summary>
    static string WithFile(JsonObject body, byte[] file)
    {
        body["run"] = Convert.ToBase64String(file);
        return body.ToJsonString();
    }
}
