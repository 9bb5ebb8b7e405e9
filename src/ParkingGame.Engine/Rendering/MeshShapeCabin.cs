namespace ParkingGame.Engine.Rendering;

/// <summary>How a car's cabin meets its tail.</summary>
public enum MeshShapeCabin
{
    /// <summary>Short tail, steep tailgate from the roof.</summary>
    Hatch,
    /// <summary>Three boxes: bonnet, cabin, a boot below the rear window.</summary>
    Saloon,
    /// <summary>Long roof to a near-upright tailgate.</summary>
    Estate,
    /// <summary>Tall estate with more ground clearance and a squarer nose.</summary>
    Suv,
    /// <summary>Low fastback: a long raked windscreen and a roof that slopes down to a short boot.</summary>
    Coupe,
}
