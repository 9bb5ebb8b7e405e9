namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// Names a method of <see cref="LevelKinds"/> that draws a kind of level from a career entry:
/// <c>[LevelKind("yard-turn")] LevelPlan YardTurn(CareerStep step)</c>. Kinds so marked may live in
/// files of their own (the class is partial); a career entry picks one by its "kind".
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class LevelKindAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
