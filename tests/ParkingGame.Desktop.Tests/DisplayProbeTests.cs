using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using ParkingGame.Testing;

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

    /// <summary>
    /// A stand-in X server on a display number nobody uses: it reads one connection setup and
    /// answers it through <paramref name="answer"/> (given the cookie sent, if any); <paramref name="closed"/>
    /// ends when the probe closes its connection.
    /// </summary>
    static bool Probe(int number, Func<byte[]?, byte[]> answer, out string reason, out Task closed, string? xauthority = null)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        Directory.CreateDirectory("/tmp/.X11-unix");
        if (File.Exists(path)) File.Delete(path);
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(path));
        server.Listen(1);
        var serving = Task.Run(() =>
        {
            using var client = server.Accept();
            var head = new byte[12];
            client.Receive(head, SocketFlags.None);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)), dataLen = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(8));
            var rest = new byte[((nameLen + 3) & ~3) + ((dataLen + 3) & ~3)];
            for (int got = 0; got < rest.Length;) got += client.Receive(rest, got, rest.Length - got, SocketFlags.None);
            byte[]? cookie = dataLen > 0 ? rest.AsSpan((nameLen + 3) & ~3, dataLen).ToArray() : null;
            client.Send(answer(cookie));
            client.ReceiveTimeout = 10_000;
            while (client.Receive(head, SocketFlags.None) > 0) { }
        });
        try
        {
            bool ok = DisplayProbe.CanOpenWindow($":{number}.0", null, out reason, xauthority);
            closed = serving;
            return ok;
        }
        finally { File.Delete(path); }
    }

    static bool Probe(int number, Func<byte[]?, byte[]> answer, out string reason, string? xauthority = null)
    {
        bool ok = Probe(number, answer, out reason, out _, xauthority);
        DisplayProbe.ReleaseHeld();
        return ok;
    }

    static byte[] Accepted() => [1, 0, 11, 0, 0, 0, 0, 0];

    static byte[] Refused(string why)
    {
        var text = Encoding.ASCII.GetBytes(why);
        var reply = new byte[8 + ((text.Length + 3) & ~3)];
        reply[1] = (byte)text.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(6), (ushort)((text.Length + 3) / 4));
        text.CopyTo(reply, 8);
        return reply;
    }

    [Fact]
    public async Task An_X_server_that_accepts_the_connection_counts_as_a_display_and_stays_connected_until_the_window_is()
    {
        Assert.True(Probe(941, _ => Accepted(), out var reason, out var closed), reason);
        // Closing now would leave the server without clients: it would reset as raylib connects.
        Assert.True(DisplayProbe.Holding);
        Assert.NotSame(closed, await Task.WhenAny(closed, Task.Delay(300)));
        DisplayProbe.ReleaseHeld();
        await closed.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(DisplayProbe.Holding);
    }

    [Fact]
    public void An_X_server_that_refuses_us_is_no_display_and_its_reason_is_given()
    {
        // What Xvfb started with an authority file answers a client without the cookie; raylib would end the process here.
        Assert.False(Probe(942, _ => Refused("Authorization required, but no authorization protocol specified"), out var reason));
        Assert.Contains("refused the connection (Authorization required", reason);
    }

    [Fact]
    public void The_cookie_for_the_display_is_taken_from_the_X_authority_file()
    {
        using var dir = new TempFolder();
        var file = dir.File("Xauthority");
        byte[] wanted = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];
        using (var w = new BinaryWriter(File.Create(file)))
        {
            void Entry(ushort family, string address, string number, byte[] cookie)
            {
                void Field(byte[] b) { w.Write(BinaryPrimitives.ReverseEndianness((ushort)b.Length)); w.Write(b); }
                w.Write(BinaryPrimitives.ReverseEndianness(family));
                Field(Encoding.ASCII.GetBytes(address));
                Field(Encoding.ASCII.GetBytes(number));
                Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
                Field(cookie);
            }
            Entry(256, Environment.MachineName, "7", new byte[16]);    // another display
            Entry(256, "elsewhere", "943", new byte[16]);              // another machine
            Entry(256, Environment.MachineName, "943", wanted);
        }
        Assert.True(Probe(943, c => c != null && c.AsSpan().SequenceEqual(wanted) ? Accepted() : Refused("wrong cookie"), out var reason, file), reason);
        Assert.False(Probe(944, c => c == null ? Refused("no cookie") : Accepted(), out reason, file)); // no entry for that display
        Assert.Contains("no cookie", reason);
    }
}
