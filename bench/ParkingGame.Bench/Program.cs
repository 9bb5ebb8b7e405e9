// Benchmarks print figures; none passes or fails.
ParkingGame.Bench.EngineFrameBench.Run();
