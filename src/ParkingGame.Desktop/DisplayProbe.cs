using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace ParkingGame.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: without an X display that
/// accepts us raylib ends the process natively, past anything .NET could catch. A server that
/// listens but refuses the connection (no authorisation cookie) counts as no display, so the
/// probe goes as far as the X connection handshake, with the cookie the X libraries would send.
/// </summary>
public static class DisplayProbe
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);
    const string CookieName = "MIT-MAGIC-COOKIE-1";

    /// <summary>True when the X server named by DISPLAY accepts a connection; otherwise why not.</summary>
    public static bool CanOpenWindow(out string reason) =>
        CanOpenWindow(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason, AuthorityFile());

    /// <param name="xauthority">The X authority file to take a cookie from; none sends no cookie.</param>
    public static bool CanOpenWindow(string? display, string? wayland, out string reason, string? xauthority = null)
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
        bool local = host.Length == 0 || host == "unix";
        var cookie = Cookie(xauthority, local, number);
        for (int attempt = 1; ; attempt++)
        {
            Socket? socket = null;
            try
            {
                socket = Connect(local, host, number);
                socket.ReceiveTimeout = socket.SendTimeout = (int)Timeout.TotalMilliseconds;
                var refusal = Handshake(socket, cookie);
                if (refusal != null)
                {
                    reason = $"the X display '{display}' refused the connection ({refusal})";
                    return false;
                }
                Hold(socket);
                socket = null;
                reason = "";
                return true;
            }
            catch (Exception ex) when (ex is SocketException or AggregateException or IOException)
            {
                // A server resetting itself (its last client just left) drops connections for a moment.
                if (attempt < 3 && ex is IOException or SocketException { SocketErrorCode: SocketError.ConnectionReset })
                {
                    Thread.Sleep(200);
                    continue;
                }
                reason = $"the X display '{display}' cannot be reached ({ex.GetBaseException().Message})";
                return false;
            }
            finally { socket?.Dispose(); }
        }
    }

    static readonly Lock gate = new();
    static Socket? held;

    /// <summary>
    /// Keeps an accepted connection open until the window's own is (<see cref="ReleaseHeld"/>):
    /// an X server resets itself when its last client leaves, and a reset then would cut off
    /// raylib's connection as it opens. A newer probe's connection replaces the held one.
    /// </summary>
    static void Hold(Socket socket)
    {
        Socket? old;
        lock (gate) { old = held; held = socket; }
        old?.Dispose();
    }

    /// <summary>Closes the connection the last successful probe kept; call once the window is open.</summary>
    public static void ReleaseHeld()
    {
        Socket? old;
        lock (gate) { old = held; held = null; }
        old?.Dispose();
    }

    /// <summary>Whether a successful probe's connection is still held open.</summary>
    public static bool Holding
    {
        get { lock (gate) return held != null; }
    }

    static Socket Connect(bool local, string host, int number)
    {
        if (local)
        {
            var path = $"/tmp/.X11-unix/X{number}";
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { s.Connect(new UnixDomainSocketEndPoint(path)); return s; }
            catch (SocketException) when (OperatingSystem.IsLinux())
            {
                // Some servers only listen on the abstract socket of the same name.
                s.Dispose();
                var a = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try { a.Connect(new UnixDomainSocketEndPoint("\0" + path)); return a; }
                catch { a.Dispose(); throw; }
            }
            catch { s.Dispose(); throw; }
        }
        var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (!tcp.ConnectAsync(host, 6000 + number).Wait(Timeout)) throw new SocketException((int)SocketError.TimedOut);
            return tcp;
        }
        catch { tcp.Dispose(); throw; }
    }

    /// <summary>Sends the X connection setup; null when the server accepts, else its reason.</summary>
    static string? Handshake(Socket socket, byte[]? cookie)
    {
        int nameLen = cookie == null ? 0 : CookieName.Length, dataLen = cookie?.Length ?? 0;
        var request = new byte[12 + Pad(nameLen) + Pad(dataLen)];
        request[0] = (byte)'l'; // little-endian from here on
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)nameLen);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)dataLen);
        if (cookie != null)
        {
            Encoding.ASCII.GetBytes(CookieName, request.AsSpan(12));
            cookie.CopyTo(request, 12 + Pad(nameLen));
        }
        socket.Send(request);

        // The reply: status (0 failed, 1 success, 2 more authentication), then 7 bytes, then the reason.
        var head = new byte[8];
        ReadExactly(socket, head);
        if (head[0] == 1) return null;
        int reasonLen = head[0] == 0 ? head[1] : BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4;
        var text = new byte[Math.Min(reasonLen, 1024)];
        try { ReadExactly(socket, text); } catch (Exception ex) when (ex is SocketException or IOException) { text = []; }
        var why = Encoding.ASCII.GetString(text).TrimEnd('\0', ' ', '\n');
        return why.Length > 0 ? why : head[0] == 0 ? "no reason given" : "it asks for further authentication";
    }

    static int Pad(int n) => (n + 3) & ~3;

    static void ReadExactly(Socket socket, byte[] buffer)
    {
        for (int got = 0; got < buffer.Length;)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0) throw new IOException("the server closed the connection");
            got += n;
        }
    }

    /// <summary>XAUTHORITY, else ~/.Xauthority, as the X libraries look for it.</summary>
    static string? AuthorityFile()
    {
        var file = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(file)) return file;
        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    /// <summary>
    /// The MIT-MAGIC-COOKIE-1 of an X authority file for a display number: for a local display
    /// an entry of this machine (family local) or any machine (wild); for a remote one the first
    /// entry of the number. Null when the file or an entry is missing (then none is sent).
    /// </summary>
    internal static byte[]? Cookie(string? file, bool local, int number)
    {
        byte[] data;
        try
        {
            if (file == null || !File.Exists(file)) return null;
            data = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        const ushort FamilyLocal = 256, FamilyWild = 65535;
        string wantedNumber = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string machine = Environment.MachineName;
        int pos = 0;
        bool Field(out ReadOnlySpan<byte> field)
        {
            field = default;
            if (pos + 2 > data.Length) return false;
            int len = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos));
            if (pos + 2 + len > data.Length) return false;
            field = data.AsSpan(pos + 2, len);
            pos += 2 + len;
            return true;
        }
        while (pos + 2 <= data.Length)
        {
            ushort family = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(pos));
            pos += 2;
            if (!Field(out var address) || !Field(out var num) || !Field(out var name) || !Field(out var cookie)) return null;
            if (num.Length > 0 && Encoding.ASCII.GetString(num) != wantedNumber) continue;
            if (Encoding.ASCII.GetString(name) != CookieName) continue;
            bool ours = family == FamilyWild || !local ||
                        (family == FamilyLocal && string.Equals(Encoding.ASCII.GetString(address), machine, StringComparison.OrdinalIgnoreCase));
            if (ours) return cookie.ToArray();
        }
        return null;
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
