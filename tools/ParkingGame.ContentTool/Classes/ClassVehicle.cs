namespace ParkingGame.ContentTool.Classes;

/// <summary>A vehicle of a class: its template ("vehicles/cars/car-0") and its price in coins in the garage.</summary>
public sealed record ClassVehicle(string Template, int Price);
