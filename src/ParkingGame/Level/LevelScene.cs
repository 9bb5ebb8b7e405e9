using ParkingGame.Engine;

/// <summary>Lookups of a level scene that several of its behaviours share.</summary>
public static class LevelScene
{
    /// <summary>The <see cref="ParkingManager"/> of the object tagged "Manager", or null.</summary>
    public static ParkingManager? Manager(GameEngine engine) => engine.FindWithTag("Manager")?.GetComponent<ParkingManager>();

    /// <summary>True once the attempt is finished or failed: nothing a panel offers changes it.</summary>
    public static bool OutcomeDecided(GameEngine engine) => Manager(engine)?.OutcomeDecided ?? false;
}
