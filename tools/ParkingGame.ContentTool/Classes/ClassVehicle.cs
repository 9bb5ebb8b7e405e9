namespace ParkingGame.ContentTool.Classes;

/// <summary>A vehicle of a class: its template ("vehicles/cars/car-0"), its price in coins in the garage and the design numbers it changes from its class's.</summary>
public sealed record ClassVehicle(string Template, int Price, VehicleDesign? Design = null);
