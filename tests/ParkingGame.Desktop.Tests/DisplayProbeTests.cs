/*
 * Tests how DisplayProbe decides whether a display can take a window, mostly against an X server
 * played by the test itself. Probe listens on the Unix socket of a display number and replies from
 * a background task with bytes from Accepted, Refused or the test, while CanOpenWindow runs on the
 * calling thread. After a success DisplayProbe holds its connection in static state until
 * ReleaseHeld; the shorter Probe overload calls that, and users of the longer one must do so
 * themselves. XvfbServer supplies real servers for the last test.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using ParkingGame.Testing;

namespace ParkingGame.Desktop.Tests;

public class DisplayProbeTests
{
    /// <summary>
    /// Without a DISPLAY the reason depends on whether a Wayland display is given. The name :987 is
    /// well formed, and the case relies on no server using that number.
    /// </summary>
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
    /// answers it through <paramref name="answer"/> (given the cookie sent, if any), then answers
    /// the GLX query (present when <paramref name="glx"/>); <paramref name="closed"/> ends when the
    /// probe closes its connection. The first <paramref name="dropped"/> connections are closed
    /// at once, as by a server resetting itself.
    /// </summary>
    static bool Probe(int number, Func<byte[]?, byte[]> answer, out string reason, out Task closed, string? xauthority = null, bool glx = true, int dropped = 0)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        Directory.CreateDirectory("/tmp/.X11-unix");
        // A socket file left by an earlier run would make Bind fail, even with nobody listening on
        // it.
        if (File.Exists(path)) File.Delete(path);
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(path));
        // Listening starts before the task and the probe do, so a connection made before Accept
        // runs waits in the backlog instead of being refused.
        server.Listen(1);
        var serving = Task.Run(() =>
        {
            for (int i = 0; i < dropped; i++) server.Accept().Dispose();
            using var client = server.Accept();
            // The setup request starts with 12 fixed bytes; the lengths of the authorization name
            // and data stand at offsets 6 and 8. They are read as little-endian without looking at
            // the byte order the client announces.
            var head = new byte[12];
            ReadFully(client, head);
            int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)), dataLen = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(8));
            // Both fields are padded to a multiple of four: an 18-byte name takes 20 bytes and a
            // 16-byte cookie 16, so 36 bytes follow. Without authorization the array is empty and
            // ReadFully returns at once.
            var rest = new byte[((nameLen + 3) & ~3) + ((dataLen + 3) & ~3)];
            ReadFully(client, rest);
            byte[]? cookie = dataLen > 0 ? rest.AsSpan((nameLen + 3) & ~3, dataLen).ToArray() : null;
            client.Send(answer(cookie));
            // Bounds the task's life: if the connection is never closed, the receive fails after
            // ten seconds and the loop below ends.
            client.ReceiveTimeout = 10_000;
            // Requests after the setup: 4 bytes of opcode, data and length in words, then the rest.
            var request = new byte[4];
            // Ends when the probe closes its connection or the timeout strikes; the task then
            // completes, which is what closed reports.
            while (ReadFully(client, request))
            {
                // The length counts four-byte words and includes the 4 bytes already read. A query
                // for "GLX" is 3 words, so 3 * 4 - 4 = 8 bytes remain: the name's length, two
                // unused bytes, and the name padded to four.
                var body = new byte[BinaryPrimitives.ReadUInt16LittleEndian(request.AsSpan(2)) * 4 - 4];
                if (!ReadFully(client, body)) break;
                if (request[0] != 98) continue; // only QueryExtension is answered
                var reply = new byte[32];
                reply[0] = 1;
                // The sequence number is fixed at 1, which is right only while the query is the
                // first request after the setup.
                BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), 1);
                // Byte 8 of the reply says whether the extension is present; a name other than GLX
                // is answered as absent.
                reply[8] = (byte)(glx && Encoding.ASCII.GetString(body, 4, BinaryPrimitives.ReadUInt16LittleEndian(body)) == "GLX" ? 1 : 0);
                client.Send(reply);
            }
        });
        try
        {
            bool ok = DisplayProbe.CanOpenWindow($":{number}.0", null, out reason, xauthority);
            // The accepted socket belongs to the task, so it stays open after this method returns
            // and disposes of the listening one.
            closed = serving;
            return ok;
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Fills the whole buffer, since a stream socket may deliver fewer bytes than asked for.
    /// Returns false when the peer closes or the receive fails, timeouts included; bytes read up to
    /// then are of no use to the callers.
    /// </summary>
    static bool ReadFully(Socket s, byte[] buffer)
    {
        for (int got = 0; got < buffer.Length;)
        {
            int n;
            try { n = s.Receive(buffer, got, buffer.Length - got, SocketFlags.None); }
            catch (SocketException) { return false; }
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    static bool Probe(int number, Func<byte[]?, byte[]> answer, out string reason, string? xauthority = null, bool glx = true)
    {
        bool ok = Probe(number, answer, out reason, out _, xauthority, glx);
        // Drops the connection kept after a success, so it does not carry over into the next test
        // through the static state.
        DisplayProbe.ReleaseHeld();
        return ok;
    }

    /// <summary>A successful connection setup with one screen whose only visuals are of <paramref name="depth"/> bits and class <paramref name="visualClass"/>.</summary>
    static byte[] Accepted(int depth = 24, byte visualClass = 4)
    {
        var vendor = Encoding.ASCII.GetBytes("Stand-in");
        var body = new List<byte>();
        // These helpers write the low byte first, so U32(0x200000) gives 00 00 20 00. The order
        // must match the little-endian setup the probe sends.
        void U8(int v) => body.Add((byte)v);
        void U16(int v) { U8(v & 0xFF); U8(v >> 8); }
        void U32(uint v) { U16((int)(v & 0xFFFF)); U16((int)(v >> 16)); }
        // Release number, resource id base and mask, and motion buffer size; the fixed part of the
        // body runs to the vendor name and is 32 bytes long.
        U32(11_000_000); U32(0x200000); U32(0x1FFFFF); U32(256);
        U16(vendor.Length); U16(65535); U8(1); U8(1); // one screen, one pixmap format
        U8(0); U8(0); U8(32); U8(32); U8(8); U8(255); U32(0);
        body.AddRange(vendor);
        while (body.Count % 4 != 0) U8(0);
        U8(depth); U8(32); U8(32); for (int i = 0; i < 5; i++) U8(0); // the pixmap format
        // The screen: root window, colormap, white and black pixel, event masks, size in pixels
        // and in millimetres, and the range of installed maps.
        U32(0x100); U32(0x20); U32(0xFFFFFF); U32(0); U32(0); U16(1280); U16(720); U16(338); U16(190); U16(1); U16(1);
        U32(0x21); U8(0); U8(0); U8(depth); U8(1);                      // root visual 0x21, one depth
        U8(depth); U8(0); U16(1); U32(0);                               // that depth, one visual
        // The visual has the id 0x21 that the screen names as its root visual, so looking that up
        // leads to the depth and class under test.
        U32(0x21); U8(visualClass); U8(8); U16(256); U32(0xFF0000); U32(0xFF00); U32(0xFF); U32(0);
        var reply = new byte[8 + body.Count];
        // Status 1 means success; the version at offset 2 is 11.
        reply[0] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(2), 11);
        // The length counts four-byte words after the 8-byte header: the body is 120 bytes here,
        // so 30. It has to match the bytes sent, or the probe would read too little or wait for
        // more.
        BinaryPrimitives.WriteUInt16LittleEndian(reply.AsSpan(6), (ushort)(body.Count / 4));
        body.CopyTo(reply, 8);
        return reply;
    }

    /// <summary>
    /// Builds a failed setup: byte 0 stays 0 for failure, byte 1 holds the reason's exact length,
    /// so it must fit in 255, and the text is padded to whole words. "no cookie" has 9 bytes,
    /// padded to 12, so the length field is 3 and the reply 20 bytes.
    /// </summary>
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
        // The delay must win: if closed finished within 300 ms, the probe would have let go of its
        // connection too early.
        Assert.NotSame(closed, await Task.WhenAny(closed, Task.Delay(300)));
        DisplayProbe.ReleaseHeld();
        await closed.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(DisplayProbe.Holding);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_server_dropping_connections_while_it_resets_is_tried_again(int dropped)
    {
        // Whether the probe then meets a reset, a broken pipe or an early end depends on timing; each is a reset.
        Assert.True(Probe(948, _ => Accepted(), out var reason, out _, dropped: dropped), reason);
        DisplayProbe.ReleaseHeld();
    }

    [Fact]
    public void Writing_to_a_connection_the_server_has_closed_counts_as_a_reset_but_a_missing_server_does_not()
    {
        // The errors as this system raises them: a broken pipe from a real socket whose other end is gone.
        var path = Path.Combine(Path.GetTempPath(), $"probe-{Guid.NewGuid():N}.sock");
        try
        {
            using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            server.Bind(new UnixDomainSocketEndPoint(path));
            server.Listen(1);
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            client.Connect(new UnixDomainSocketEndPoint(path));
            server.Accept().Dispose();
            // Sends repeatedly because the first send after the other end has closed need not be
            // the one that fails.
            var broken = Assert.Throws<SocketException>(() => { for (int i = 0; i < 100; i++) client.Send(new byte[64]); });
            Assert.True(DisplayProbe.IsDroppedByReset(broken), broken.SocketErrorCode.ToString());

            using var nobody = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // No socket exists at this path. That means no server at all, which must stay distinct
            // from one that is resetting.
            var missing = Assert.Throws<SocketException>(() => nobody.Connect(new UnixDomainSocketEndPoint(path + ".none")));
            Assert.False(DisplayProbe.IsDroppedByReset(missing), missing.SocketErrorCode.ToString());
        }
        finally { File.Delete(path); }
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
        // Sixteen different values, so a cookie read from a shifted position would not compare
        // equal.
        byte[] wanted = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16];
        using (var w = new BinaryWriter(File.Create(file)))
        {
            void Entry(ushort family, string address, string number, byte[] cookie)
            {
                // The authority file is big-endian while BinaryWriter writes little-endian, hence
                // the swap: a length of 16 must be stored as 00 10.
                void Field(byte[] b) { w.Write(BinaryPrimitives.ReverseEndianness((ushort)b.Length)); w.Write(b); }
                w.Write(BinaryPrimitives.ReverseEndianness(family));
                Field(Encoding.ASCII.GetBytes(address));
                Field(Encoding.ASCII.GetBytes(number));
                Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
                Field(cookie);
            }
            // The entries that must not match come first. A lookup that took the first entry, or
            // compared only the host or only the number, would pick a wrong cookie.
            Entry(256, Environment.MachineName, "7", new byte[16]);    // another display
            Entry(256, "elsewhere", "943", new byte[16]);              // another machine
            Entry(256, Environment.MachineName, "943", wanted);
        }
        Assert.True(Probe(943, c => c != null && c.AsSpan().SequenceEqual(wanted) ? Accepted() : Refused("wrong cookie"), out var reason, file), reason);
        // The file has nothing for 944, so the probe sends no cookie, and the refusal text shows
        // that null arrived.
        Assert.False(Probe(944, c => c == null ? Refused("no cookie") : Accepted(), out reason, file)); // no entry for that display
        Assert.Contains("no cookie", reason);
    }

    /// <summary>
    /// The first byte of a reply is its status: 0 refuses, 1 accepts and 2 asks for authentication.
    /// 'H', 7 and 0xFF are none of these; the two cases starting with 1 fail on what follows, a
    /// version of 99 and a body of a single word.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'H', (byte)'T', (byte)'T', (byte)'P', (byte)'/', (byte)'1', (byte)'.', (byte)'1', (byte)' ', (byte)'4', (byte)'0', (byte)'0' })]
    [InlineData(new byte[] { 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7 })]
    [InlineData(new byte[] { 1, 0, 99, 0, 0, 0, 0, 0 })]   // a success of no X version
    [InlineData(new byte[] { 1, 0, 11, 0, 0, 0, 1, 0, 0, 0, 0, 0 })] // a success too short to hold a screen
    [InlineData(new byte[] { 0xFF, 0xFE })]                // a few bytes and then nothing
    public void A_server_that_answers_garbage_is_reported_as_such_not_as_asking_for_authentication(byte[] garbage)
    {
        Assert.False(Probe(945, _ => garbage, out var reason));
        Assert.DoesNotContain("authentication", reason);
        // Garbage can fail at the status or later at the lengths, so either wording is accepted.
        Assert.True(reason.Contains("not the X protocol") || reason.Contains("does not add up"), reason);
    }

    /// <summary>
    /// Visual class 2 is StaticColor, 3 is PseudoColor, and the default of 4 in Accepted is
    /// TrueColor. The last case shows that 24 bits alone are not enough.
    /// </summary>
    [Theory]
    [InlineData(8, 3, "8-bit PseudoColor")]
    [InlineData(8, 2, "8-bit StaticColor")]
    [InlineData(24, 3, "24-bit PseudoColor")]
    public void A_display_without_true_colour_is_refused_before_the_window_library_meets_it(int depth, byte visualClass, string expected)
    {
        Assert.False(Probe(946, _ => Accepted(depth, visualClass), out var reason));
        Assert.Contains(expected, reason);
        Assert.Contains("needs true colour", reason);
    }

    [Fact]
    public void A_display_without_GLX_is_refused_with_the_reason()
    {
        // The setup reply is the valid default, so the missing GLX is the only thing that can
        // cause the refusal.
        Assert.False(Probe(947, _ => Accepted(), out var reason, glx: false));
        Assert.Contains("no GLX extension", reason);
        // Display 947 can be used again because Probe deletes its socket file on the way out.
        Assert.True(Probe(947, _ => Accepted(16), out reason), reason); // 16-bit true colour with GLX will do
    }

    [XvfbFact]
    public void Real_X_servers_are_told_apart_by_depth_and_GLX()
    {
        // Each server has its own block, so it is stopped before the next one starts.
        using (var eight = XvfbServer.Start("-screen", "0", "640x480x8"))
        {
            Assert.False(DisplayProbe.CanOpenWindow(eight.Display, null, out var reason, xauthority: null));
            Assert.Contains("8-bit", reason);
        }
        using (var noGlx = XvfbServer.Start("-screen", "0", "640x480x24", "-extension", "GLX"))
        {
            Assert.False(DisplayProbe.CanOpenWindow(noGlx.Display, null, out var reason, xauthority: null));
            Assert.Contains("no GLX", reason);
        }
        using (var good = XvfbServer.Start("-screen", "0", "640x480x24"))
        {
            Assert.True(DisplayProbe.CanOpenWindow(good.Display, null, out var reason, xauthority: null), reason);
            // Released inside the block, so the held connection is closed before its server is
            // killed.
            DisplayProbe.ReleaseHeld();
        }
    }
}

/// <summary>A test that starts its own Xvfb; skipped where there is none, except under CI.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        // Under CI Skip stays unset, so the test runs without Xvfb and fails at the NotNull check
        // in XvfbServer.Start.
        if (XvfbServer.Program == null && !WindowFactAttribute.IsCi) Skip = "Xvfb is not installed";
    }
}

/// <summary>A real Xvfb on a display number of its own, stopped when disposed.</summary>
public sealed class XvfbServer : IDisposable
{
    readonly System.Diagnostics.Process process;

    /// <summary>
    /// Kept so that Dispose can find the lock and socket files of this display.
    /// </summary>
    readonly int number;

    XvfbServer(System.Diagnostics.Process process, int number)
    {
        this.process = process;
        this.number = number;
        Display = $":{number}";
    }

    public string Display { get; }

    /// <summary>
    /// The first of the two paths that exists, or null when Xvfb is in neither.
    /// </summary>
    public static string? Program => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts Xvfb with the given screen arguments on a random free display and returns once its
    /// socket exists. The caller must dispose of the result, or the process keeps running.
    /// </summary>
    public static XvfbServer Start(params string[] screenArgs)
    {
        Assert.NotNull(Program);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            // The upper bound is exclusive, so numbers run from 500 to 899 and stay clear of the
            // 941 to 948 and 987 used by the tests above.
            int number = Random.Shared.Next(500, 900);
            // A lock or socket file marks the number as taken; skipping it uses up one of the
            // twenty attempts.
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var psi = new System.Diagnostics.ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add($":{number}");
            foreach (var a in screenArgs) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("-nolisten");
            psi.ArgumentList.Add("tcp");
            var p = System.Diagnostics.Process.Start(psi)!;
            // Both outputs are redirected and must be drained, or Xvfb would block once a pipe is
            // full.
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // The socket file appearing is the sign that the server is ready. The wait polls every
            // 50 ms, gives up after 15 seconds and ends early if the process exits.
            var until = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{number}")) return new XvfbServer(p, number);
            // A server that did not come up in time is stopped before another number is tried, so
            // failed attempts leave no process running.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no Xvfb could be started");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Waits for the process to end, so its files are not removed while it still runs.
            process.WaitForExit(10_000);
        }
        process.Dispose();
        // Killed, it leaves its lock and socket behind.
        foreach (var leftover in new[] { $"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}" })
        {
            // Deleting a file that is not there raises nothing; other failures are swallowed so
            // that cleanup does not fail a test.
            try { File.Delete(leftover); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
