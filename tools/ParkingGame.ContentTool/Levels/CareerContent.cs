using System.Text.Json.Nodes;

namespace ParkingGame.ContentTool.Levels;

/// <summary>The career's generated files: per class its level file, one layout template per level, the day and night scenes and the garage's level list.</summary>
public static class CareerContent
{
    public static IEnumerable<(string Path, Func<JsonObject> Make)> Files()
    {
        foreach (var band in VehicleBand.All)
        {
            var levels = Career.Levels(band);
            yield return (LevelFile.PathOf(band), () => LevelFile.Write(band, levels));
            foreach (var level in levels)
                yield return ($"templates/{LevelLayouts.TemplateName(band, level.Index)}.json", () => LevelLayouts.Template(band, level));
            yield return (LevelScenes.PathOf(band, night: false), () => LevelScenes.Scene(band, levels, night: false));
            yield return (LevelScenes.PathOf(band, night: true), () => LevelScenes.Scene(band, levels, night: true));
            yield return ($"templates/{GarageLevelList.TemplateName(band)}.json", () => GarageLevelList.Template(band, levels));
        }
    }
}
