using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Push messages on the desktop. The layer makes this installation's device token once and keeps
/// it in a file beside the preferences; a handler hears it when it subscribes. Messages come from
/// the push channel, which listens under that token while anyone subscribes to messages.
/// </summary>
public sealed class DesktopPushMessaging : IPushMessaging, IDisposable
{
    public const string FileName = "push-device-token";

    readonly MainLoopQueue loop;
    readonly IPushChannel channel;
    readonly ILogger logger;
    readonly string token;
    EventHandler<PushTokenEventArgs>? tokenHandlers;
    EventHandler<PushMessageEventArgs>? messageHandlers;
    CancellationTokenSource? listening;

    public DesktopPushMessaging(MainLoopQueue loop, IPushChannel channel, string dataFolder, ILogger logger)
    {
        this.loop = loop;
        this.channel = channel;
        this.logger = logger;
        token = LoadOrMakeToken(Path.Combine(dataFolder, FileName));
    }

    /// <summary>This installation's token (for the channel; never logged).</summary>
    public string DeviceToken => token;

    public event EventHandler<PushTokenEventArgs>? TokenReceived
    {
        add
        {
            tokenHandlers += value;
            // The token is already known: a new handler hears it on the main loop, unless it left meanwhile.
            if (value != null) loop.Post(() =>
            {
                if (tokenHandlers?.GetInvocationList().Contains(value) == true) value(this, new PushTokenEventArgs(token));
            });
        }
        remove => tokenHandlers -= value;
    }

    public event EventHandler<PushMessageEventArgs>? MessageReceived
    {
        add
        {
            messageHandlers += value;
            if (listening == null) StartListening();
        }
        remove
        {
            messageHandlers -= value;
            if (messageHandlers == null) StopListening();
        }
    }

    void StartListening()
    {
        listening = new CancellationTokenSource();
        var cancel = listening.Token;
        _ = Task.Run(async () =>
        {
            try { await channel.ListenAsync(token, m => loop.Post(() => messageHandlers?.Invoke(this, new PushMessageEventArgs(m))), cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            catch (Exception ex) when (ex is InvalidOperationException or HttpRequestException or IOException)
            {
                logger.LogWarning("The push channel stopped: {Problem}", ex.Message);
            }
        }, CancellationToken.None);
    }

    void StopListening()
    {
        listening?.Cancel();
        listening = null;
    }

    public void Dispose() => StopListening();

    static string LoadOrMakeToken(string path)
    {
        try
        {
            if (ParkingGame.Engine.IO.RegularFile.ReadAll(path, 4096) is { } bytes && System.Text.Encoding.UTF8.GetString(bytes).Trim() is { Length: >= 16 and <= 256 } kept && kept.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return kept;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var writer = new StreamWriter(new FileStream(path, options));
            writer.Write(made);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return made;
    }
}
