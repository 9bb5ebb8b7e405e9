/// <summary>
/// One attempt at a level as the simulation consumed it: the <see cref="RunHeader"/> and every
/// frame from the level's first. Frames are kept in fixed chunks, so that adding one allocates
/// nothing except when a chunk fills (every <see cref="ChunkFrames"/> frames). The file form is
/// <see cref="RunRecordingFormat"/>'s.
/// </summary>
public sealed class RunRecording(RunHeader header)
{
    /// <summary>Frames per chunk: about 17 s at 60 frames a second.</summary>
    public const int ChunkFrames = 1024;

    readonly List<RunFrame[]> chunks = [];

    public RunHeader Header { get; } = header;
    public int FrameCount { get; private set; }

    /// <summary>Adds a frame and returns it to be filled in during the frame.</summary>
    public ref RunFrame Add(RunFrame frame)
    {
        int slot = FrameCount % ChunkFrames;
        if (slot == 0 && FrameCount / ChunkFrames == chunks.Count) chunks.Add(new RunFrame[ChunkFrames]);
        ref var added = ref chunks[FrameCount / ChunkFrames][slot];
        added = frame;
        FrameCount++;
        return ref added;
    }

    public ref RunFrame this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, FrameCount);
            return ref chunks[index / ChunkFrames][index % ChunkFrames];
        }
    }

    /// <summary>The game time the frames added, summed as the engine sums it.</summary>
    public double Duration
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < FrameCount; i++) sum += this[i].Duration;
            return sum;
        }
    }

    /// <summary>A copy of the header and the first <paramref name="frames"/> frames.</summary>
    public RunRecording Prefix(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, FrameCount);
        var copy = new RunRecording(Header);
        for (int i = 0; i < frames; i++) copy.Add(this[i]);
        return copy;
    }

    public byte[] ToBytes() => RunRecordingFormat.Write(this);

    /// <summary>Reads a run file's bytes; <see cref="RunRecordingFormatException"/> says what is wrong with a bad one.</summary>
    public static RunRecording FromBytes(ReadOnlySpan<byte> bytes) => RunRecordingFormat.Read(bytes);
}
