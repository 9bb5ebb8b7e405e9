using System.Buffers.Binary;

namespace ParkingGame.Tests.Replay;

/// <summary>The run file: every value comes back bit for bit, a keyboard minute is small, and a bad file says what is wrong.</summary>
public class RunRecordingFormatTests
{
    static readonly RunHeader Header = new(Enumerable.Range(101, 16).Select(i => (byte)i).ToArray(), Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), "Level Car Night", VehicleType.Car,
        7, 2, 3, 1, 12.345678901234, 617);

    /// <summary>
    /// A minute of a keyboard player at a window's frame rate: durations on the file's grain with a
    /// jitter, steering of held keys (−1, 0, 1), the pedal, a gear change, a camera switch, and the
    /// first third of a second undriven.
    /// </summary>
    static RunRecording KeyboardMinute()
    {
        var run = new RunRecording(Header);
        var jitter = new Random(5);
        for (int i = 0; i < 3600; i++)
        {
            double duration = (1092 + jitter.Next(-3, 4)) / 65536.0;
            bool driven = i >= 20;
            float steer = (i / 45 % 4) switch { 0 => 0f, 1 => -1f, 2 => 0f, _ => 1f };
            bool reverse = i > 2400;
            var input = driven ? new DriverInput(steer, reverse ? 0f : 1f, reverse ? -1f : 0f, i % 600 < 30 ? 1f : 0f, reverse) : default;
            run.Add(new RunFrame(duration, driven, input, (byte)(i > 1800 ? 2 : 0)));
        }
        return run;
    }

    static string Bits(RunRecording run) => string.Join("\n", Enumerable.Range(0, run.FrameCount).Select(i =>
    {
        var f = run[i];
        return $"{BitConverter.DoubleToInt64Bits(f.Duration):x} {f.Driven} {BitConverter.SingleToInt32Bits(f.Input.Steering):x} {BitConverter.SingleToInt32Bits(f.Input.Throttle):x} " +
            $"{BitConverter.SingleToInt32Bits(f.Input.Brake):x} {BitConverter.SingleToInt32Bits(f.Input.HandBrake):x} {f.Input.Reverse} {f.Camera}";
    }));

    [Fact]
    public void EveryValueComesBackBitForBit()
    {
        var run = KeyboardMinute();
        // Values a window, the tilt and a wheel give: off the grain, analog, negative zero, not a number.
        run.Add(new RunFrame(1.0 / 60, true, new DriverInput(-0f, 0.333333343f, -0.7f, float.NaN, false), 4));
        run.Add(new RunFrame(0, true, new DriverInput(float.Epsilon, 1e-30f, 0, 0, true), 255));
        for (int i = 0; i < 300; i++) run.Add(run[run.FrameCount - 1]); // more repeats than one token holds
        run.Add(new RunFrame(0.1, false, default, 0));

        var read = RunRecording.FromBytes(run.ToBytes());
        Assert.Equal(run.Header, read.Header);
        Assert.Equal(run.FrameCount, read.FrameCount);
        Assert.Equal(Bits(run), Bits(read));
        Assert.Equal(run.Duration, read.Duration);
    }

    [Fact]
    public void AKeyboardMinuteTakesAFewKilobytes()
    {
        int size = KeyboardMinute().ToBytes().Length;
        Assert.InRange(size, 1, 6 * 1024);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => [], "This is not a ParkingGame run file (it does not begin with \"PGRN\")." },
        { "a picture", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13], "This is not a ParkingGame run file" },
        { "only the magic", b => b[..5], "The run file is cut short: it has only 5 bytes." },
        { "cut in the middle", b => b[..(b.Length / 2)], "The run file is cut short: it has " },
        { "the checksum cut off", b => b[..^1], "The run file is cut short" },
        { "a byte changed", b => Flip(b, b.Length / 3), "The run file is damaged: its checksum does not match its content." },
        { "the checksum changed", b => Flip(b, b.Length - 1), "The run file is damaged: its checksum does not match its content." },
        { "bytes appended", b => [.. b, 0, 0], "The run file is damaged: it is " },
        { "a later format", b => Version(b, 2), "The run file is of format version 2; this build reads version 1 only." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileSaysWhatIsWrong(string what, Func<byte[], byte[]> spoil, string message)
    {
        var bytes = spoil(KeyboardMinute().ToBytes());
        var ex = Assert.Throws<RunRecordingFormatException>(() => RunRecording.FromBytes(bytes));
        Assert.True(ex.Message.StartsWith(message, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    /// <summary>Offsets in a file of scene "S": after the prefix (10), the identities (16, 32) and the name's length (2) and byte.</summary>
    const int ClassAt = 10 + 16 + 32 + 2 + 1, FrameCountAt = ClassAt + 1 + 4 * 4 + 8 + 8;

    public static TheoryData<string, int, int, string> NonsenseFields => new()
    {
        { "a vehicle class the game does not have", ClassAt, 9, "The run file is damaged: its vehicle class 9 is not one of the game's." },
        { "more frames than a file holds", FrameCountAt, RunRecordingFormat.MaxFrames + 1, $"The run file is damaged: it says it holds {RunRecordingFormat.MaxFrames + 1} frames." },
        { "a frame that is not there", FrameCountAt, 1, "The run file is damaged: its content ends in the middle of a field." },
    };

    /// <summary>What a tool writes that sets the checksum right over nonsense: refused all the same, before memory is taken for it.</summary>
    [Theory]
    [MemberData(nameof(NonsenseFields))]
    public void ANonsenseFieldUnderAGoodChecksumIsDamage(string what, int at, int value, string message)
    {
        var bytes = new RunRecording(Header with { Scene = "S" }).ToBytes();
        if (at == ClassAt) bytes[at] = (byte)value;
        else BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
        var ex = Assert.Throws<RunRecordingFormatException>(() => RunRecording.FromBytes(bytes));
        Assert.True(ex.Message == message, $"{what}: {ex.Message}");
    }

    static byte[] Flip(byte[] b, int at)
    {
        var copy = b.ToArray();
        copy[at] ^= 0x01;
        return copy;
    }

    static byte[] Version(byte[] b, ushort version)
    {
        var copy = b.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(4), version);
        return copy;
    }
}
