using Microsoft.Extensions.Logging;
using Raylib_cs;
using ParkingGame.Engine;
using ParkingGame.Engine.Audio;

namespace ParkingGame.Desktop;

/// <summary>
/// Plays the engine's audio sources through raylib audio streams, one stream per playing source,
/// fed from the clip's samples (looping clips wrap round). The engine keeps its own account of
/// what plays, so a missing or silent device changes nothing but the sound.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    const int ChunkFrames = 2048; // about 90 ms at 22050 Hz: frames may be slow on software GL

    sealed class Voice
    {
        public AudioStream Stream;
        public AudioClip? Clip;
        public int PlayCount;
        public int ReadPosition;
        /// <summary>Every sample has been queued; what is left plays out of the stream's buffers.</summary>
        public bool Finished;
        public int SilentBuffers;
    }

    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly float[] chunk = new float[ChunkFrames];
    readonly HashSet<AudioSource> seen = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> ended = new();

    public RaylibAudio(ILogger log)
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        else log.LogWarning("No sound device could be opened; the game runs silent");
    }

    public bool Ready { get; }

    public void Sync(GameEngine engine)
    {
        if (!Ready) return;
        seen.Clear();
        // The engine's registry holds exactly the enabled sources on active objects.
        var sources = engine.Audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (!src.IsPlaying || src.clip == null) continue;
            seen.Add(src);
            if (!voices.TryGetValue(src, out var v) || v.Clip != src.clip)
            {
                if (v != null) Raylib.UnloadAudioStream(v.Stream);
                v = new Voice { Stream = Raylib.LoadAudioStream((uint)src.clip.SampleRate, 32, 1), Clip = src.clip, PlayCount = src.PlayCount };
                voices[src] = v;
                Start(v, src.loop);
            }
            else if (v.PlayCount != src.PlayCount)
            {
                // Play again: start over from the beginning.
                v.PlayCount = src.PlayCount;
                Raylib.StopAudioStream(v.Stream);
                Start(v, src.loop);
            }
            Raylib.SetAudioStreamVolume(v.Stream, src.mute ? 0f : Math.Clamp(src.volume, 0f, 1f));
            Raylib.SetAudioStreamPitch(v.Stream, Math.Clamp(MathF.Abs(src.pitch), 0.05f, 4f));
            Feed(v, src.loop);
        }
        ended.Clear();
        foreach (var (src, v) in voices)
        {
            if (seen.Contains(src)) continue;
            // A clip that ran to its end plays out what is still buffered; a stopped one ends now.
            if (v.Finished && !src.IsDestroyed && v.SilentBuffers < 2 && v.PlayCount == src.PlayCount)
            {
                while (Raylib.IsAudioStreamProcessed(v.Stream)) { Fill(v, loop: false); v.SilentBuffers++; }
                continue;
            }
            Raylib.UnloadAudioStream(v.Stream);
            ended.Add(src);
        }
        foreach (var src in ended) voices.Remove(src);
    }

    void Start(Voice v, bool loop)
    {
        v.ReadPosition = 0;
        v.Finished = false;
        v.SilentBuffers = 0;
        Fill(v, loop); // both buffers primed before it starts
        Fill(v, loop);
        Raylib.PlayAudioStream(v.Stream);
    }

    void Feed(Voice v, bool loop)
    {
        while (Raylib.IsAudioStreamProcessed(v.Stream)) Fill(v, loop);
    }

    void Fill(Voice v, bool loop)
    {
        var samples = v.Clip!.Samples;
        for (int i = 0; i < ChunkFrames; i++)
        {
            if (v.ReadPosition >= samples.Length)
            {
                if (loop && samples.Length > 0) v.ReadPosition = 0;
                else { chunk[i] = 0; v.Finished = true; continue; }
            }
            chunk[i] = samples[v.ReadPosition++];
        }
        fixed (float* p = chunk) Raylib.UpdateAudioStream(v.Stream, p, ChunkFrames);
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) Raylib.UnloadAudioStream(v.Stream);
        voices.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
