/*
 * Holds the repository's content to two rules: a generated file must equal its generator's output,
 * and every JSON file must have short lines and numbers without rounding noise. The generators run
 * once, behind a lazy dictionary that supplies both the test rows and the expected texts. The last
 * two tests check the writer itself, first on single numbers and then on a whole document that is
 * written, parsed and written again.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ParkingGame.ContentTool.Generators;
using ParkingGame.ContentTool.Writing;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Content;

/// <summary>Generated content is committed exactly as its generator writes it, and all content reads well.</summary>
public class GeneratedContentTests
{
    /// <summary>Every generated file, generated once for the whole run: the rows only compare.</summary>
    static readonly Lazy<IReadOnlyDictionary<string, string>> Generated =
        new(() => GeneratedContent.All(TestEngines.RepositoryContent).ToDictionary(f => f.Path, f => f.Text, StringComparer.Ordinal));

    /// <summary>
    /// Ordinal sorting gives the rows the same order on each machine, whatever its culture.
    /// </summary>
    public static TheoryData<string> GeneratedFiles() => new(Generated.Value.Keys.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(GeneratedFiles))]
    public void The_committed_file_is_what_its_generator_writes(string path)
    {
        var committed = File.ReadAllText(Path.Combine(TestEngines.RepositoryContent, path));
        // The comparison is exact, so a difference in white space or line endings fails too.
        Assert.True(committed == Generated.Value[path],
            $"content/{path} differs from its generator; run: dotnet run --project tools/ParkingGame.ContentTool");
    }

    public static TheoryData<string> AllContentFiles() =>
        new(Directory.EnumerateFiles(TestEngines.RepositoryContent, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(TestEngines.RepositoryContent, f).Replace('\\', '/')).Order(StringComparer.Ordinal));

    const int LongestLine = 160;

    [Theory]
    [MemberData(nameof(AllContentFiles))]
    public void Every_content_file_is_written_readably(string path)
    {
        var lines = File.ReadAllLines(Path.Combine(TestEngines.RepositoryContent, path));
        // Problems are collected instead of asserted one by one, so a single run names each bad
        // line of the file.
        var problems = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length > LongestLine) problems.Add($"line {i + 1} is {lines[i].Length} characters long (at most {LongestLine})");
            // A number with more digits than a float holds is a sum's rounding error written out, like -7.000000000000001.
            foreach (Match m in Regex.Matches(lines[i], @"(?<![\w""])-?\d+\.\d{7,}"))
                problems.Add($"line {i + 1} writes {m.Value}; write the number it means");
        }
        Assert.True(problems.Count == 0, $"content/{path}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The rows pin down the number format: at most four decimals, no trailing zeros, no exponent
    /// and no negative zero. For example, 6.929533105933265 becomes 6.9295, and -0.00001 rounds to
    /// a plain 0.
    /// </summary>
    [Theory]
    [InlineData(-7.000000000000001, "-7")]
    [InlineData(2.8 * 3, "8.4")]
    [InlineData(0.42160000000000003, "0.4216")]
    [InlineData(6.929533105933265, "6.9295")]
    [InlineData(-0.00001, "0")]
    [InlineData(1e-3, "0.001")]
    [InlineData(35000, "35000")]
    [InlineData(180.04461439913652, "180.0446")]
    public void Numbers_are_written_as_the_short_text_they_mean(double value, string text)
    {
        Assert.Equal(text, new ContentWriter().Number(value));
    }

    [Fact]
    public void What_the_writer_writes_reads_back_as_the_same_values_and_stays_within_its_lines()
    {
        // The tree mixes the awkward cases: quotes to escape, a list too long for one line, an
        // empty object, a null and nested objects.
        var node = new JsonObject
        {
            ["name"] = "Row \"A\"",
            ["list"] = Json.Array(Enumerable.Range(0, 40).Select(i => (JsonNode?)Json.Vec(i * 0.1, -i / 3.0, 1e6 + i))),
            ["empty"] = new JsonObject(),
            ["nested"] = new JsonObject { ["flag"] = true, ["none"] = null, ["deep"] = new JsonObject { ["x"] = Json.Vec(1, 2, 3) } },
        };
        var writer = new ContentWriter { MaxLineLength = 60 };
        var text = writer.Write(node);
        var back = JsonNode.Parse(text)!;
        Assert.Equal("Row \"A\"", (string)back["name"]!);
        var list = back["list"]!.AsArray();
        Assert.Equal(40, list.Count);
        // Only the middle component is compared, against its value rounded to four places: item 1
        // holds -1/3 and must read back as -0.3333.
        for (int i = 0; i < 40; i++)
            Assert.Equal((float)Math.Round(-i / 3.0, 4), (float)(double)list[i]![1]!);
        Assert.True((bool)back["nested"]!["flag"]!);
        Assert.Null(back["nested"]!["none"]);
        // The text ends in a line break, so the last piece of the split is empty and passes.
        Assert.All(text.Split('\n'), line => Assert.True(line.Length <= 60, line));
        Assert.EndsWith("}\n", text);
        Assert.Equal(text, writer.Write(back)); // writing what was read changes nothing
    }
}
