namespace ParkingGame.Testing;

/// <summary>What may stand where the game expects one of its small files.</summary>
public enum NonRegularFile { Fifo, LinkToDevZero, Folder }
