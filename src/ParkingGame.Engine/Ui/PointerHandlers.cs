namespace ParkingGame.Engine.Ui;

// The pointer reports a behaviour on a UI element's object (or above it) takes.
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
