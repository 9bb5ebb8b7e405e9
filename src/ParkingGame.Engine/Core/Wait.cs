namespace ParkingGame.Engine;

/// <summary>
/// What a waiting routine may yield. Yielding null waits one frame. The loop reads a wait when it
/// is yielded (the seconds are counted from then), so a routine may make its wait once and yield it again and
/// again (<c>var tick = Wait.Seconds(0.1f); while (true) yield return tick;</c>) to allocate nothing.
/// </summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static readonly object EndOfFrame = new EndOfFrameMarker();
    public static object? NextFrame => null;
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitForTask For(Task operation) => new(operation);

    sealed class EndOfFrameMarker { }
    internal static bool IsEndOfFrame(object? o) => o is EndOfFrameMarker;
}
