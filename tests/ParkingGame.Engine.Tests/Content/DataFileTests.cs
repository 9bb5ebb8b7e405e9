using ParkingGame.Engine.Content;
using ParkingGame.Testing;

namespace ParkingGame.Engine.Tests.Content;

/// <summary>
/// Data files of the content folder (a career's levels, a class's description) are listed and read
/// by name; a missing, unsafe or damaged one is an error that names the file, and the folders of
/// scenes, templates and materials are not data.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    readonly TempFolder content = new();
    readonly GameEngine engine;

    public DataFileTests()
    {
        content.Write("scenes/empty.json", """{ "objects": [] }""");
        content.Write("levels/car.json", """{ "careerVersion": 2, "levels": [] }""");
        content.Write("levels/nested/bus.json", """{ "levels": [] }""");
        content.Write("levels/broken.json", """{ "levels": [ """);
        content.Write("levels/list.json", """[ 1, 2 ]""");
        engine = TestEngines.Create(contentRoot: content.Path);
    }

    public void Dispose()
    {
        engine.Dispose();
        content.Dispose();
    }

    [Fact]
    public void Data_files_are_listed_by_name_and_read()
    {
        Assert.Equal(["broken", "car", "list", "nested/bus"], engine.Content.DataNames("levels"));
        Assert.Empty(engine.Content.DataNames("nowhere"));
        Assert.Empty(engine.Content.DataNames("../scenes"));
        using var car = engine.Content.ReadData("levels", "car");
        Assert.Equal(2, car.RootElement.GetProperty("careerVersion").GetInt32());
    }

    [Theory]
    [InlineData("levels", "ghost", "levels/ghost.json", "no such file")]
    [InlineData("levels", "../scenes/empty", "levels/../scenes/empty.json", "not a valid content name")]
    [InlineData("levels", "broken", "levels/broken.json", "malformed JSON")]
    [InlineData("levels", "list", "levels/list.json", "must hold a JSON object")]
    [InlineData("scenes", "empty", "scenes/empty.json", "not a data folder")]
    [InlineData("../levels", "car", "../levels/car.json", "not a data folder")]
    public void A_data_file_that_cannot_be_read_names_itself(string folder, string name, string file, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => engine.Content.ReadData(folder, name).Dispose());
        Assert.Equal(file, ex.File);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }
}
