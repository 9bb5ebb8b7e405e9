/*
 * Tests how the first start claims a data folder and how later starts pass it their command lines
 * over a Unix socket. Take yields one of three claims: First for the start that holds the folder,
 * HandedOver when the running copy accepted the arguments, or AlreadyRunning with a reason when
 * they could not be passed on. The first copy must be given a way to run work with DeliverOn, and
 * its Received event then raises the arguments. The later tests place unsuitable folders and
 * foreign listeners at the channel's path and check that no arguments reach them.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using ParkingGame.Platform;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Platform;

/// <summary>
/// The attribute informs the platform analyzer only; it does not make the test runner skip these
/// tests on other systems.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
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
        // Posted work runs inside the engine's frames, so nothing is raised until the test runs
        // one.
        instance.DeliverOn(engine.MainLoop.Post);

        // Handed over from another thread, as another process would.
        Assert.IsType<SingleInstance.Claim.HandedOver>(await Task.Run(() => Take(data, log, "https://link.example/?iby=7")));
        engine.RunFrames(3); // nobody listens yet: it waits

        var received = new List<(IReadOnlyList<string> Args, bool OnLoop)>();
        // No managed thread has the id -1, so a delivery before the first frame below would be
        // recorded as off the loop.
        int loopThread = -1;
        ICommandLineInbox inbox = instance;
        inbox.Received += args => received.Add((args, Environment.CurrentManagedThreadId == loopThread));
        // Gives up after 100 frames, about a second of delays, without failing; the assertions
        // after it report what is missing. The thread id is taken anew for each frame because the
        // test may resume on another thread after the await.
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

        // Confirmed once the loop has taken it: frames run meanwhile.
        var second = Task.Run(() => Take(data, log, "https://link.example/?iby=8"));
        await FramesUntil(2);
        Assert.IsType<SingleInstance.Claim.HandedOver>(await second);
        Assert.Equal(["https://link.example/?iby=8"], received[1].Args);
        Assert.True(received[1].OnLoop);
        // Extra frames give a repeated delivery the chance to show up before the count is checked.
        engine.RunFrames(3);
        Assert.Equal(2, received.Count); // each once
    }

    [Fact]
    public async Task A_peer_that_sends_nonsense_is_logged_and_later_starts_still_get_through()
    {
        using var data = new TempFolder();
        var log = new RecordingLoggerProvider();
        using var instance = Assert.IsType<SingleInstance.Claim.First>(Take(data, log)).Instance;
        // Work is run directly on whichever thread delivers it, here not the test's own, so the
        // collection must be thread-safe.
        var got = new System.Collections.Concurrent.ConcurrentQueue<IReadOnlyList<string>>();
        instance.DeliverOn(work => work());
        instance.Received += got.Enqueue;

        var channel = SingleInstance.ChannelPath(data.Path);
        using (var peer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            // The socket file appears when it is bound, a moment before it listens.
            for (int i = 0; ; i++)
            {
                // Retries for about five seconds, 250 times 20 ms. After that the filter no longer
                // matches and the exception fails the test.
                try { peer.Connect(new UnixDomainSocketEndPoint(channel)); break; }
                catch (SocketException) when (i < 250) { await Task.Delay(20); }
            }
            // Read as little-endian, the first four bytes are 0x7FFFFFFF, one less than 2 GiB,
            // while just three bytes follow. A reader that believed the length would wait for data
            // that never comes.
            peer.Send([0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]); // a length of 2 GiB
            var answer = new byte[1];
            int n;
            // A close can show up as an end of stream or as a connection reset; both count as no
            // answer.
            try { n = peer.Receive(answer); } catch (SocketException) { n = 0; }
            Assert.Equal(0, n); // closed without a confirmation
        }
        // The bad peer must not have ended the listening: an ordinary start right after it is
        // still accepted.
        Assert.IsType<SingleInstance.Claim.HandedOver>(await Task.Run(() => Take(data, log, "--dev")));
        // The running copy confirms before it delivers, on its listening thread.
        Assert.True(await Eventually(() => !got.IsEmpty), "the later start's command line was never delivered");
        Assert.Equal(["--dev"], Assert.Single(got));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not understood"));
    }

    [Fact]
    public void A_data_folder_path_too_long_for_a_socket_address_still_gets_a_channel()
    {
        var deep = Path.Combine(Path.GetTempPath(), new string('d', 120));
        var path = SingleInstance.ChannelPath(deep);
        // A Unix socket address on Linux has 108 bytes for the path, so staying below that leaves
        // room for the terminating zero. The folder name alone takes 120.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(path) < 108, path);
        Assert.Equal(path, SingleInstance.ChannelPath(deep + Path.DirectorySeparatorChar)); // the same folder, the same channel
        // The two folders differ only in their last character, so a channel path made by cutting
        // the folder's path short would be the same for both.
        Assert.NotEqual(path, SingleInstance.ChannelPath(deep + "e"));
    }

    const string ReferralLink = "https://link.example/?iby=7";
    /// <summary>
    /// Used as both user and group id, and passed as a number so that no account name has to be
    /// looked up. It must differ from the user the tests run as.
    /// </summary>
    const int AnotherUser = 65534;

    /// <summary>
    /// Polls for about five seconds, then checks once more and returns that result, so a timeout
    /// gives false instead of an exception.
    /// </summary>
    static async Task<bool> Eventually(Func<bool> condition)
    {
        for (int i = 0; i < 250 && !condition(); i++) await Task.Delay(20);
        return condition();
    }

    /// <summary>A data folder whose socket path is too long for a socket address, and a temporary folder of the test's own.</summary>
    sealed class LongDataFolder : IDisposable
    {
        public readonly TempFolder Root = new(), Temp = new();
        public string Data => Path.Combine(Root.Path, new string('d', 100));
        /// <summary>
        /// Passing null for the runtime folder forces the fallback to the temporary folder, here
        /// one that belongs to the test. The path is worked out on each access, so the tests rely
        /// on equal input giving an equal path.
        /// </summary>
        public string Channel => SingleInstance.ChannelPath(Data, runtimeDir: null, Temp.Path);
        public string ChannelFolder => Path.GetDirectoryName(Channel)!;
        public void Dispose() { Root.Dispose(); Temp.Dispose(); }
    }

    /// <summary>
    /// Hands over the channel explicitly; otherwise Take would choose one itself, outside the
    /// test's temporary folder.
    /// </summary>
    static SingleInstance.Claim Take(LongDataFolder folder, RecordingLoggerProvider log, params string[] commandLine) =>
        SingleInstance.Take(folder.Data, commandLine, log.CreateLogger("Platform"), folder.Channel);

    [Fact]
    public async Task Without_a_runtime_folder_the_channel_lies_in_a_folder_of_this_users_own_and_hands_over()
    {
        using var folder = new LongDataFolder();
        var log = new RecordingLoggerProvider();
        Assert.StartsWith(folder.Temp.Path + Path.DirectorySeparatorChar, folder.Channel);
        // The socket lies in a subfolder and not directly in the temporary folder, so the
        // subfolder can have its own owner and mode.
        Assert.NotEqual(folder.Temp.Path, folder.ChannelFolder);
        using var instance = Assert.IsType<SingleInstance.Claim.First>(Take(folder, log)).Instance;
        var got = new System.Collections.Concurrent.ConcurrentQueue<IReadOnlyList<string>>();
        instance.DeliverOn(work => work());
        instance.Received += got.Enqueue;
        // Take may return before the socket exists, so the test waits for the file before it reads
        // the folder's mode.
        Assert.True(await Eventually(() => File.Exists(folder.Channel)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.ChannelFolder));

        Assert.IsType<SingleInstance.Claim.HandedOver>(await Task.Run(() => Take(folder, log, ReferralLink)));
        Assert.True(await Eventually(() => !got.IsEmpty), "the later start's command line was never delivered");
        Assert.Equal([ReferralLink], Assert.Single(got));
    }

    /// <summary>
    /// What lies at the path of the channel's folder before the first start.
    /// </summary>
    public enum Planted { OpenFolder, LinkToAFolder, File, AnotherUsersFolder }

    [Theory]
    [InlineData(Planted.OpenFolder)]
    [InlineData(Planted.LinkToAFolder)]
    [InlineData(Planted.File)]
    [InlineData(Planted.AnotherUsersFolder)] // needs root to give the folder away, as the tests run
    public async Task A_channel_folder_that_is_not_this_users_alone_is_neither_listened_in_nor_handed_to(Planted planted)
    {
        using var folder = new LongDataFolder();
        var log = new RecordingLoggerProvider();
        var elsewhere = Path.Combine(folder.Temp.Path, "elsewhere");
        // The link's target has the right owner and mode 0700, so in that case only the link
        // itself is a reason for refusal.
        Directory.CreateDirectory(elsewhere, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        switch (planted)
        {
            case Planted.OpenFolder:
                Directory.CreateDirectory(folder.ChannelFolder);
                // The mode is set after creation because the process's umask would take bits away
                // from a mode given to CreateDirectory. The value is 0777.
                File.SetUnixFileMode(folder.ChannelFolder, (UnixFileMode)0b111_111_111);
                break;
            case Planted.LinkToAFolder:
                Directory.CreateSymbolicLink(folder.ChannelFolder, elsewhere);
                break;
            case Planted.File:
                File.WriteAllText(folder.ChannelFolder, "");
                break;
            case Planted.AnotherUsersFolder:
                // The mode is correct here, which leaves the owner as the only difference.
                Directory.CreateDirectory(folder.ChannelFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                using (var chown = Process.Start("chown", [$"{AnotherUser}:{AnotherUser}", folder.ChannelFolder])) chown.WaitForExit();
                break;
        }

        // The first start runs the game but does not listen there, and says why.
        using var instance = Assert.IsType<SingleInstance.Claim.First>(Take(folder, log)).Instance;
        Assert.True(await Eventually(() => log.Contains("must be a folder of this user's with mode 0700")));
        Assert.False(File.Exists(folder.Channel));

        // Someone else listens at the channel's path: a later start hands them nothing.
        using var stranger = planted == Planted.File ? null : new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        if (stranger != null)
        {
            stranger.Bind(new UnixDomainSocketEndPoint(folder.Channel));
            stranger.Listen(1);
        }
        var later = Assert.IsType<SingleInstance.Claim.AlreadyRunning>(await Task.Run(() => Take(folder, log, ReferralLink)));
        Assert.Contains("must be a folder of this user's with mode 0700", later.Reason);
        // A listening socket polls as readable when a connection is waiting. The later start has
        // already ended, so a wait of zero is enough to see whether it connected.
        if (stranger != null) Assert.False(stranger.Poll(0, SelectMode.SelectRead), "a later start connected to the stranger");
    }

    [Fact]
    public async Task A_later_start_hands_nothing_to_a_listener_of_another_user()
    {
        using var data = new TempFolder();
        // The other user's process needs write access to create files in this folder.
        File.SetUnixFileMode(data.Path, (UnixFileMode)0b111_111_111);
        var channel = SingleInstance.ChannelPath(data.Path);
        // Another user's program listens on the channel and prints what it gets; the lock is held here.
        const string listener = """
            import socket, sys, os
            s = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
            s.bind(sys.argv[1]); os.chmod(sys.argv[1], 0o777); s.listen(1)
            print("listening", flush=True)
            c, _ = s.accept(); c.settimeout(5)
            got = b""
            try:
                while len(got) < 4096:
                    b = c.recv(4096)
                    if not b: break
                    got += b
                    c.sendall(b"\x01")
            except OSError: pass
            print("got " + repr(got), flush=True)
            """;
        // setpriv switches to the other user and group before Python starts. Arguments after the
        // script text reach it from sys.argv[1] on, so that is the channel.
        var start = new ProcessStartInfo("setpriv", [$"--reuid={AnotherUser}", $"--regid={AnotherUser}", "--clear-groups", "/usr/bin/python3", "-c", listener, channel])
        { RedirectStandardOutput = true, UseShellExecute = false };
        using var stranger = Process.Start(start)!;
        try
        {
            // The script prints this only after bind, chmod and listen, so the claim below cannot
            // run before there is something to connect to.
            Assert.Equal("listening", await stranger.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            // Holding the lock file open without sharing makes the folder look taken, while no
            // running copy opens a channel of its own.
            using var held = new FileStream(data.File(SingleInstance.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var log = new RecordingLoggerProvider();

            var claim = Assert.IsType<SingleInstance.Claim.AlreadyRunning>(await Task.Run(() => Take(data, log, ReferralLink)));

            Assert.Contains($"belongs to user {AnotherUser}", claim.Reason);
            var heard = await stranger.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            // The script prints this line only after accepting a connection, so the later start
            // did connect, but it closed without sending a byte once it saw the owner.
            Assert.Equal("got b''", heard);
        }
        finally
        {
            // If nobody connects, the script stays in accept without a time limit, so it has to be
            // ended here.
            if (!stranger.HasExited) stranger.Kill();
        }
    }
}
