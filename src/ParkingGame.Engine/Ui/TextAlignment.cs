/*
 * Gives the three horizontal placements a label's text can take.
 */
namespace ParkingGame.Engine.Ui;

public enum TextAlignment { Left, Center, Right }
