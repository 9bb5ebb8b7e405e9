using System.Reflection;

/// <summary>
/// What this build is, as the build set it (one place: the repository's Directory.Build.props):
/// its version, a whole number the version check sends and the packages are named after, and the
/// page where a player gets a newer build.
/// </summary>
public static class BuildInfo
{
    /// <summary>The build's version as a decimal whole number, such as "27".</summary>
    public static string Version { get; } = Metadata("ParkingGameVersion") ?? "0";

    /// <summary>The release page "Update now" opens unless the settings name another.</summary>
    public static string ReleasePage { get; } = Metadata("ParkingGameReleasePage") ?? "";

    static string? Metadata(string key) =>
        typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value;
}
