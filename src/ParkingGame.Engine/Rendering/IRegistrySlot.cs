namespace ParkingGame.Engine.Rendering;

/// <summary>A component's place in its registry, −1 while it is not in it.</summary>
internal interface IRegistrySlot
{
    int RegistrySlot { get; set; }
}
