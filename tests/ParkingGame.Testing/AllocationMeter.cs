namespace ParkingGame.Testing;

/// <summary>
/// Managed bytes that the frames of a script allocate on this thread, the script run several
/// times over: a frame counts what it allocated in every pass. Now and then the runtime charges
/// this thread a few kilobytes in the middle of code that allocates nothing (seen in about one
/// run in five beside other tests, fewer with tiered compilation off); that lands on one frame of
/// one pass, while an allocation of the code under test recurs in the same frame of every pass.
/// </summary>
public sealed class AllocationMeter(int frames)
{
    readonly long[] smallest = Enumerable.Repeat(long.MaxValue, frames).ToArray();

    /// <summary>Runs <paramref name="work"/> as frame <paramref name="frame"/> of the current pass and keeps what it allocated.</summary>
    public void Measure(int frame, Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated < smallest[frame]) smallest[frame] = allocated;
    }

    /// <summary>What the measured frames allocated in every pass, summed over the frames.</summary>
    public long Bytes => smallest.Where(b => b != long.MaxValue).Sum();
}
