using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using ParkingGame.ContentTool.Levels;

namespace ParkingGame.ContentTool.Classes;

/// <summary>
/// One level of a career as a class file lists it: its kind (the names <see cref="LevelKinds"/>
/// draws) and what that kind takes: a side (<see cref="Right"/>, <see cref="FromLeft"/>,
/// <see cref="Left"/>), a number of gates, a corridor's turn in degrees, a radius in turn radii,
/// an offset in metres, a title; where on the ground the level lies (<see cref="At"/>: the
/// spot's pose, the origin facing +Z when not given); which level of the previous career it
/// continues (<see cref="Was"/>, its index there, for carrying stored progress over). Kinds
/// drawn by a <see cref="LevelKindAttribute"/> method read fields of their own from
/// <see cref="Extra"/> (<see cref="Number"/>, <see cref="Flag"/>).
/// </summary>
public sealed record CareerStep(
    string Kind, bool? Right = null, bool? FromLeft = null, bool? Left = null, int? Gates = null,
    double? Turn = null, double? Radius = null, double? Offset = null, string? Title = null,
    Pose? At = null, int? Was = null)
{
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; init; }

    /// <summary>Draws this level with the kinds of its class at its step of the career, placed at <see cref="At"/>.</summary>
    public LevelPlan Draw(LevelKinds kinds)
    {
        var plan = DrawAtOrigin(kinds);
        return At is { } at ? plan.PlacedAt(at) : plan;
    }

    LevelPlan DrawAtOrigin(LevelKinds kinds) => Kind switch
    {
        "straight-in" => kinds.StraightIn(),
        "turn-first" => kinds.TurnFirst(Need(Right, "right"), Number("turn", 90), Title),
        "between-parked" => kinds.BetweenParked(),
        "straight-reverse" => kinds.StraightReverse(),
        "reverse-between" => kinds.ReverseBetween(Need(Title, "title"), Number("reach", 3)),
        "reverse-90" => kinds.Reverse90(Need(Right, "right"), Need(Title, "title")),
        "bay-45" => kinds.Bay45(Need(FromLeft, "fromLeft")),
        "slalom" => kinds.Slalom(Need(Gates, "gates")),
        "s-corridor" => kinds.SCorridor(Need(Turn, "turn")),
        "walled-box" => kinds.WalledBox(),
        "walled-box-back" => kinds.WalledBoxBack(),
        "parallel" => kinds.Parallel(Need(Radius, "radius"), Need(Title, "title")),
        "dead-end" => kinds.DeadEnd(Need(Left, "left")),
        "offset-dock" => kinds.OffsetDock(Need(Offset, "offset"), Need(Title, "title")),
        _ => Marked(kinds),
    };

    /// <summary>A kind drawn by a method of <see cref="LevelKinds"/> marked with its name.</summary>
    LevelPlan Marked(LevelKinds kinds)
    {
        var method = typeof(LevelKinds).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.GetCustomAttribute<LevelKindAttribute>()?.Name == Kind)
            ?? throw new JsonException($"\"{Kind}\" is no kind of level: a kind is one of the names of LevelKinds' plans (\"straight-in\", \"slalom\"…)");
        try { return (LevelPlan)method.Invoke(kinds, [this])!; }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    /// <summary>A number of the entry's own fields, e.g. "depth"; <paramref name="fallback"/> when not given, an error when neither.</summary>
    public double Number(string field, double? fallback = null)
    {
        // Fields the record names are read into it, not into the extra ones.
        double? named = field switch { "turn" => Turn, "radius" => Radius, "offset" => Offset, "gates" => Gates, _ => null };
        if (named is double n) return n;
        if (Extra != null && Extra.TryGetValue(field, out var v))
            return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new JsonException($"a \"{Kind}\" level's \"{field}\" is a number");
        return fallback ?? throw new JsonException($"a \"{Kind}\" level gives \"{field}\"");
    }

    /// <summary>A true/false field of the entry's own; <paramref name="fallback"/> when not given, an error when neither.</summary>
    public bool Flag(string field, bool? fallback = null)
    {
        bool? named = field switch { "left" => Left, "right" => Right, "fromLeft" => FromLeft, _ => null };
        if (named is bool b) return b;
        if (Extra != null && Extra.TryGetValue(field, out var v))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new JsonException($"a \"{Kind}\" level's \"{field}\" is true or false"),
            };
        return fallback ?? throw new JsonException($"a \"{Kind}\" level gives \"{field}\"");
    }

    T Need<T>(T? value, string field) where T : struct =>
        value ?? throw new JsonException($"a \"{Kind}\" level gives \"{field}\"");

    string Need(string? value, string field) =>
        value ?? throw new JsonException($"a \"{Kind}\" level gives \"{field}\"");
}
