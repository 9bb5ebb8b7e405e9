/*
 * Reads each JSON file under the content root, collects by pattern the template and material files
 * their texts name, and reports those that nothing else names. Files are matched by relative path
 * with forward slashes, so the names built from references must take that same form.
 */
using System.Text.RegularExpressions;
using ParkingGame.Testing;

namespace ParkingGame.Tests.Content;

/// <summary>No template or material lies in content that no other content file uses.</summary>
public class OrphanedContentTests
{
    [Fact]
    public void Every_template_and_material_is_used_by_another_content_file()
    {
        var root = TestEngines.RepositoryContent;
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, text) in files)
        {
            // A value such as "material:x" counts as a use of materials/x.json; the closing quote
            // must follow the name, so a value containing # does not match.
            foreach (Match m in Regex.Matches(text, @"""(template|material):([^""#]+)"""))
                Add(path, $"{m.Groups[1].Value}s/{m.Groups[2].Value}.json");
            foreach (Match m in Regex.Matches(text, @"""template""\s*:\s*""([^""]+)"""))
                Add(path, $"templates/{m.Groups[1].Value}.json");
        }
        var orphans = files.Keys.Where(f => (f.StartsWith("templates/", StringComparison.Ordinal) || f.StartsWith("materials/", StringComparison.Ordinal)) && !used.Contains(f))
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(orphans.Count == 0, "used by no other content file:\n" + string.Join("\n", orphans));

        void Add(string user, string name)
        {
            // A file that names itself is not thereby used.
            if (name != user) used.Add(name);
        }
    }
}
