using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Platform;

public class SingleInstanceTests
{
    static SingleInstance.Claim Take(TempFolder data, RecordingLoggerProvider log, params string[] commandLine) =>
        SingleInstance.Take(data.Path, commandLine, log.CreateLogger("Platform"));

    [Fact]
    public async Task Command_lines_of_later_starts_reach_the_game_on_its_main_loop_and_wait_for_a_listener()
    {
        using var data = new TempFolder();
        var log = new RecordingLoggerProvider();
        var first = Assert.IsType<SingleInstance.Claim.First>(Take(data, log, "--dev"));
        using var instance = first.Instance;
        using var engine = TestEngines.Create();
        instance.DeliverOn(engine.MainLoop.Post);

        // Handed over from another thread, as another process would.
        Assert.IsType<SingleInstance.Claim.HandedOver>(await Task.Run(() => Take(data, log, "https://link.example/?iby=7")));
        engine.RunFrames(3); // nobody listens yet: it waits

        var received = new List<(IReadOnlyList<string> Args, bool OnLoop)>();
        int loopThread = -1;
        ICommandLineInbox inbox = instance;
        inbox.Received += args => received.Add((args, Environment.CurrentManagedThreadId == loopThread));
        async Task FramesUntil(int count)
        {
            for (int i = 0; i < 100 && received.Count < count; i++)
            {
                loopThread = Environment.CurrentManagedThreadId;
                engine.RunFrame(1 / 60.0);
                await Task.Delay(10);
            }
        }
        await FramesUntil(1);
        var (got, onLoop) = Assert.Single(received);
        Assert.Equal(["https://link.example/?iby=7"], got);
        Assert.True(onLoop, "raised outside the engine's frame");

        Assert.IsType<SingleInstance.Claim.HandedOver>(await Task.Run(() => Take(data, log, "--scene", "garage")));
        await FramesUntil(2);
        Assert.Equal(["--scene", "garage"], received[1].Args);
        Assert.True(received[1].OnLoop);
        engine.RunFrames(3);
        Assert.Equal(2, received.Count); // each once
    }

    [Fact]
    public async Task A_peer_that_sends_nonsense_is_logged_and_later_starts_still_get_through()
    {
        using var data = new TempFolder();
        var log = new RecordingLoggerProvider();
        using var instance = Assert.IsType<SingleInstance.Claim.First>(Take(data, log)).Instance;
        var got = new List<IReadOnlyList<string>>();
        instance.DeliverOn(work => work());
        instance.Received += got.Add;

        var channel = SingleInstance.ChannelPath(data.Path);
        for (int i = 0; i < 100 && !File.Exists(channel); i++) await Task.Delay(20);
        using (var peer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            peer.Connect(new UnixDomainSocketEndPoint(channel));
            peer.Send([0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]); // a length of 2 GiB
            var answer = new byte[1];
            int n;
            try { n = peer.Receive(answer); } catch (SocketException) { n = 0; }
            Assert.Equal(0, n); // closed without a confirmation
        }
        Assert.IsType<SingleInstance.Claim.HandedOver>(await Task.Run(() => Take(data, log, "--dev")));
        Assert.Equal(["--dev"], Assert.Single(got));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not understood"));
    }

    [Fact]
    public void A_data_folder_path_too_long_for_a_socket_address_still_gets_a_channel()
    {
        var deep = Path.Combine(Path.GetTempPath(), new string('d', 120));
        var path = SingleInstance.ChannelPath(deep);
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(path) < 108, path);
        Assert.Equal(path, SingleInstance.ChannelPath(deep + Path.DirectorySeparatorChar)); // the same folder, the same channel
        Assert.NotEqual(path, SingleInstance.ChannelPath(deep + "e"));
    }
}
