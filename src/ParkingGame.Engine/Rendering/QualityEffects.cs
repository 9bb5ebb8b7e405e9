namespace ParkingGame.Engine.Rendering;

/// <summary>Effects a quality preset turns on.</summary>
[Flags]
public enum QualityEffects
{
    None = 0,
    Fog = 1,
    /// <summary>Moving waves on "Sea" surfaces.</summary>
    AnimatedSea = 2,
    Specular = 4,
    /// <summary>Filtered shadow edges.</summary>
    SoftShadows = 8,
    Trails = 16,
}
