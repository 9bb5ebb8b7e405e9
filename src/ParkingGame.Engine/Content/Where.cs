namespace ParkingGame.Engine.Content;

/// <summary>The place in a content file that a value comes from: file, object path and field.</summary>
internal readonly record struct Where(string File, string Path, string Field)
{
    public ContentException Error(string problem, Exception? inner = null) => new(File, Path, Field, problem, inner);

    public Where WithField(string field) => this with { Field = field };

    /// <summary>A member of this field ("mesh" + ".size"), or an element ("[2]").</summary>
    public Where Member(string name) => this with { Field = Field.Length == 0 ? name : name.StartsWith('[') ? Field + name : Field + "." + name };
}
