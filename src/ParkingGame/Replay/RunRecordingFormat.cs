/*
 * Turns a recorded attempt into the bytes of a run file and back. Write and Read mirror each other
 * field by field, so a change to the order or width of a field on one side has to be made on the
 * other. Both walk the frames with a previous frame that starts as the default one, and each token
 * only has meaning relative to it. Nothing is kept between calls: writing passes an
 * ArrayBufferWriter along, and reading passes a span and a position by ref. Write refuses a
 * recording over its limits with ArgumentException, while Read reports a bad file with
 * RunRecordingFormatException.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The run file, little-endian: "PGRN", the format version (u16), the file's length (u32), the
/// header (build and content identities, scene, class, level, vehicle, paint, rims, start clock), the frame count (i32), the frames, and SHA-256 of everything before it. A frame is a
/// token byte: with the top bit set, the previous frame repeated 1 to 128 times (the low bits + 1);
/// with the next bit, a frame like the previous but for a duration of −32 to 31 ticks more (the
/// low six bits, zigzag); else flags of the fields that differ from the previous frame, followed by
/// those fields: duration, steering, throttle, brake, handbrake (f32 each), and the state byte
/// (driven, reverse) with the camera slot (u8). A duration that is a whole number of <see cref="DurationTicksPerSecond"/>ths
/// of a second (as the windowed game's frames are) is a varint of its change in those ticks plus
/// one; any other is a 0 and its f64. A minute of keyboard driving takes a few kilobytes.
/// </summary>
public static class RunRecordingFormat
{
    /// <summary>
    /// Read accepts only this exact number, so a change to the layout needs a new one, or older
    /// files would be parsed by the wrong rules.
    /// </summary>
    public const ushort Version = 1;
    public static ReadOnlySpan<byte> Magic => "PGRN"u8;
    /// <summary>
    /// Longest scene name in bytes, and most frames: over 4 hours at 60 frames a second, and a
    /// file claiming more cannot make a reader hold more than about 40 MB.
    /// </summary>
    public const int MaxSceneBytes = 1024, MaxFrames = 1 << 20;
    /// <summary>The grain of frame durations written in short form: 2^16 a second (about 15 µs), exact in a double.</summary>
    public const double DurationTicksPerSecond = 65536;

    /// <summary>
    /// The prefix is magic, version and length, 10 bytes. With the 32 bytes of SHA-256, no valid
    /// file is shorter than 42.
    /// </summary>
    const int PrefixLength = 4 + 2 + 4, ChecksumLength = 32;
    /// <summary>
    /// The top two bits choose the token's form, and the reader tests Repeat before SmallStep. The
    /// field flags fill the low six bits (0x3F) completely, so a further flag would be taken for a
    /// SmallStep.
    /// </summary>
    const byte Repeat = 0x80, SmallStep = 0x40, HasDuration = 0x01, HasSteering = 0x02, HasThrottle = 0x04, HasBrake = 0x08,
        HasHandBrake = 0x10, HasState = 0x20;
    const byte StateDriven = 0x01, StateReverse = 0x02;

    /// <summary>
    /// Checks the limits first, then writes header and frames, and last the two values that depend
    /// on the rest: the length and the checksum.
    /// </summary>
    public static byte[] Write(RunRecording run)
    {
        var h = run.Header;
        if (h.BuildIdentity.Length != BuildIdentity.Length)
            throw new ArgumentException($"A build identity has {BuildIdentity.Length} bytes, not {h.BuildIdentity.Length}.", nameof(run));
        if (run.FrameCount > MaxFrames) throw new ArgumentException($"A run file holds at most {MaxFrames} frames.", nameof(run));
        if (h.ContentIdentity.Length != ParkingGame.Engine.Content.ContentIdentity.Length)
            throw new ArgumentException($"A content identity has {ParkingGame.Engine.Content.ContentIdentity.Length} bytes, not {h.ContentIdentity.Length}.", nameof(run));
        var scene = Encoding.UTF8.GetBytes(h.Scene);
        if (scene.Length > MaxSceneBytes) throw new ArgumentException($"The scene name is longer than {MaxSceneBytes} bytes.", nameof(run));

        // The size is only a first guess of two bytes a frame; the writer grows when frames need
        // more.
        var w = new ArrayBufferWriter<byte>(256 + run.FrameCount * 2);
        w.Write(Magic);
        Put(w, 2, s => BinaryPrimitives.WriteUInt16LittleEndian(s, Version));
        // The callback writes nothing, but Put still advances, which reserves the four bytes.
        Put(w, 4, _ => { }); // the length, filled in at the end
        w.Write(h.BuildIdentity);
        w.Write(h.ContentIdentity);
        // The cast cannot overflow, as the length was held to MaxSceneBytes (1024) above.
        Put(w, 2, s => BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)scene.Length));
        w.Write(scene);
        Put(w, 1, s => s[0] = (byte)h.VehicleClass);
        // Parse reads these four in the same order: level, vehicle, paint, rims.
        foreach (int v in (int[])[h.Level, h.Vehicle, h.Paint, h.Rims]) Put(w, 4, s => BinaryPrimitives.WriteInt32LittleEndian(s, v));
        Put(w, 8, s => BinaryPrimitives.WriteDoubleLittleEndian(s, h.StartTime));
        Put(w, 8, s => BinaryPrimitives.WriteInt64LittleEndian(s, h.StartPhysicsTick));
        Put(w, 4, s => BinaryPrimitives.WriteInt32LittleEndian(s, run.FrameCount));

        var previous = default(RunFrame);
        // The loop header has no increment because one token can cover up to 128 frames; each
        // branch moves i by what it wrote.
        for (int i = 0; i < run.FrameCount;)
        {
            var frame = run[i];
            // Counts how many frames from i on equal the previous one. The limit of 128 is what
            // seven bits hold: three repeats give 0x82, 128 give 0xFF. A longer run continues in
            // another token. Leading frames equal to the default frame are repeats too.
            int same = 0;
            while (same < 128 && i + same < run.FrameCount && Same(run[i + same], previous)) same++;
            if (same > 0)
            {
                Put(w, 1, s => s[0] = (byte)(Repeat | (same - 1)));
                i += same;
                continue;
            }
            WriteChanges(w, frame, previous);
            previous = frame;
            i++;
        }

        var bytes = new byte[w.WrittenCount + ChecksumLength];
        w.WrittenSpan.CopyTo(bytes);
        // The length sits at offset 6, after magic and version, and counts the checksum as well.
        // It has to be in place before the hash is taken, since the hash covers it.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(6), (uint)bytes.Length);
        SHA256.HashData(bytes.AsSpan(0, w.WrittenCount), bytes.AsSpan(w.WrittenCount));
        return bytes;
    }

    /// <summary>
    /// Writes one frame that differs from the previous one. It compares the same fields as Same, so
    /// at least one flag is set here; a new field has to be added to both.
    /// </summary>
    static void WriteChanges(ArrayBufferWriter<byte> w, RunFrame frame, RunFrame previous)
    {
        var (a, b) = (frame.Input, previous.Input);
        byte flags = 0;
        if (!Bits(frame.Duration, previous.Duration)) flags |= HasDuration;
        if (!Bits(a.Steering, b.Steering)) flags |= HasSteering;
        if (!Bits(a.Throttle, b.Throttle)) flags |= HasThrottle;
        if (!Bits(a.Brake, b.Brake)) flags |= HasBrake;
        if (!Bits(a.HandBrake, b.HandBrake)) flags |= HasHandBrake;
        if (State(frame) != State(previous) || frame.Camera != previous.Camera) flags |= HasState;
        // The one-byte form fits only when nothing but the duration changed. From 1024 to 1022
        // ticks is a change of −2, zigzag 3, token 0x43.
        if (flags == HasDuration && SmallChange(frame.Duration, previous.Duration) is { } step)
        {
            Put(w, 1, s => s[0] = (byte)(SmallStep | step));
            return;
        }
        // The fields follow in the order of their flag bits, lowest first. If only steering and
        // brake changed, the token is 0x0A and the frame takes nine bytes.
        Put(w, 1, s => s[0] = flags);
        if ((flags & HasDuration) != 0) WriteDuration(w, frame.Duration, previous.Duration);
        if ((flags & HasSteering) != 0) PutSingle(w, a.Steering);
        if ((flags & HasThrottle) != 0) PutSingle(w, a.Throttle);
        if ((flags & HasBrake) != 0) PutSingle(w, a.Brake);
        if ((flags & HasHandBrake) != 0) PutSingle(w, a.HandBrake);
        if ((flags & HasState) != 0)
        {
            Put(w, 1, s => s[0] = State(frame));
            Put(w, 1, s => s[0] = frame.Camera);
        }
    }

    /// <summary>
    /// The checks run from general to specific, so that the message fits the cause: not a run file,
    /// too short for a prefix, another version, cut short, then damaged. The version comes before
    /// length and checksum because another version may lay those out differently.
    /// </summary>
    public static RunRecording Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new RunRecordingFormatException("This is not a ParkingGame run file (it does not begin with \"PGRN\").");
        if (bytes.Length < PrefixLength) throw CutShort(bytes.Length, null);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version)
            throw new RunRecordingFormatException($"The run file is of format version {version}; this build reads version {Version} only.");
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes[6..]);
        if (bytes.Length < declared) throw CutShort(bytes.Length, declared);
        // The lower bound also keeps the slices below valid, as they take 32 bytes off the end and
        // 10 off the start.
        if (bytes.Length > declared || declared < PrefixLength + ChecksumLength)
            throw Damaged($"it is {bytes.Length} bytes long but says {declared}");
        var body = bytes[..^ChecksumLength];
        Span<byte> sum = stackalloc byte[ChecksumLength];
        SHA256.HashData(body, sum);
        if (!sum.SequenceEqual(bytes[^ChecksumLength..])) throw Damaged("its checksum does not match its content");
        // Parse does not check the remaining length before each field. It relies on slices and
        // indexers to throw when the bytes run out, and that is turned into a format error here.
        try { return Parse(body[PrefixLength..]); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { throw Damaged("its content ends in the middle of a field"); }
    }

    /// <summary>
    /// Takes the bytes between prefix and checksum, so position 0 is the first byte of the build
    /// identity.
    /// </summary>
    static RunRecording Parse(ReadOnlySpan<byte> s)
    {
        int at = 0;
        var build = s.Slice(at, BuildIdentity.Length).ToArray();
        at += build.Length;
        var identity = s.Slice(at, ParkingGame.Engine.Content.ContentIdentity.Length).ToArray();
        at += identity.Length;
        int sceneLength = BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
        at += 2;
        if (sceneLength is 0 or > MaxSceneBytes) throw Damaged($"its scene name is {sceneLength} bytes long");
        string scene;
        // This encoding throws on invalid bytes, where Encoding.UTF8 would silently put
        // replacement characters into the name.
        try { scene = new UTF8Encoding(false, true).GetString(s.Slice(at, sceneLength)); }
        catch (DecoderFallbackException) { throw Damaged("its scene name is not UTF-8"); }
        at += sceneLength;
        var vehicleClass = (VehicleType)s[at++];
        if (!Enum.IsDefined(vehicleClass)) throw Damaged($"its vehicle class {(int)vehicleClass} is not one of the game's");
        int level = Int32(s, ref at), vehicle = Int32(s, ref at), paint = Int32(s, ref at), rims = Int32(s, ref at);
        double startTime = BinaryPrimitives.ReadDoubleLittleEndian(s[at..]);
        at += 8;
        long startTick = BinaryPrimitives.ReadInt64LittleEndian(s[at..]);
        at += 8;
        if (!double.IsFinite(startTime) || startTime < 0 || startTick < 0) throw Damaged("its start clock is not a time");
        int frames = Int32(s, ref at);
        // Bounding the count here bounds the loop below, where a single byte can add 128 frames.
        if (frames is < 0 or > MaxFrames) throw Damaged($"it says it holds {frames.ToString(CultureInfo.InvariantCulture)} frames");

        var run = new RunRecording(new RunHeader(build, identity, scene, vehicleClass, level, vehicle, paint, rims, startTime, startTick));
        var previous = default(RunFrame);
        while (run.FrameCount < frames)
        {
            byte token = s[at++];
            if ((token & Repeat) != 0)
            {
                // The low seven bits plus one: 0x82 adds three frames. The previous frame stays as
                // it is, since the repeats equal it.
                int count = (token & ~Repeat) + 1;
                if (run.FrameCount + count > frames) throw Damaged("it repeats more frames than it holds");
                for (int i = 0; i < count; i++) run.Add(previous);
                continue;
            }
            // Starts from a copy of the previous frame, so each field without a flag keeps its
            // value. The input is edited as a separate copy and stored back after the last field.
            var frame = previous;
            var input = frame.Input;
            if ((token & SmallStep) != 0)
            {
                // Undoes the zigzag: an even number is half of itself, an odd one is negative. For
                // token 0x43 the zigzag is 3, and 1 ^ −1 gives −2 ticks.
                int zigzag = token & 0x3F;
                frame.Duration = ((Ticks(previous.Duration) ?? 0) + ((zigzag >> 1) ^ -(zigzag & 1))) / DurationTicksPerSecond;
                if (frame.Duration < 0) throw Damaged("a frame's duration is not a time");
                run.Add(frame);
                previous = frame;
                continue;
            }
            if ((token & HasDuration) != 0) frame.Duration = ReadDuration(s, ref at, previous.Duration);
            if ((token & HasSteering) != 0) input.Steering = Single(s, ref at);
            if ((token & HasThrottle) != 0) input.Throttle = Single(s, ref at);
            if ((token & HasBrake) != 0) input.Brake = Single(s, ref at);
            if ((token & HasHandBrake) != 0) input.HandBrake = Single(s, ref at);
            if ((token & HasState) != 0)
            {
                byte state = s[at++];
                // Unknown bits are refused rather than dropped, so a state bit added later needs a
                // change here too.
                if ((state & ~(StateDriven | StateReverse)) != 0) throw Damaged($"a frame's state byte is {state}");
                frame.Driven = (state & StateDriven) != 0;
                input.Reverse = (state & StateReverse) != 0;
                frame.Camera = s[at++];
            }
            if (!double.IsFinite(frame.Duration) || frame.Duration < 0) throw Damaged("a frame's duration is not a time");
            frame.Input = input;
            run.Add(frame);
            previous = frame;
        }
        // The frames have to use up the content exactly; bytes left over mean that count and
        // tokens disagree.
        if (at != s.Length) throw Damaged("bytes follow its last frame");
        return run;
    }

    /// <summary>The duration in ticks when it is a whole number of them (and small enough), else null.</summary>
    static long? Ticks(double duration)
    {
        // Multiplying by a power of two loses no precision, so the comparison with Floor is an
        // exact test. 1/64 s gives 1024 ticks; 1/60 s gives no whole number and so null. Negative,
        // NaN and infinite durations fail the comparisons as well. The upper limit is about 9
        // hours.
        double ticks = duration * DurationTicksPerSecond;
        return ticks >= 0 && ticks < int.MaxValue && ticks == Math.Floor(ticks) ? (long)ticks : null;
    }

    /// <summary>The zigzag of a change of −32 to 31 ticks between two durations on the grain, else null.</summary>
    static int? SmallChange(double duration, double previous)
    {
        if (Ticks(duration) is not { } now || Ticks(previous) is not { } before) return null;
        long change = now - before;
        // Zigzag maps 0, −1, 1, −2 to 0, 1, 2, 3, so −32 becomes 63 and 31 becomes 62, which just
        // fit the six low bits.
        return change is >= -32 and <= 31 ? (int)((change << 1) ^ (change >> 63)) : null;
    }

    /// <summary>
    /// The one added to the zigzag keeps 0 free as the mark of a raw f64. From 1024 to 1124 ticks
    /// the change is 100, the zigzag 200 and the varint 201. When the previous duration is off the
    /// grain, the change counts from 0, and ReadDuration does the same.
    /// </summary>
    static void WriteDuration(ArrayBufferWriter<byte> w, double duration, double previous)
    {
        if (Ticks(duration) is { } ticks)
        {
            long change = ticks - (Ticks(previous) ?? 0);
            WriteVarint(w, ((ulong)(change << 1) ^ (ulong)(change >> 63)) + 1);
            return;
        }
        WriteVarint(w, 0);
        Put(w, 8, s => BinaryPrimitives.WriteDoubleLittleEndian(s, duration));
    }

    static double ReadDuration(ReadOnlySpan<byte> s, ref int at, double previous)
    {
        ulong v = ReadVarint(s, ref at);
        if (v == 0)
        {
            double raw = BinaryPrimitives.ReadDoubleLittleEndian(s[at..]);
            at += 8;
            return raw;
        }
        // Takes the added one off before undoing the zigzag: 201 becomes 200, then a change of 100
        // ticks.
        ulong zigzag = v - 1;
        long change = (long)(zigzag >> 1) ^ -(long)(zigzag & 1);
        return ((Ticks(previous) ?? 0) + change) / DurationTicksPerSecond;
    }

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the top bit set while more follow: 201 becomes
    /// 0xC9 0x01. The lambda captures the variable itself, which works because Put calls it before
    /// the shift.
    /// </summary>
    static void WriteVarint(ArrayBufferWriter<byte> w, ulong value)
    {
        while (value >= 0x80)
        {
            Put(w, 1, s => s[0] = (byte)(value | 0x80));
            value >>= 7;
        }
        Put(w, 1, s => s[0] = (byte)value);
    }

    static ulong ReadVarint(ReadOnlySpan<byte> s, ref int at)
    {
        ulong value = 0;
        // Shifts of 0 to 63 allow ten bytes, as many as a 64-bit number needs. The limit ends a
        // number whose bytes all have the top bit set.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = s[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw Damaged("a number in it runs on past ten bytes");
    }

    static bool Same(in RunFrame a, in RunFrame b) => Bits(a.Duration, b.Duration) && Bits(a.Input.Steering, b.Input.Steering)
        && Bits(a.Input.Throttle, b.Input.Throttle) && Bits(a.Input.Brake, b.Input.Brake) && Bits(a.Input.HandBrake, b.Input.HandBrake)
        && State(a) == State(b) && a.Camera == b.Camera;

    // Bit for bit, so a re-simulation gets exactly the values recorded (-0 and NaN included).
    static bool Bits(double a, double b) => BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b);
    static bool Bits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>
    /// Packs both flags into the byte the file stores: a driven frame in reverse is 0x03.
    /// </summary>
    static byte State(in RunFrame f) => (byte)((f.Driven ? StateDriven : 0) | (f.Input.Reverse ? StateReverse : 0));

    delegate void SpanWriter(Span<byte> span);

    /// <summary>
    /// GetSpan may return more than was asked for, so the span is cut to the exact size. Advance
    /// then counts those bytes as written, whatever the callback put there.
    /// </summary>
    static void Put(ArrayBufferWriter<byte> w, int size, SpanWriter write)
    {
        write(w.GetSpan(size)[..size]);
        w.Advance(size);
    }

    static void PutSingle(ArrayBufferWriter<byte> w, float value) => Put(w, 4, s => BinaryPrimitives.WriteSingleLittleEndian(s, value));

    /// <summary>
    /// Moves the position only after a successful read; with fewer than four bytes left it throws,
    /// which Read reports as damage.
    /// </summary>
    static int Int32(ReadOnlySpan<byte> s, ref int at)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
        at += 4;
        return v;
    }

    static float Single(ReadOnlySpan<byte> s, ref int at)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(s[at..]);
        at += 4;
        return v;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw themselves and the
    /// compiler sees the path end there. Without a declared length, the file was too short to hold
    /// one.
    /// </summary>
    static RunRecordingFormatException CutShort(int length, uint? declared) => new(declared is { } d
        ? $"The run file is cut short: it has {length} of its {d} bytes."
        : $"The run file is cut short: it has only {length} bytes.");

    static RunRecordingFormatException Damaged(string why) => new($"The run file is damaged: {why}.");
}
