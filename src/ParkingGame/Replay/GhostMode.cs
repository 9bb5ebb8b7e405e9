/// <summary>What the ghost switch races: nothing, the player's own best run, or the best run on the level's board.</summary>
public enum GhostMode
{
    Off,
    OwnBest,
    BoardBest,
}
