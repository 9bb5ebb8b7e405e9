namespace ParkingGame.Engine.Audio;

/// <summary>
/// Plays a clip. Whether it is playing is the engine's own account (clip length, loop, pitch,
/// time), so the game behaves alike with a real sound device, a silent one or none.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float pitch = 1f;
    public float volume = 1f;
    /// <summary>0: heard the same everywhere; 1: fully positional.</summary>
    public float spatialBlend = 1f;
    public bool playOnCreate;
    public bool mute;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; internal set; }
    public bool IsPlaying { get; internal set; }
    /// <summary>Grows with every Play, so a backend can tell a restart.</summary>
    public int PlayCount { get; private set; }

    public AudioClip? Clip { get => clip; set => clip = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float Pitch { get => pitch; set => pitch = value; }
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }

    public void Play()
    {
        PlaybackTime = 0;
        IsPlaying = clip != null && clip.Samples.Length > 0;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0;
    }

    protected internal override void OnCreate()
    {
        if (playOnCreate) Play();
    }

    protected internal override void OnEnabled() => Engine.Audio.Add(this);

    protected internal override void OnDisabled()
    {
        Stop();
        Engine.Audio.Remove(this);
    }

    internal void Advance(float seconds)
    {
        if (!IsPlaying || clip == null) return;
        PlaybackTime += seconds * MathF.Abs(pitch);
        if (PlaybackTime < clip.Length) return;
        if (loop && clip.Length > 0) PlaybackTime %= clip.Length;
        else Stop();
    }
}

/// <summary>The audio sources that can sound now, and the engine's account of their playing; sound runs on unscaled time.</summary>
public sealed class AudioRegistry
{
    readonly List<AudioSource> sources = new();

    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Add(AudioSource s) => sources.Add(s);
    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void AdvanceAll(float seconds)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(seconds);
    }
}
