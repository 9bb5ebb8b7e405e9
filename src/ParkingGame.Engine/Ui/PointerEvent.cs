using System.Numerics;

namespace ParkingGame.Engine.Ui;

/// <summary>A pointer press, drag or release on a UI element, in window pixels (a value: routing allocates nothing).</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);
