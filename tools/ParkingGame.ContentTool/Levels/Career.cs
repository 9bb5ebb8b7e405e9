namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The career of each class: its levels in order, each drawn by a kind at its step of the
/// career, with the slack in the spot, the room along the way and the clock tightening as the
/// steps go on, and its difficulty scored.
/// </summary>
public static class Career
{
    /// <summary>How a class's career tightens from its first level to its last.</summary>
    sealed record Tightening(double Side0, double Side1, double End0, double End1, double Clear0, double Clear1);

    static readonly Dictionary<string, Tightening> Steps = new()
    {
        ["Car"] = new(0.55, 0.25, 0.8, 0.35, 1.2, 0.45),
        ["Bus"] = new(0.6, 0.3, 1.0, 0.5, 1.4, 0.55),
        ["Truck"] = new(0.7, 0.35, 1.2, 0.6, 1.6, 0.65),
    };

    /// <summary>Levels without a clock at the start of every career.</summary>
    const int Unclocked = 3;

    static IReadOnlyList<Func<LevelKinds, LevelPlan>> Kinds(VehicleBand band) => band.Class switch
    {
        "Truck" =>
        [
            k => k.StraightIn(), k => k.TurnFirst(right: true), k => k.TurnFirst(right: false), k => k.BetweenParked(),
            k => k.Slalom(2), k => k.SCorridor(20), k => k.WalledBox(), k => k.Slalom(3), k => k.Bay45(fromLeft: false),
            k => k.StraightReverse(), k => k.ReverseBetween("Dock between trailers"), k => k.OffsetDock(3, "Offset dock"),
            k => k.OffsetDock(-3, "Offset dock, other side"), k => k.ReverseBetween("Tight dock between trailers"), k => k.OffsetDock(4.5, "Wide offset dock"),
            k => k.Reverse90(right: false, "Dock from the yard"), k => k.Reverse90(right: true, "Blind-side dock"),
            k => k.WalledBoxBack(), k => k.Reverse90(right: false, "Tight dock from the yard"), k => k.Reverse90(right: true, "Tight blind-side dock"),
        ],
        _ =>
        [
            k => k.StraightIn(), k => k.TurnFirst(right: true), k => k.TurnFirst(right: false), k => k.BetweenParked(),
            k => k.Slalom(2), k => k.StraightReverse(), k => k.Bay45(fromLeft: false), k => k.SCorridor(band.Class == "Car" ? 30 : 25),
            k => k.ReverseBetween("Back in between parked cars"), k => k.WalledBox(), k => k.Slalom(3),
            k => k.SCorridor(band.Class == "Car" ? 40 : 32), k => k.Bay45(fromLeft: true), k => k.Slalom(4),
            k => k.Reverse90(right: false, "Back into the bay"), k => k.Parallel(1.5, "Parallel parking"),
            k => k.Reverse90(right: true, "Back into the bay from the left"), k => k.WalledBoxBack(),
            k => k.Parallel(1.3, "Parallel parking, shorter gap"), k => k.Reverse90(right: true, "Back into the bay, tight"),
            k => k.DeadEnd(left: false), k => k.DeadEnd(left: true),
        ],
    };

    public static IReadOnlyList<CareerLevel> Levels(VehicleBand band)
    {
        var kinds = Kinds(band);
        var step = Steps[band.Class];
        var levels = new List<CareerLevel>();
        for (int i = 0; i < kinds.Count; i++)
        {
            double t = i / (double)(kinds.Count - 1);
            double clear = Lerp(step.Clear0, step.Clear1, t);
            var plan = kinds[i](new LevelKinds(band, Lerp(step.Side0, step.Side1, t), Lerp(step.End0, step.End1, t), clear));
            LevelClock? clock = i < Unclocked ? null : LevelClock.Lasting(Difficulty.ExpectedSeconds(plan.Route) / Lerp(0.3, 0.6, t));
            int[] payments = [100 + 20 * i, 60 + 10 * i, 20 + 5 * i, 0];
            levels.Add(new CareerLevel(i, plan.Kind, plan.Title, plan.Start, plan.Spot, plan.Obstacles, clock, payments, plan.Route,
                Difficulty.Score(band, plan, clock, clear)));
        }
        return levels;
    }

    static double Lerp(double a, double b, double t) => a + (b - a) * t;
}
