using System.Text.Json.Nodes;
using ParkingGame.ContentTool.Classes;
using ParkingGame.ContentTool.Levels;
using ParkingGame.ContentTool.Writing;

namespace ParkingGame.ContentTool.Generators;

/// <summary>A content file written by a generator: its path under content/ and its text.</summary>
public sealed record GeneratedFile(string Path, string Text);

/// <summary>Every content file that is generated rather than written by hand, with the generator of each.</summary>
public static class GeneratedContent
{
    static readonly (string Path, Func<JsonObject> Make)[] Files =
    [
        ("scenes/showcase.json", () => ShowcaseScenes.Scene(night: false)),
        ("scenes/showcase-night.json", () => ShowcaseScenes.Scene(night: true)),
        ("templates/scenery/menu-backdrop.json", MenuBackdrop.Template),
    ];

    /// <summary>Every generated file of the content folder <paramref name="content"/>, drawn from its vehicle classes (classes/) and, for the vehicle templates, the hand-written parts of the templates themselves.</summary>
    public static IReadOnlyList<GeneratedFile> All(string content, ContentWriter? writer = null)
    {
        writer ??= new ContentWriter();
        var classes = VehicleClass.ReadAll(content);
        return Files.Concat(CareerContent.Files(classes)).Concat(VehicleTemplates.Files(content, classes)).Concat(VehicleTemplates.TyreFiles(content, classes)).Select(f => new GeneratedFile(f.Path, writer.Write(f.Make()))).ToList();
    }
}
