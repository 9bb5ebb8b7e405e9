using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace ParkingGame.Platform;

/// <summary>
/// One running copy of the game per data folder. The first copy holds a lock file in the folder
/// for its whole life and listens on a Unix socket beside it that only its user may use; a later
/// copy finds the lock taken, hands its links to the first over the socket and ends. A hand-over
/// is confirmed only once the running copy's main loop has taken the links (or, while it is still
/// starting, queued them for its first listener); a copy that is quitting refuses, and the later
/// start keeps trying to take the lock and to hand over until one works, so no link is handed to
/// a copy that will not act on it.
/// A socket outside the data folder (its path too long for a socket address) lies in a folder
/// that must be this user's alone, and a later copy hands its links (which may carry a referrer)
/// only to a listener of its own user.
/// </summary>
public sealed class SingleInstance : ICommandLineInbox, IDisposable
{
    public const string LockFileName = "instance.lock";
    public const string ChannelFileName = "instance.sock";
    /// <summary>
    /// Set by the self-restart to the old process's id: the new copy waits for the old one to
    /// end (and to save) instead of handing its command line back to it.
    /// </summary>
    public const string RestartOfVariable = "PARKINGGAME_RESTART_OF";
    const int MaxMessageBytes = 64 * 1024;
    /// <summary>
    /// How long a later start keeps trying: long enough for a copy that is quitting (stopping its
    /// account service, up to a few seconds each way) to let go of the lock.
    /// </summary>
    static readonly TimeSpan HandOverTime = TimeSpan.FromSeconds(30), RestartWaitTime = TimeSpan.FromSeconds(20), PeerTime = TimeSpan.FromSeconds(2);
    /// <summary>How long a hand-over waits for the main loop to take it before it is withdrawn (the sender tries again).</summary>
    static readonly TimeSpan TakeTime = TimeSpan.FromSeconds(5);

    readonly ILogger log;
    readonly FileStream lockFile;
    readonly string channelPath;
    readonly bool channelInPrivateFolder;
    Socket? listener;
    readonly Lock gate = new();
    readonly Queue<PendingHandOver> backlog = new();
    Action<Action>? post;
    Action<IReadOnlyList<string>>? received;
    volatile bool disposed;
    volatile bool quitting;
    int serving;
    const int MaxPeersAtOnce = 8;

    /// <summary>Links received and not yet taken by the main loop; settled true once taken, false when withdrawn.</summary>
    sealed class PendingHandOver(IReadOnlyList<string> links)
    {
        public IReadOnlyList<string> Links { get; } = links;
        public TaskCompletionSource<bool> Settled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    SingleInstance(FileStream lockFile, string channelPath, bool channelInPrivateFolder, ILogger log)
    {
        this.lockFile = lockFile;
        this.channelPath = channelPath;
        this.channelInPrivateFolder = channelInPrivateFolder;
        this.log = log;
        // The channel opens beside the game's start, not in its way; a later copy keeps trying for a while.
        new Thread(Serve) { IsBackground = true, Name = "command lines from later starts" }.Start();
    }

    /// <summary>What a start of the game found in its data folder.</summary>
    public abstract record Claim
    {
        /// <summary>This is the first copy: it runs the game and owns the instance until disposed.</summary>
        public sealed record First(SingleInstance Instance) : Claim;
        /// <summary>A copy was running and has this start's links now.</summary>
        public sealed record HandedOver : Claim;
        /// <summary>A copy holds the folder but could not be reached.</summary>
        public sealed record AlreadyRunning(string Reason) : Claim;
    }

    /// <summary>Takes the data folder for this process, or hands <paramref name="links"/> to the copy that has it.</summary>
    public static Claim Take(string dataDir, IReadOnlyList<string> links, ILogger log) =>
        Take(dataDir, links, log, ChannelPath(dataDir));

    /// <summary>As <see cref="Take(string, IReadOnlyList{string}, ILogger)"/>, with the socket at <paramref name="channel"/>.</summary>
    internal static Claim Take(string dataDir, IReadOnlyList<string> links, ILogger log, string channel)
    {
        ParkingGame.Engine.Preferences.FilePreferenceStore.CreateUserFolder(dataDir);
        var lockPath = Path.Combine(dataDir, LockFileName);
        // Beside the lock the data folder guards the socket; anywhere else its own folder must.
        bool privateFolder = !string.Equals(Path.GetDirectoryName(channel), Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir)), StringComparison.Ordinal);
        var restartUntil = DateTime.UtcNow + (Environment.GetEnvironmentVariable(RestartOfVariable) is { Length: > 0 } ? RestartWaitTime : TimeSpan.Zero);
        // Read once: programs this copy starts (the browser, a later restart of its own) do not inherit it.
        Environment.SetEnvironmentVariable(RestartOfVariable, null);
        // Made only when there is a copy to hand it to: the serializer's first use costs a start time it need not.
        byte[]? message = null;
        var giveUpAt = restartUntil + HandOverTime;
        string reason = "";
        // The holder may be quitting (it refuses, then lets go of the lock) or between taking the
        // lock and listening: the lock and the channel are both tried until one works.
        while (true)
        {
            if (TryLock(lockPath) is { } held) return new Claim.First(new SingleInstance(held, channel, privateFolder, log));
            // A restarted copy waits for its old self to end instead of handing back to it.
            if (DateTime.UtcNow >= restartUntil)
            {
                message ??= JsonSerializer.SerializeToUtf8Bytes(links.ToArray());
                if (message.Length > MaxMessageBytes) return new Claim.AlreadyRunning("the links are too long to hand over");
                if (privateFolder && PrivateFolderProblem(channel) is { } problem) return new Claim.AlreadyRunning(problem);
                var attempt = TryHandOver(channel, message);
                if (attempt.Final is { } final) return final;
                reason = attempt.Reason;
            }
            // The caller logs a refusal with its reason.
            if (DateTime.UtcNow >= giveUpAt) return new Claim.AlreadyRunning(reason);
            Thread.Sleep(100);
        }
    }

    /// <summary>The lock, or null while another process holds it.</summary>
    static FileStream? TryLock(string path)
    {
        FileStream stream;
        // FileShare.None is an exclusive lock on the open file that the system drops when the process ends.
        // Unbuffered: a pid note that found no room (a full disk) is dropped, not written again when the lock is let go.
        try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
        catch (IOException ex) when (HeldByAnother(ex)) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && File.Exists(path))
        {
            // A read-only folder or file (a read-only mount keeps the lock file of the last run): the
            // lock needs no write access, so it is taken on the file as it stands.
            try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 0); }
            catch (IOException again) when (HeldByAnother(again)) { return null; }
        }
        try
        {
            // The holder's process id, for a person looking; the lock is what counts.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException) { }
        return stream;
    }

    /// <summary>Whether opening failed because another open file holds the lock (EWOULDBLOCK; a sharing violation on Windows), not for another reason.</summary>
    static bool HeldByAnother(IOException ex) => ex.HResult is 11 or unchecked((int)0x80070020);

    /// <summary>
    /// The socket's path: beside the lock, or, when that path is too long for a socket address,
    /// in the user's runtime folder, else in a folder of this user's own under the temporary folder.
    /// </summary>
    public static string ChannelPath(string dataDir) =>
        ChannelPath(dataDir, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Path.GetTempPath());

    internal static string ChannelPath(string dataDir, string? runtimeDir, string tempDir)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        var path = Path.Combine(folder, ChannelFileName);
        if (Encoding.UTF8.GetByteCount(path) < 100) return path;
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(folder)))[..16];
        // The temporary folder is everyone's: the socket goes into a folder of this user's inside it.
        var root = !string.IsNullOrEmpty(runtimeDir) && Path.IsPathFullyQualified(runtimeDir)
            ? runtimeDir
            : Path.Combine(tempDir, $"ParkingGame-{UnixUser.EffectiveId().ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return Path.Combine(root, $"ParkingGame-{hash}.sock");
    }

    /// <summary>Why the socket's folder is not this user's alone, or null when it is.</summary>
    static string? PrivateFolderProblem(string channel)
    {
        var folder = Path.GetDirectoryName(channel)!;
        var problem = UnixUser.PrivateFolderProblem(folder);
        return problem == null ? null : $"the channel's folder {folder} {problem}; it must be a folder of this user's with mode 0700";
    }

    static Socket OpenChannel(string path, bool inPrivateFolder)
    {
        if (inPrivateFolder)
        {
            var folder = Path.GetDirectoryName(path)!;
            // Made for this user alone; a folder or link someone else put there first fails the check below.
            if (!Path.Exists(folder)) ParkingGame.Engine.Preferences.FilePreferenceStore.CreateUserFolder(folder);
            if (PrivateFolderProblem(path) is { } problem) throw new IOException(problem);
        }
        // Only the lock holder gets here, so a socket file left by a copy that died is stale.
        if (File.Exists(path)) File.Delete(path);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            // Before it listens nobody can connect, so no other user ever reaches it.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            return socket;
        }
        catch { socket.Dispose(); throw; }
    }

    /// <summary>One try at handing <paramref name="message"/> over: a final claim, or why it did not work this time.</summary>
    static (Claim? Final, string Reason) TryHandOver(string channel, byte[] message)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = (int)PeerTime.TotalMilliseconds;
            // The running copy answers once its main loop has the links.
            socket.ReceiveTimeout = (int)(TakeTime + PeerTime).TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(channel));
            if (UnixUser.PeerProblem(socket) is { } stranger) return (new Claim.AlreadyRunning($"the program listening on {channel} {stranger}"), "");
            var head = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head, message.Length);
            socket.Send(head);
            socket.Send(message);
            var answer = new byte[1];
            if (socket.Receive(answer) == 1 && answer[0] == 1) return (new Claim.HandedOver(), "");
            return (null, "the running copy is quitting");
        }
        catch (SocketException ex) { return (null, ex.Message); }
    }

    void Serve()
    {
        Socket socket;
        try { socket = OpenChannel(channelPath, channelInPrivateFolder); }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Later starts of the game cannot hand their command lines to this one: {Reason}", ex.Message);
            return;
        }
        lock (gate)
        {
            if (quitting)
            {
                socket.Dispose();
                TryDelete(channelPath);
                return;
            }
            listener = socket;
        }
        while (!quitting)
        {
            Socket peer;
            try { peer = socket.Accept(); }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                if (!quitting) log.LogError("Stopped listening for command lines from later starts: {Reason}", ex.Message);
                return;
            }
            // Each on its own: a hand-over waits for the main loop, and others must not wait behind it.
            // A few at once: one more is turned away and tries again, as from a copy that is quitting.
            if (Interlocked.Increment(ref serving) > MaxPeersAtOnce)
            {
                Interlocked.Decrement(ref serving);
                peer.Dispose();
                continue;
            }
            _ = Task.Run(() =>
            {
                try { using (peer) Receive(peer); }
                finally { Interlocked.Decrement(ref serving); }
            });
        }
    }

    void Receive(Socket peer)
    {
        try
        {
            peer.ReceiveTimeout = peer.SendTimeout = (int)PeerTime.TotalMilliseconds;
            var head = new byte[4];
            ReadExactly(peer, head);
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(head);
            if (length is <= 0 or > MaxMessageBytes) throw new InvalidDataException($"a message of {length} bytes");
            var body = new byte[length];
            ReadExactly(peer, body);
            var links = JsonSerializer.Deserialize<string[]>(body) ?? throw new InvalidDataException("no links");
            if (links.Any(a => a is null)) throw new InvalidDataException("an empty link");
            bool taken = Accept(links);
            peer.Send([taken ? (byte)1 : (byte)0]);
            // A link may carry a referrer: the count is enough for the log.
            if (taken) log.LogInformation("A later start handed over its links ({Count})", links.Length);
            else log.LogInformation("A later start's links were refused: this copy is quitting or busy; it tries again");
        }
        catch (Exception ex) when (ex is SocketException or IOException or InvalidDataException or JsonException)
        {
            log.LogWarning("A command line from a later start was not understood: {Reason}", ex.Message);
        }
    }

    static void ReadExactly(Socket socket, byte[] buffer)
    {
        for (int got = 0; got < buffer.Length;)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0) throw new IOException("the sender closed the connection early");
            got += n;
        }
    }

    /// <summary>Hands received command lines to <paramref name="postToMainLoop"/> from now on, those waiting first.</summary>
    public void DeliverOn(Action<Action> postToMainLoop)
    {
        lock (gate) post = postToMainLoop;
        PostBacklog();
    }

    /// <summary>
    /// Queues links for the main loop and waits until it takes them: true then, and true at once
    /// while the game is still starting (nothing listens yet; they wait for the first listener).
    /// False when this copy is quitting, or when the loop did not take them in time (withdrawn, so
    /// they are acted on by whichever copy the sender reaches next, never twice).
    /// </summary>
    bool Accept(IReadOnlyList<string> links)
    {
        var handOver = new PendingHandOver(links);
        lock (gate)
        {
            if (quitting) return false;
            backlog.Enqueue(handOver);
            if (received == null || post == null) handOver.Settled.TrySetResult(true);
        }
        PostBacklog();
        if (handOver.Settled.Task.Wait(TakeTime)) return handOver.Settled.Task.Result;
        lock (gate)
        {
            handOver.Settled.TrySetResult(false); // withdrawn, unless the loop took it meanwhile
            return handOver.Settled.Task.Result;
        }
    }

    void PostBacklog()
    {
        Action<Action>? to;
        lock (gate) to = post;
        to?.Invoke(RaiseWaiting);
    }

    /// <summary>On the main loop: every waiting hand-over to the listeners, or kept while there are none.</summary>
    void RaiseWaiting()
    {
        while (true)
        {
            PendingHandOver handOver;
            Action<IReadOnlyList<string>>? listeners;
            lock (gate)
            {
                listeners = received;
                if (listeners == null || !backlog.TryDequeue(out handOver!)) return;
                // Withdrawn ones (settled false) are the sender's again.
                if (!handOver.Settled.TrySetResult(true) && !handOver.Settled.Task.Result) continue;
            }
            listeners(handOver.Links);
        }
    }

    /// <summary>
    /// From now on hand-overs are refused and the channel is closed: the game is quitting (called
    /// when its loop ends, before the last save and the account service's stop). Later starts
    /// keep trying and take the lock once this copy lets go of it.
    /// </summary>
    public void StopTakingHandOvers()
    {
        Socket? open;
        lock (gate)
        {
            if (quitting) return;
            quitting = true;
            foreach (var waiting in backlog) waiting.Settled.TrySetResult(false);
            open = listener;
            listener = null;
        }
        if (open != null)
        {
            open.Dispose();
            TryDelete(channelPath);
        }
    }

    public event Action<IReadOnlyList<string>>? Received
    {
        add
        {
            lock (gate) received += value;
            PostBacklog();
        }
        remove { lock (gate) received -= value; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        StopTakingHandOvers();
        // The lock file stays: deleting it would let two later copies lock two different files.
        lockFile.Dispose();
    }
}

/// <summary>Who owns a folder and who is at the other end of a Unix socket, as the system reports it.</summary>
static class UnixUser
{
    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint GetEffectiveUserId();

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] result);

    const int AtCurrentFolder = -100, AtNoFollow = 0x100;
    const uint StatxTypeModeAndOwner = 0x1 | 0x2 | 0x8;
    const int StatxSize = 256, StatxUidOffset = 20, StatxModeOffset = 28;
    const int SolSocket = 1, SoPeerCred = 17;
    const int FileTypeMask = 0xF000, Folder = 0x4000, Link = 0xA000, PermissionMask = 0x1FF, OwnerOnly = 0x1C0;

    public static uint EffectiveId() => OperatingSystem.IsLinux() ? GetEffectiveUserId() : 0;

    /// <summary>What keeps <paramref name="folder"/> from being this user's alone (read without following a link), or null.</summary>
    public static string? PrivateFolderProblem(string folder)
    {
        if (!OperatingSystem.IsLinux()) return "cannot be checked on this system";
        var result = new byte[StatxSize];
        if (Statx(AtCurrentFolder, folder, AtNoFollow, StatxTypeModeAndOwner, result) != 0)
            return $"cannot be checked (error {Marshal.GetLastPInvokeError()})";
        uint owner = BitConverter.ToUInt32(result, StatxUidOffset);
        int mode = BitConverter.ToUInt16(result, StatxModeOffset);
        if ((mode & FileTypeMask) == Link) return "is a symbolic link";
        if ((mode & FileTypeMask) != Folder) return "is not a folder";
        if (owner != GetEffectiveUserId()) return $"belongs to user {owner}";
        if ((mode & PermissionMask) != OwnerOnly) return $"has mode {Convert.ToString(mode & PermissionMask, 8)}";
        return null;
    }

    /// <summary>Why the process at the other end of <paramref name="socket"/> is not one of this user's, or null when it is.</summary>
    public static string? PeerProblem(Socket socket)
    {
        if (!OperatingSystem.IsLinux()) return null; // the socket's folder and mode guard it there
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        var credentials = new byte[12];
        if (socket.GetRawSocketOption(SolSocket, SoPeerCred, credentials) != credentials.Length) return "cannot be identified";
        uint peer = BitConverter.ToUInt32(credentials, 4);
        return peer == GetEffectiveUserId() ? null : $"belongs to user {peer}";
    }
}
