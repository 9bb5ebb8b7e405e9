/*
 * Lists the kinds a Light can take; the zero value is Directional.
 */
namespace ParkingGame.Engine.Rendering;

public enum LightType { Directional, Point, Spot }
