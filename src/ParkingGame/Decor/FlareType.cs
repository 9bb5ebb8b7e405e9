/// <summary>How a flare's width grows with its distance from the camera.</summary>
public enum FlareType
{
    /// <summary>The width starts at the design width and grows by <c>multiplier</c> per 100 m.</summary>
    Negative = 0,
    /// <summary>The width is proportional to the distance: the design width times <c>multiplier</c> at 100 m.</summary>
    Positive = 1,
}
