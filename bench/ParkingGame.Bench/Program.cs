// Benchmarks print figures; none passes or fails. Run: dotnet run -c Release --project bench/ParkingGame.Bench [names...]
var all = new Dictionary<string, Action>
{
    ["engine"] = () => ParkingGame.Bench.EngineFrameBench.Run(),
    ["visibility"] = () => ParkingGame.Bench.VisibilityBench.Run(),
    ["physics"] = () => ParkingGame.Bench.PhysicsBench.Run(),
    ["level"] = () => ParkingGame.Bench.LevelBench.Run(),
    ["vehicles"] = () => ParkingGame.Bench.VehicleFigures.Run(),
    ["render"] = () => ParkingGame.Bench.RenderBench.Run(),
    // The career levels' part of "render" alone (left out when every benchmark runs: "render" has it).
    ["render-levels"] = () => ParkingGame.Bench.RenderBench.RunLevels(),
    ["startup"] = () => ParkingGame.Bench.StartupBench.Run(),
    ["startup-published"] = () => ParkingGame.Bench.StartupBench.RunPublished(),
    ["footprint"] = () => ParkingGame.Bench.FootprintBench.Run(),
    ["window-allocation"] = () => ParkingGame.Bench.WindowAllocationBench.Run(),
    ["content"] = () => ParkingGame.Bench.ContentBench.Run(),
    ["backend"] = () => ParkingGame.Bench.BackendBench.Run(),
    ["backend-profile"] = () => ParkingGame.Bench.BackendBench.RunProfile(),
    ["scenes"] = () => ParkingGame.Bench.SceneSwitchBench.Run(),
    ["runs"] = () => ParkingGame.Bench.RunBench.Run(),
    ["verifier"] = () => ParkingGame.Bench.VerifierBench.Run(),
};
// Names given as arguments run in the order given, and a repeated name runs again. They must match
// the keys exactly, including case.
var chosen = args.Length == 0 ? all.Keys.Where(k => k != "render-levels").ToList() : args.ToList();
foreach (var name in chosen)
{
    // Each name is checked only when its turn comes, so "physics foo" prints the physics figures
    // first and then ends with exit code 2.
    if (!all.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", all.Keys)}");
        return 2;
    }
    run();
}
// Zero means that each chosen benchmark returned, not that its figures met an aim. An exception in
// one ends the program before this point, and the remaining ones do not run.
return 0;
