/// <summary>What a desktop key does in a level; the names are the keys of the bindings file.</summary>
public enum DriverAction
{
    Throttle,
    Reverse,
    Brake,
    SteerLeft,
    SteerRight,
    Camera,
    Helper,
    Pause,
    Confirm,
    Ghost,
}
