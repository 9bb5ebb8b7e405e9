namespace ParkingGame.Engine;

/// <summary>A script of the game attached to a scene object.</summary>
public abstract class Behaviour : Component
{
}
