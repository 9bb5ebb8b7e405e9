using System.Diagnostics;
using ParkingGame.Engine;
using ParkingGame.Engine.Content;

namespace ParkingGame.Bench;

/// <summary>
/// The screen flow's scene switches as the player makes them, headless: menu → car garage (its
/// level list) → the car level (after choosing level 0 and the starter car) → back to the menu.
/// Each figure is the wall time from the request to the end of the new scene's first frame: the
/// frame that loads it and the frame that runs its first steps. Cold is the first round (files
/// read, plans built, code jitted); warm is the median of the later rounds.
/// </summary>
public static class SceneSwitchBench
{
    const double Frame = 1.0 / 60;
    const int Rounds = 30;

    public static void Run()
    {
        using var engine = new GameEngine(new EngineOptions { ContentRoot = ContentLibrary.FindDefaultRoot() });
        GameSetup.Configure(engine, BenchPlatform.For(engine));
        engine.LoadSceneNow("menu");
        engine.RunFrame(Frame);

        var steps = new (string Name, Action Request)[]
        {
            ("menu -> Garage Car", () => engine.FindActive<MainMenu>()!.LoadLevel("Garage Car")),
            ("Garage Car -> Level Car", () =>
            {
                engine.FindActive<LevelSelect>()!.LoadLevel(0);
                engine.RunFrame(Frame); // the vehicle panel opens and shows the car
                engine.FindActive<CarSelect>()!.SelectCar();
            }),
            ("Level Car -> menu", () => engine.FindActive<MainMenu>()!.LoadLevel("menu")),
        };
        var times = steps.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < Rounds; round++)
        {
            for (int s = 0; s < steps.Length; s++)
            {
                long start = Stopwatch.GetTimestamp();
                steps[s].Request();
                engine.RunFrame(Frame); // the switch happens at the end of this frame
                engine.RunFrame(Frame); // the new scene's first frame
                times[s].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                engine.RunFrames(10, Frame);
            }
        }
        Console.WriteLine($"scenes: switch to the end of the new scene's first frame (cold: round 1; warm: median of rounds 2-{Rounds})");
        for (int s = 0; s < steps.Length; s++)
        {
            var warm = times[s].Skip(1).Order().ToList();
            Console.WriteLine($"  {steps[s].Name,-26} cold {times[s][0],8:0.0} ms   warm median {warm[warm.Count / 2],7:0.0} ms   p90 {warm[warm.Count * 9 / 10],7:0.0} ms");
        }
        Console.WriteLine($"  ended in '{engine.ActiveSceneName}'; behaviour errors: {engine.BehaviourErrorCount}");
    }
}
