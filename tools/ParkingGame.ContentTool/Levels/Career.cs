using ParkingGame.ContentTool.Classes;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The career of each class: its levels in order, each drawn by a kind at its step of the
/// career, with the slack in the spot, the room along the way and the clock tightening as the
/// steps go on (as the class's file says), and its difficulty scored. The last third of a career
/// is its hardest stretch: it starts a step tighter than the rest ended, and its clocks bind.
/// </summary>
public static class Career
{
    /// <summary>Levels without a clock at the start of every career.</summary>
    const int Unclocked = 3;
    /// <summary>How far through the tightening the first two thirds go, and where the last third begins it.</summary>
    const double EarlyEnd = 0.6, LateStart = 0.9;
    /// <summary>The share of its clock the route is expected to take: at the first clocked level, at the end of the first two thirds, through the last third.</summary>
    static readonly double[] EarlyShare = [0.3, 0.5], LateShare = [0.57, 0.6];

    /// <summary>The index of the first level of the last third of a career of <paramref name="count"/> levels.</summary>
    public static int LastThird(int count) => count - count / 3;

    public static IReadOnlyList<CareerLevel> Levels(VehicleClass cls)
    {
        var band = cls.SizeBand;
        var career = cls.Career;
        var steps = career.Levels;
        int late = LastThird(steps.Length);
        var levels = new List<CareerLevel>();
        for (int i = 0; i < steps.Length; i++)
        {
            bool last = i >= late;
            double along = last ? Math.Max(0, (i - late) / (double)Math.Max(1, steps.Length - 1 - late)) : i / (double)Math.Max(1, late - 1);
            double t = last ? Lerp(LateStart, 1, along) : Lerp(0, EarlyEnd, along);
            LevelPlan plan;
            try { plan = steps[i].Draw(new LevelKinds(band, cls.Large, Lerp(career.Side, t), Lerp(career.End, t), Lerp(career.Clearance, t))); }
            catch (System.Text.Json.JsonException ex)
            {
                throw new ContentToolException($"{VehicleClass.Folder}/{cls.FileName}.json: career level {i}: {ex.Message}", ex);
            }
            double share = last ? Lerp(LateShare, along) : Lerp(EarlyShare, Math.Max(0, (i - Unclocked) / (double)Math.Max(1, late - 1 - Unclocked)));
            LevelClock? clock = i < Unclocked ? null : LevelClock.Lasting(Difficulty.ExpectedSeconds(plan.Route) / share);
            int[] payments = [100 + 20 * i, 60 + 10 * i, 20 + 5 * i, 0];
            levels.Add(new CareerLevel(i, plan.Kind, plan.Title, plan.Start, plan.Spot, plan.Obstacles, clock, payments, plan.Route,
                Difficulty.Score(band, plan, clock), steps[i].Was));
        }
        return levels;
    }

    static double Lerp(double[] firstAndLast, double t) => Lerp(firstAndLast[0], firstAndLast[1], t);

    static double Lerp(double a, double b, double t) => a + (b - a) * t;
}
