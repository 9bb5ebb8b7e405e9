using System.Text.Json;

/// <summary>
/// A class's career as its level file gives it: the career's version (1 when not given) and, for
/// each level by index, the index it had in the career before (none for a level new to it).
/// </summary>
public sealed record CareerOrder(int Version, IReadOnlyList<int?> FormerIndexes)
{
    public const int FirstVersion = 1;

    /// <summary>
    /// Reads a level file's <c>careerVersion</c> and its levels' <c>formerIndex</c>. A level file
    /// without them is the first version, each level where it always was. A version or index that
    /// is not a whole number from 0 (from 1 for the version) is an error.
    /// </summary>
    public static CareerOrder Read(JsonElement file)
    {
        int version = FirstVersion;
        if (file.TryGetProperty("careerVersion", out var v))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out version) || version < FirstVersion)
                throw new JsonException($"\"careerVersion\" is {v.GetRawText()}; it must be a whole number from {FirstVersion}");
        }
        if (!file.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
            throw new JsonException("\"levels\" must be a list");
        var formers = new List<int?>();
        foreach (var level in levels.EnumerateArray())
        {
            int index = formers.Count;
            if (level.ValueKind != JsonValueKind.Object) throw new JsonException($"level {index} is not an object");
            if (!level.TryGetProperty("formerIndex", out var f) || f.ValueKind == JsonValueKind.Null)
                formers.Add(version == FirstVersion ? index : null);
            else if (f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out int former) && former >= 0) formers.Add(former);
            else throw new JsonException($"level {index}: \"formerIndex\" is {f.GetRawText()}; it must be a whole number from 0");
        }
        return new CareerOrder(version, formers);
    }
}
