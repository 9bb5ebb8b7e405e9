/// <summary>How an attempt stands: still open, parked (finished) or failed (time-out or collisions).</summary>
public enum RunOutcome : byte
{
    Open = 0,
    Finished = 1,
    Failed = 2,
}
