namespace ParkingGame.Engine.Content;

/// <summary>
/// Marks an enumeration whose values content may extend: besides the names it lists, a content
/// file may give it any whole number from 0 (a vehicle class described in content but not named
/// in code). Enumerations without it take only the values they name.
/// </summary>
[AttributeUsage(AttributeTargets.Enum)]
public sealed class OpenEnumAttribute : Attribute;
