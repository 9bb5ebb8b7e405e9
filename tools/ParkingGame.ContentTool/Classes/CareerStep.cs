using System.Text.Json;
using ParkingGame.ContentTool.Levels;

namespace ParkingGame.ContentTool.Classes;

/// <summary>
/// One level of a career as a class file lists it: its kind (the names <see cref="LevelKinds"/>
/// draws) and what that kind takes: a side (<see cref="Right"/>, <see cref="FromLeft"/>,
/// <see cref="Left"/>), a number of gates, a corridor's turn in degrees, a radius in turn radii,
/// an offset in metres, a title.
/// </summary>
public sealed record CareerStep(
    string Kind, bool? Right = null, bool? FromLeft = null, bool? Left = null, int? Gates = null,
    double? Turn = null, double? Radius = null, double? Offset = null, string? Title = null)
{
    /// <summary>Draws this level with the kinds of its class at its step of the career.</summary>
    public LevelPlan Draw(LevelKinds kinds) => Kind switch
    {
        "straight-in" => kinds.StraightIn(),
        "turn-first" => kinds.TurnFirst(Need(Right, "right")),
        "between-parked" => kinds.BetweenParked(),
        "straight-reverse" => kinds.StraightReverse(),
        "reverse-between" => kinds.ReverseBetween(Need(Title, "title")),
        "reverse-90" => kinds.Reverse90(Need(Right, "right"), Need(Title, "title")),
        "bay-45" => kinds.Bay45(Need(FromLeft, "fromLeft")),
        "slalom" => kinds.Slalom(Need(Gates, "gates")),
        "s-corridor" => kinds.SCorridor(Need(Turn, "turn")),
        "walled-box" => kinds.WalledBox(),
        "walled-box-back" => kinds.WalledBoxBack(),
        "parallel" => kinds.Parallel(Need(Radius, "radius"), Need(Title, "title")),
        "dead-end" => kinds.DeadEnd(Need(Left, "left")),
        "offset-dock" => kinds.OffsetDock(Need(Offset, "offset"), Need(Title, "title")),
        _ => throw new JsonException($"\"{Kind}\" is no kind of level: a kind is one of the names of LevelKinds' plans (\"straight-in\", \"slalom\"…)"),
    };

    T Need<T>(T? value, string field) where T : struct =>
        value ?? throw new JsonException($"a \"{Kind}\" level gives \"{field}\"");

    string Need(string? value, string field) =>
        value ?? throw new JsonException($"a \"{Kind}\" level gives \"{field}\"");
}
