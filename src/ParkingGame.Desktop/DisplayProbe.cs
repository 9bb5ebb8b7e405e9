using System.Net.Sockets;

namespace ParkingGame.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: without a reachable X display
/// raylib ends the process natively, past anything .NET could catch.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when the X server named by DISPLAY answers; otherwise why not.</summary>
    public static bool CanOpenWindow(out string reason) =>
        CanOpenWindow(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);

    public static bool CanOpenWindow(string? display, string? wayland, out string reason)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrWhiteSpace(wayland)
                ? "no display: DISPLAY is not set (run on a desktop, or under xvfb-run -a)"
                : $"only a Wayland display ({wayland}) is set; the window needs X (XWayland), and DISPLAY is not set";
            return false;
        }
        if (!TryParse(display, out var host, out int number))
        {
            reason = $"DISPLAY '{display}' is not of the form [host]:number[.screen]";
            return false;
        }
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try { s.Connect(new UnixDomainSocketEndPoint(path)); }
                catch (SocketException) when (OperatingSystem.IsLinux())
                {
                    // Some servers only listen on the abstract socket of the same name.
                    using var a = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    a.Connect(new UnixDomainSocketEndPoint("\0" + path));
                }
            }
            else
            {
                using var c = new TcpClient();
                if (!c.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2))) throw new SocketException((int)SocketError.TimedOut);
            }
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or IOException)
        {
            reason = $"the X display '{display}' cannot be reached ({ex.GetBaseException().Message})";
            return false;
        }
        reason = "";
        return true;
    }

    static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, out number) && number >= 0;
    }
}
