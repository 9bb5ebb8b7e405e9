/*
 * Carries a content mistake both as one readable message, composed before the base constructor
 * runs, and as separate read-only parts, so a caller can inspect them without parsing text.
 */
namespace ParkingGame.Engine.Content;

/// <summary>A mistake in a content file, naming the file, the object path and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string Field { get; }
    public string Problem { get; }

    /// <summary>
    /// An empty object path or field is left out: a whole-file problem reads "scenes/a.json:
    /// problem", a fuller one "scenes/a.json, object 'Car', field 'x': problem".
    /// </summary>
    static string Format(string file, string objectPath, string field, string problem)
    {
        var where = file;
        if (objectPath.Length > 0) where += $", object '{objectPath}'";
        if (field.Length > 0) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}
