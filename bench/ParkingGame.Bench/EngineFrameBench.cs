namespace ParkingGame.Bench;

public static class EngineFrameBench
{
    public static void Run() { }
}
