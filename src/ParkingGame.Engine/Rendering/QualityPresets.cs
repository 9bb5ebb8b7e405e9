namespace ParkingGame.Engine.Rendering;

/// <summary>The graphics quality levels 0 (fastest) to 5 (best).</summary>
public static class QualityPresets
{
    /// <summary>
    /// Must equal the number of entries in All: For clamps to Count - 1, so a larger value would
    /// index past the end and a smaller one would hide the top presets.
    /// </summary>
    public const int Count = 6;
    public const int MaxLightsSupported = 8;

    /// <remarks>Ultra draws the 3D picture at twice the resolution and scales it down: its edges come out smoothed.</remarks>
    public static IReadOnlyList<QualityPreset> All { get; } =
    [
        new("Very Low", 0, 0, 90, 0.5f, QualityEffects.None),
        new("Low", 0, 2, 140, 0.75f, QualityEffects.Fog | QualityEffects.Trails),
        new("Medium", 0, 4, 220, 1f, QualityEffects.Fog | QualityEffects.Trails | QualityEffects.AnimatedSea),
        new("High", 1024, 6, 320, 1f, QualityEffects.Fog | QualityEffects.Trails | QualityEffects.AnimatedSea | QualityEffects.Specular | QualityEffects.SoftShadows),
        new("Very High", 2048, 8, 500, 1f, QualityEffects.Fog | QualityEffects.Trails | QualityEffects.AnimatedSea | QualityEffects.Specular | QualityEffects.SoftShadows),
        new("Ultra", 4096, 8, 1000, 2f, QualityEffects.Fog | QualityEffects.Trails | QualityEffects.AnimatedSea | QualityEffects.Specular | QualityEffects.SoftShadows),
    ];

    /// <summary>The preset of a level; levels outside 0..5 take the nearest.</summary>
    public static QualityPreset For(int level) => All[Math.Clamp(level, 0, Count - 1)];
}
