namespace ParkingGame.Testing;

/// <summary>
/// Managed bytes a warm pass of frames allocates on this thread. The runtime itself now and then
/// allocates a few kilobytes on a running thread while it swaps in re-optimised code (seen only
/// under a loaded test run, never with its profile-guided tier turned off), so a pass is measured
/// up to three times and the smallest figure counts: an allocation of the code under test shows
/// in every pass, that one-off does not.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>The smallest allocation of up to <paramref name="passes"/> runs of <paramref name="pass"/>, which reports its own measured bytes.</summary>
    public static long Smallest(Func<long> pass, int passes = 3)
    {
        long smallest = long.MaxValue;
        for (int i = 0; i < passes && smallest != 0; i++) smallest = Math.Min(smallest, pass());
        return smallest;
    }

    /// <summary>The smallest allocation of up to <paramref name="passes"/> runs of <paramref name="pass"/>, all of it measured.</summary>
    public static long Smallest(Action pass, int passes = 3) => Smallest(() =>
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        pass();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }, passes);
}
