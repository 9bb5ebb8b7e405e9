using ParkingGame.ContentTool.Classes;

namespace ParkingGame.ContentTool.Levels;

/// <summary>
/// The career of each class: its levels in order, each drawn by a kind at its step of the
/// career, with the slack in the spot, the room along the way and the clock tightening as the
/// steps go on (as the class's file says), and its difficulty scored.
/// </summary>
public static class Career
{
    /// <summary>Levels without a clock at the start of every career.</summary>
    const int Unclocked = 3;

    public static IReadOnlyList<CareerLevel> Levels(VehicleClass cls)
    {
        var band = cls.SizeBand;
        var career = cls.Career;
        var steps = career.Levels;
        var levels = new List<CareerLevel>();
        for (int i = 0; i < steps.Length; i++)
        {
            double t = i / (double)(steps.Length - 1);
            double clear = Lerp(career.Clearance, t);
            LevelPlan plan;
            try { plan = steps[i].Draw(new LevelKinds(band, cls.Large, Lerp(career.Side, t), Lerp(career.End, t), clear)); }
            catch (System.Text.Json.JsonException ex)
            {
                throw new ContentToolException($"{VehicleClass.Folder}/{cls.FileName}.json: career level {i}: {ex.Message}", ex);
            }
            LevelClock? clock = i < Unclocked ? null : LevelClock.Lasting(Difficulty.ExpectedSeconds(plan.Route) / Lerp(0.3, 0.6, t));
            int[] payments = [100 + 20 * i, 60 + 10 * i, 20 + 5 * i, 0];
            levels.Add(new CareerLevel(i, plan.Kind, plan.Title, plan.Start, plan.Spot, plan.Obstacles, clock, payments, plan.Route,
                Difficulty.Score(band, plan, clock, clear), steps[i].Was));
        }
        return levels;
    }

    static double Lerp(double[] firstAndLast, double t) => Lerp(firstAndLast[0], firstAndLast[1], t);

    static double Lerp(double a, double b, double t) => a + (b - a) * t;
}
