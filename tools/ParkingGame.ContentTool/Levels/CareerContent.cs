using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;

namespace ParkingGame.ContentTool.Levels;

/// <summary>The career's generated files: per class its level file, one layout template per level and its place by day and by night, the day and night scenes, the garage's level list and the garage scene.</summary>
public static class CareerContent
{
    public static IEnumerable<(string Path, Func<JsonObject> Make)> Files(IReadOnlyList<VehicleClass> classes)
    {
        foreach (var cls in classes)
        {
            var band = cls.SizeBand;
            var levels = Career.Levels(cls);
            yield return (LevelFile.PathOf(band), () => LevelFile.Write(band, levels));
            foreach (var level in levels)
                yield return ($"templates/{LevelLayouts.TemplateName(band, level.Index)}.json", () => LevelLayouts.Template(cls, level));
            foreach (var level in levels)
                foreach (var night in new[] { false, true })
                    yield return ($"templates/{LevelPlaces.TemplateName(band, level.Index, night)}.json", () => LevelPlaces.Template(cls, level, night));
            yield return (LevelScenes.PathOf(band, night: false), () => LevelScenes.Scene(cls, levels, night: false));
            yield return (LevelScenes.PathOf(band, night: true), () => LevelScenes.Scene(cls, levels, night: true));
            yield return ($"templates/{GarageLevelList.TemplateName(band)}.json", () => GarageLevelList.Template(cls, levels));
            yield return (GarageScene.PathOf(cls), () => GarageScene.Scene(cls));
        }
    }
}
