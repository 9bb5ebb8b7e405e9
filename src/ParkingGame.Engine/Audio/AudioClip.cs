namespace ParkingGame.Engine.Audio;

/// <summary>Mono sound samples in -1..1 at a sample rate; clips are made in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Clips by name, synthesised on first use by the generators registered for them.</summary>
public sealed class ClipLibrary
{
    readonly Dictionary<string, Func<AudioClip>> generators = new();
    readonly Dictionary<string, AudioClip> cache = new();

    public void Register(string name, Func<AudioClip> generator) => generators[name] = generator;
    public bool Has(string name) => generators.ContainsKey(name) || cache.ContainsKey(name);
    public IEnumerable<string> Names => generators.Keys;

    public AudioClip Get(string name)
    {
        if (cache.TryGetValue(name, out var c)) return c;
        if (!generators.TryGetValue(name, out var g)) throw new KeyNotFoundException($"unknown audio clip '{name}'");
        return cache[name] = g();
    }
}

/// <summary>Building blocks for clips made in code.</summary>
public static class ClipSynth
{
    public const int Rate = 22050;

    /// <summary>A sum of harmonics of a base frequency; loops seamlessly when the length holds whole periods.</summary>
    public static float[] Harmonics(float seconds, float baseHz, params float[] amplitudes)
    {
        int n = (int)(seconds * Rate);
        // Round the base so the clip holds a whole number of periods and loops without a click.
        float periods = MathF.Max(1, MathF.Round(baseHz * n / Rate));
        float hz = periods * Rate / n;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, v = 0;
            for (int h = 0; h < amplitudes.Length; h++) v += amplitudes[h] * MathF.Sin(2 * MathF.PI * hz * (h + 1) * t);
            s[i] = v;
        }
        return Normalize(s, 0.8f);
    }

    public static float[] Noise(float seconds, int seed, float decayPerSecond = 0)
    {
        var rng = new Random(seed);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-decayPerSecond * i / Rate);
        return s;
    }

    /// <summary>Alternating tones (an alarm): each lasts <paramref name="toneSeconds"/>.</summary>
    public static float[] TwoTone(float seconds, float hzA, float hzB, float toneSeconds)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float hz = ((int)(t / toneSeconds) & 1) == 0 ? hzA : hzB;
            phase += 2 * Math.PI * hz / Rate;
            s[i] = 0.6f * MathF.Sign(MathF.Sin((float)phase)) * 0.5f + 0.3f * MathF.Sin((float)phase);
        }
        return s;
    }

    /// <summary>A rising or falling run of tones (jingles).</summary>
    public static float[] Arpeggio(float noteSeconds, params float[] hz)
    {
        int per = (int)(noteSeconds * Rate);
        var s = new float[per * hz.Length];
        for (int k = 0; k < hz.Length; k++)
            for (int i = 0; i < per; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Exp(-4f * t / noteSeconds);
                s[k * per + i] = 0.6f * env * MathF.Sin(2 * MathF.PI * hz[k] * t);
            }
        return s;
    }

    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }
}
