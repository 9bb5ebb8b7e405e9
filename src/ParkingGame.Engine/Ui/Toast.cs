namespace ParkingGame.Engine.Ui;

/// <summary>A short message that appears over the game and fades.</summary>
public sealed record Toast(string Text, float ShownAt, float Duration);
