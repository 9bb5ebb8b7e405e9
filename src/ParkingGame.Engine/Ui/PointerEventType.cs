namespace ParkingGame.Engine.Ui;

/// <summary>The pointer events a <see cref="PointerEventTrigger"/> hands on.</summary>
public enum PointerEventType { PointerDown, Drag, PointerUp }
