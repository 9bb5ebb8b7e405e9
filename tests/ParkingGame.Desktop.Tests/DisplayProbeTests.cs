using System.Net.Sockets;

namespace ParkingGame.Desktop.Tests;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "needs X (XWayland)")]
    [InlineData("nonsense", null, "is not of the form")]
    [InlineData(":987", null, "cannot be reached")]
    public void Displays_that_cannot_take_a_window_are_refused_with_the_reason(string? display, string? wayland, string expected)
    {
        Assert.False(DisplayProbe.CanOpenWindow(display, wayland, out var reason));
        Assert.Contains(expected, reason);
    }

    [Fact]
    public void A_listening_X_socket_counts_as_a_display()
    {
        // A stand-in server on a display number nobody uses.
        const int number = 941;
        var path = $"/tmp/.X11-unix/X{number}";
        Directory.CreateDirectory("/tmp/.X11-unix");
        if (File.Exists(path)) File.Delete(path);
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(path));
        server.Listen(1);
        try
        {
            Assert.True(DisplayProbe.CanOpenWindow($":{number}.0", null, out var reason), reason);
        }
        finally { File.Delete(path); }
    }
}
