using System.Text.Json.Nodes;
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

    public static IReadOnlyList<GeneratedFile> All(ContentWriter? writer = null)
    {
        writer ??= new ContentWriter();
        return Files.Concat(CareerContent.Files()).Select(f => new GeneratedFile(f.Path, writer.Write(f.Make()))).ToList();
    }
}
