using ParkingGame.Engine;

namespace ParkingGame.Platform.Desktop;

/// <summary>
/// Links on the desktop: the ones on the game's own command line ("ParkingGame.App &lt;link&gt;"),
/// and the ones a second start of the game hands over to this one through the command-line
/// inbox. Links that arrive before anyone listens wait for the first handler.
/// </summary>
public sealed class DesktopDynamicLinks : IDynamicLinks, IDisposable
{
    readonly MainLoopQueue loop;
    readonly ICommandLineInbox? inbox;
    readonly Queue<string> waiting = new();
    EventHandler<DynamicLinkEventArgs>? handlers;

    public DesktopDynamicLinks(MainLoopQueue loop, IEnumerable<string> startLinks, ICommandLineInbox? inbox)
    {
        this.loop = loop;
        this.inbox = inbox;
        foreach (var link in startLinks) waiting.Enqueue(link);
        if (inbox != null) inbox.Received += OnCommandLine;
    }

    public event EventHandler<DynamicLinkEventArgs>? DynamicLinkReceived
    {
        add
        {
            bool first = handlers == null;
            handlers += value;
            if (first && waiting.Count > 0) loop.Post(DeliverWaiting);
        }
        remove => handlers -= value;
    }

    /// <summary>A second copy's arguments: every one that is not an option is a link.</summary>
    void OnCommandLine(IReadOnlyList<string> args)
    {
        foreach (var a in args)
            if (!a.StartsWith('-')) waiting.Enqueue(a);
        if (handlers != null) DeliverWaiting();
    }

    void DeliverWaiting()
    {
        while (handlers != null && waiting.TryDequeue(out var link))
        {
            Uri.TryCreate(link, UriKind.Absolute, out var uri);
            handlers.Invoke(this, new DynamicLinkEventArgs(uri, link));
        }
    }

    public void Dispose()
    {
        if (inbox != null) inbox.Received -= OnCommandLine;
    }
}
