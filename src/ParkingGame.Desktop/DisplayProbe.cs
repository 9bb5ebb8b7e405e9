using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace ParkingGame.Desktop;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: without an X display that
/// accepts us raylib ends the process natively, past anything .NET could catch. A server that
/// listens but refuses the connection (no authorisation cookie) counts as no display, so the
/// probe goes as far as the X connection handshake, with the cookie the X libraries would send;
/// then it checks what the window needs of the accepted display: a true-colour visual on the
/// screen named (an 8-bit display has none) and the GLX extension for OpenGL. Without either,
/// raylib's window library fails ("GLX extension not found") and the process dies natively.
/// </summary>
public static class DisplayProbe
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);
    const string CookieName = "MIT-MAGIC-COOKIE-1";

    /// <summary>True when the X server named by DISPLAY accepts a connection and can take the window; otherwise why not.</summary>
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
        if (!TryParse(display, out var host, out int number, out int screen))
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
                var refusal = Handshake(socket, cookie, screen);
                if (refusal != null)
                {
                    reason = $"the X display '{display}' {refusal}";
                    return false;
                }
                Hold(socket);
                socket = null;
                reason = "";
                return true;
            }
            catch (Exception ex) when (ex is SocketException or AggregateException or IOException)
            {
                if (attempt < 3 && IsDroppedByReset(ex))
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

    /// <summary>
    /// A server resetting itself (its last client just left) drops connections for a moment: the
    /// probe then meets a reset, a broken pipe or an early end, whichever comes first.
    /// </summary>
    internal static bool IsDroppedByReset(Exception ex) =>
        ex is IOException or SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted };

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

    /// <summary>
    /// Sends the X connection setup and, once accepted, asks for GLX; null when the display can
    /// take the window, else why not (a phrase that follows the display's name).
    /// </summary>
    static string? Handshake(Socket socket, byte[]? cookie, int screen)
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

        // The reply: status (0 failed, 1 success, 2 more authentication), then 7 bytes, then the rest.
        const string NotX = "answered with something that is not the X protocol (is DISPLAY pointing at an X server?)";
        var head = new byte[8];
        int got = ReadUpTo(socket, head);
        if (got == 0) throw new IOException("the server closed the connection");
        if (got < head.Length) return NotX;
        ushort major = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2));
        int moreBytes = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4;
        switch (head[0])
        {
            case 1 when major == 11:
                var setup = new byte[moreBytes];
                ReadExactly(socket, setup);
                return ScreenProblem(setup, screen) ?? GlxProblem(socket);
            case 0 when major == 11:
                var refusal = ReasonText(socket, head[1]);
                return $"refused the connection ({(refusal.Length > 0 ? refusal : "no reason given")})";
            case 2:
                var more = ReasonText(socket, moreBytes);
                return more.Length > 0 ? $"refused the connection ({more})" : "refused the connection (it asks for further authentication)";
            default:
                return NotX;
        }
    }

    static string ReasonText(Socket socket, int length)
    {
        var text = new byte[Math.Min(length, 1024)];
        try { ReadExactly(socket, text); } catch (Exception ex) when (ex is SocketException or IOException) { text = []; }
        return Encoding.ASCII.GetString(text).TrimEnd('\0', ' ', '\n');
    }

    const int TrueColor = 4, DirectColor = 5, LeastColourDepth = 15;
    static readonly string[] VisualClasses = ["StaticGray", "GrayScale", "StaticColor", "PseudoColor", "TrueColor", "DirectColor"];

    /// <summary>
    /// Reads the accepted setup's screens: null when the screen named has a true-colour visual of
    /// 15 bits or more (what the window library can draw into), else what it has instead.
    /// </summary>
    internal static string? ScreenProblem(ReadOnlySpan<byte> setup, int screen)
    {
        const string Garbled = "answered with a connection setup that does not add up";
        if (setup.Length < 32) return Garbled;
        int vendorLen = BinaryPrimitives.ReadUInt16LittleEndian(setup[16..]);
        int screens = setup[20], formats = setup[21];
        int pos = 32 + Pad(vendorLen) + 8 * formats;
        if (screen >= screens) return $"has no screen {screen} (it has {screens})";
        for (int s = 0; ; s++)
        {
            if (pos + 40 > setup.Length) return Garbled;
            uint rootVisual = BinaryPrimitives.ReadUInt32LittleEndian(setup[(pos + 32)..]);
            int rootDepth = setup[pos + 38], depths = setup[pos + 39];
            pos += 40;
            bool trueColour = false;
            int rootClass = -1;
            for (int d = 0; d < depths; d++)
            {
                if (pos + 8 > setup.Length) return Garbled;
                int depth = setup[pos], visuals = BinaryPrimitives.ReadUInt16LittleEndian(setup[(pos + 2)..]);
                pos += 8;
                if (pos + 24 * visuals > setup.Length) return Garbled;
                for (int v = 0; v < visuals; v++, pos += 24)
                {
                    int cls = setup[pos + 4];
                    if (BinaryPrimitives.ReadUInt32LittleEndian(setup[pos..]) == rootVisual) rootClass = cls;
                    if (cls is TrueColor or DirectColor && depth >= LeastColourDepth) trueColour = true;
                }
            }
            if (s < screen) continue;
            if (trueColour) return null;
            var name = rootClass >= 0 && rootClass < VisualClasses.Length ? VisualClasses[rootClass] : "unknown";
            return $"has {rootDepth}-bit {name} colour on screen {screen}; the window needs true colour of {LeastColourDepth} bits or more (for Xvfb: -screen 0 1280x720x24)";
        }
    }

    /// <summary>Asks the accepted server for GLX (QueryExtension); null when present.</summary>
    static string? GlxProblem(Socket socket)
    {
        const string Name = "GLX";
        const byte QueryExtension = 98;
        var request = new byte[8 + Pad(Name.Length)];
        request[0] = QueryExtension;
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), (ushort)(request.Length / 4));
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), (ushort)Name.Length);
        Encoding.ASCII.GetBytes(Name, request.AsSpan(8));
        socket.Send(request);
        var reply = new byte[32];
        // Replies and errors are 32 bytes (a reply's extra length is 0 here); skip any event.
        for (int packets = 0; packets < 16; packets++)
        {
            ReadExactly(socket, reply);
            if (reply[0] == 1) return reply[8] == 1 ? null : "has no GLX extension, which the window's OpenGL needs (for Xvfb: leave out -extension GLX)";
            if (reply[0] == 0) return "answered the GLX query with an error";
        }
        return "answered with something that is not the X protocol";
    }

    static int Pad(int n) => (n + 3) & ~3;

    /// <summary>Reads until the buffer is full, or the server closes or falls silent after a part; the count read.</summary>
    static int ReadUpTo(Socket socket, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n;
            try { n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None); }
            catch (SocketException ex) when (got > 0 && ex.SocketErrorCode == SocketError.TimedOut) { break; }
            if (n == 0) break;
            got += n;
        }
        return got;
    }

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

    static bool TryParse(string display, out string host, out int number, out int screen)
    {
        host = "";
        number = screen = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            if (!int.TryParse(rest[(dot + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out screen)) return false;
            rest = rest[..dot];
        }
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}
