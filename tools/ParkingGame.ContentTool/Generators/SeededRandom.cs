namespace ParkingGame.ContentTool.Generators;

/// <summary>
/// A small random sequence of our own (SplitMix64), so a seed gives the same numbers on every
/// machine and runtime, and generated files never change unless their generator does.
/// </summary>
public sealed class SeededRandom(ulong seed)
{
    ulong state = seed;

    public double Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>A number in [min, max).</summary>
    public double Between(double min, double max) => min + (max - min) * Next();
}
